using StackExchange.Redis;

namespace Waterworks.Server.Ranking;

/// <summary>
/// Whether an index kept in Redis may be believed, for the indexes that fall back to the
/// database: losing trust wakes the index's repairer, and each problem is logged once.
/// </summary>
sealed class RedisTrust(ILogger log, string fallbackMessage)
{
    readonly SemaphoreSlim repairSignal = new(0, 1);
    volatile bool ready;
    string? lastComplaint;

    public bool Ready => ready;

    /// <summary>The sets are whole again; the next problem is worth a line again.</summary>
    public void Restored()
    {
        lastComplaint = null;
        ready = true;
    }

    /// <summary>The sets are whole, with nothing found wrong on the way.</summary>
    public void MarkReady() => ready = true;

    /// <summary>The sets could not be made whole; keep quiet about it beyond the first line.</summary>
    public void NotRestored() => ready = false;

    /// <summary>Says what went wrong once, not at every retry.</summary>
    public void Complain(string what)
    {
        if (what == lastComplaint) return;
        lastComplaint = what;
        log.LogWarning("{Problem}", what);
    }

    public void Lost(string why)
    {
        if (ready) log.LogWarning("{Fallback}: {Reason}", fallbackMessage, why);
        ready = false;
        Signal();
    }

    /// <summary>Wakes the repairer.</summary>
    public void Signal()
    {
        try { if (repairSignal.CurrentCount == 0) repairSignal.Release(); }
        catch (SemaphoreFullException) { }
    }

    /// <summary>Waits for a wake-up, or a short while when the sets are not whole, a longer one when they are.</summary>
    public Task WaitAsync(CancellationToken ct) =>
        repairSignal.WaitAsync(ready ? TimeSpan.FromSeconds(1) : TimeSpan.FromMilliseconds(500), ct);

    public static bool IsFailure(Exception e) => e is RedisException or TimeoutException or ObjectDisposedException;
}
