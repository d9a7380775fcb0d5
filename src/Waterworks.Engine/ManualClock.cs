namespace Waterworks.Engine;

/// <summary>
/// A clock that only moves when told to: wall time, timestamps and timers all follow it, so
/// delays and cool-downs in tests run on it and never on the machine's clock. Timers fire on
/// the thread that moves the clock, in the order they fall due.
/// </summary>
public sealed class ManualClock(DateTimeOffset start, TimeZoneInfo? zone = null) : TimeProvider
{
    readonly object gate = new();
    DateTimeOffset now = start;
    // Elapsed time only ever grows, even when the wall clock is set back.
    long elapsedTicks;
    readonly List<Timer> timers = new();

    public override DateTimeOffset GetUtcNow() { lock (gate) return now.ToUniversalTime(); }
    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() { lock (gate) return elapsedTicks; }

    /// <summary>Sets the wall clock (forward or back); timers and timestamps do not move.</summary>
    public void Set(DateTimeOffset t) { lock (gate) now = t; }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "time only moves forward; use Set to put the clock back");
        long target;
        lock (gate) { target = elapsedTicks + by.Ticks; }
        // Fire what falls due on the way, each at its own moment, so a timer set from a callback counts from there.
        while (true)
        {
            Timer? next = null;
            lock (gate)
            {
                foreach (var t in timers)
                    if (t.due <= target && (next is null || t.due < next.due)) next = t;
                long step = (next?.due ?? target) - elapsedTicks;
                if (step > 0) { elapsedTicks += step; now += TimeSpan.FromTicks(step); }
                if (next is null) return;
                if (next.period > 0) next.due += next.period; else timers.Remove(next);
            }
            next.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new Timer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Timers still waiting to fire.</summary>
    public int PendingTimers { get { lock (gate) return timers.Count; } }

    sealed class Timer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        internal long due, period;

        internal void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                if (dueTime == global::System.Threading.Timeout.InfiniteTimeSpan) return true;
                due = clock.elapsedTicks + Math.Max(0, dueTime.Ticks);
                this.period = period == global::System.Threading.Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
                clock.timers.Add(this);
            }
            // A timer due now fires at once, as a real one would on its own thread.
            if (dueTime == TimeSpan.Zero) clock.Advance(TimeSpan.Zero);
            return true;
        }

        public void Dispose() { lock (clock.gate) clock.timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
