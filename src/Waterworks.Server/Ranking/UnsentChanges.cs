using System.Collections.Concurrent;

namespace Waterworks.Server.Ranking;

/// <summary>
/// Changes committed to the database that Redis has not taken yet, in the order they came,
/// for an index that sends them on. Bounded: past the bound changes are dropped, and only a
/// rebuild from the database can make the sets whole again.
/// </summary>
sealed class UnsentChanges<T>(RedisTrust trust)
{
    const int Max = 200_000;
    readonly ConcurrentQueue<T> queue = new();
    int count;
    volatile bool overflowed;

    public int Count => Volatile.Read(ref count);
    /// <summary>Changes were dropped since <see cref="ClearOverflow"/>.</summary>
    public bool Overflowed => overflowed;
    public void ClearOverflow() => overflowed = false;

    /// <summary>
    /// Sends the changes, or queues them behind those waiting already, or when Redis is not
    /// connected, rather than make the write wait on Redis; a failure queues them and wakes the repairer.
    /// </summary>
    public async Task SendOrQueueAsync(IReadOnlyList<T> changes, bool connected, Func<IReadOnlyList<T>, Task> send, string what)
    {
        if (changes.Count == 0) return;
        if (Count > 0 || !connected)
        {
            Add(changes);
            if (connected) trust.Signal();
            return;
        }
        try { await send(changes); }
        catch (Exception e) when (RedisTrust.IsFailure(e))
        {
            Add(changes);
            trust.Lost($"Redis did not take {what}: {e.Message}");
        }
    }

    void Add(IReadOnlyList<T> changes)
    {
        foreach (var change in changes)
        {
            if (Interlocked.Increment(ref count) > Max) { Interlocked.Decrement(ref count); overflowed = true; continue; }
            queue.Enqueue(change);
        }
    }

    /// <summary>Sends what waits, a thousand at a time; what Redis does not take goes back in the queue.</summary>
    public async Task ReplayAsync(Func<IReadOnlyList<T>, Task> send)
    {
        var batch = new List<T>(1000);
        while (true)
        {
            batch.Clear();
            while (batch.Count < 1000 && queue.TryDequeue(out var change)) batch.Add(change);
            if (batch.Count == 0) return;
            try { await send(batch); }
            catch
            {
                foreach (var change in batch) queue.Enqueue(change);
                throw;
            }
            Interlocked.Add(ref count, -batch.Count);
        }
    }
}
