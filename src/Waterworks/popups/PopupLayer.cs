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


    public static PopupLayer? Instance => Live<PopupLayer>.Instance;

    /// <summary>Where a popup or banner is built.</summary>
    public GameObject Root => gameObject;

    protected override void Awake()
    {
        Live<PopupLayer>.Claim(this);
    }

    protected override void OnDestroy()
    {
        Live<PopupLayer>.Release(this);
    }

    public static PopupLayer Create()
    {
        var go = new GameObject("PopupLayer") { sortingOrder = SortingOrder };
        go.rect.Stretch();
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<PopupLayer>();
    }
}
