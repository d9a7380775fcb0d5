using Waterworks.Engine;

namespace Waterworks.Progress;

public enum EventID
{
    None = 0,
    OnCoinChange = 1,
    OnPointChange = 2,
    OnLevelSelectChange = 3,
    OnLevelStarChange = 4,
    PipeAnimationStart = 5,
    PipeAnimationEnd = 6,
    SkipAnimation = 7,
    OnPopupClosed = 8,
}

/// <summary>
/// The running engine's synchronous bus. A post calls the listeners of its event at once, in
/// registration order. Listeners remove themselves with a delegate built again from the same
/// object and method; delegate equality (same target, same method) makes that work.
/// </summary>
public sealed class EventDispatcher
{
    public static EventDispatcher Instance
    {
        get => Engine.Engine.World.Get(() => new EventDispatcher());
        internal set => Engine.Engine.World.Set(value);
    }

    // Lists are replaced, never changed in place, so a post walks the list as it stood when it began.
    readonly Dictionary<EventID, Action<object?>[]> _listeners = new();

    internal EventDispatcher() { }

    public void RegisterListener(EventID eventID, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _listeners[eventID] = _listeners.TryGetValue(eventID, out var list) ? [.. list, callback] : [callback];
    }

    /// <summary>Delivers <paramref name="param"/> to every listener of the event. <paramref name="sender"/> is not used.</summary>
    public void PostEvent(EventID eventID, Component? sender = null, object? param = null)
    {
        if (!_listeners.TryGetValue(eventID, out var list)) return;
        foreach (var callback in list) callback(param);
    }

    /// <summary>Removes the most recent registration equal to <paramref name="callback"/>, if any.</summary>
    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        if (callback == null || !_listeners.TryGetValue(eventID, out var list)) return;
        int at = Array.FindLastIndex(list, c => c.Equals(callback));
        if (at < 0) return;
        _listeners[eventID] = [.. list.AsSpan(0, at), .. list.AsSpan(at + 1)];
    }

    public void ClearAllListener() => _listeners.Clear();

    /// <summary>A payload as a number; no payload is 0.</summary>
    public static int ToInt(object? param) => param == null ? 0 : Convert.ToInt32(param);

    internal int CountOf(EventID eventID) => _listeners.TryGetValue(eventID, out var list) ? list.Length : 0;
    internal bool HasEntry(EventID eventID) => _listeners.ContainsKey(eventID);
}
