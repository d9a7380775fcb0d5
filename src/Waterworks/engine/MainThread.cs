using System.Collections.Concurrent;

namespace Waterworks.Engine;

/// <summary>Work from other threads, run at the start of the next frame in arrival order.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Drain()
    {
        // Only what was queued before this frame began; later posts wait for the next frame.
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Info("main-thread task failed: " + e); }
        }
    }
}
