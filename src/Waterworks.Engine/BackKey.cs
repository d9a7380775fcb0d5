namespace Waterworks.Engine;

/// <summary>Who answers the back key: a sheet covers a popup, which covers the scene.</summary>
public enum BackLayer { Scene = 0, Popup = 1, Sheet = 2 }

/// <summary>One answer to the back key, live while its owner is active and until removed.</summary>
public sealed class BackHandler
{
    internal readonly Component owner;
    internal readonly Action action;
    internal readonly BackLayer layer;
    internal readonly long order;
    internal bool removed;

    internal BackHandler(Component owner, Action action, BackLayer layer, long order) =>
        (this.owner, this.action, this.layer, this.order) = (owner, action, layer, order);

    public void Remove() => removed = true;

    internal bool Live => !removed && !owner.IsDestroyed && owner.gameObject.Alive() && owner.isActiveAndEnabled;
}

/// <summary>
/// The back key's stack: each press goes to exactly one handler, the topmost live one (highest
/// layer, then the latest pushed). Components never read the raw key.
/// </summary>
public static class BackKey
{
    public static BackHandler Push(Component owner, Action onBack, BackLayer layer = BackLayer.Scene) =>
        Engine.Current.PushBack(owner, onBack, layer);

    /// <summary>The handler the next press would go to, if any.</summary>
    public static BackHandler? Top => Engine.Current.TopBack();
}
