using System.Collections.Concurrent;

namespace Waterworks.Engine;

/// <summary>One engine's inbox: work from other threads, run at the start of its next frame in arrival order.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    internal void Drain()
    {
        // Only what was queued before this frame began; later posts wait for the next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Info("main-thread task failed: " + e); }
        }
    }
}

/// <summary>The running engine's inbox. Capture it on the frame thread before handing work to a worker.</summary>
public static class MainThread
{
    public static void Post(Action action) => Engine.Current.mainQueue.Post(action);

    /// <summary>This engine's inbox, for a worker thread to post to later.</summary>
    public static MainThreadQueue Capture() => Engine.Current.mainQueue;
}
