using Waterworks.Engine;

namespace Waterworks.Popups;

/// <summary>
/// The root that popups and the notification banner live under: kept across scene loads,
/// drawn above every scene and below the white transition overlay.
/// </summary>
public sealed class PopupLayer : Component
{
    /// <summary>Scenes draw at 0 and the transition overlay at <see cref="TransitionOrder"/>.</summary>
    public const int SortingOrder = 500, TransitionOrder = 1000;

    sealed class Slot { public PopupLayer? live; }
    static Slot Run => Engine.Engine.World.Get(() => new Slot());

    public static PopupLayer? Instance => Run.live is { } l && l.gameObject.Alive() ? l : null;

    /// <summary>Where a popup or banner is built.</summary>
    public GameObject Root => gameObject;

    protected override void Awake()
    {
        if (Instance == null) Run.live = this;
    }

    protected override void OnDestroy()
    {
        if (Run.live == this) Run.live = null;
    }

    public static PopupLayer Create()
    {
        var go = new GameObject("PopupLayer") { sortingOrder = SortingOrder };
        go.rect.Stretch();
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<PopupLayer>();
    }
}
