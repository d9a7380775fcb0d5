using System.Collections.Concurrent;
using System.Threading.RateLimiting;

namespace Waterworks.Server.Http;

/// <summary>
/// A token bucket per device for ASP.NET Core's rate limiting middleware. The stock partitioned
/// limiter takes one lock for every request and refills every bucket on a timer, which at a
/// hundred thousand devices showed in the tail latency; these buckets refill from the elapsed
/// time when they are asked, and idle full ones are dropped now and then.
/// </summary>
public sealed class DeviceRateLimiter : PartitionedRateLimiter<HttpContext>
{
    readonly ConcurrentDictionary<string, Bucket> buckets = new();
    readonly Func<HttpContext, string> partition;
    readonly Func<(int Burst, int PerSecond)> limits;
    readonly TimeProvider clock;
    readonly ITimer sweeper;

    public DeviceRateLimiter(Func<HttpContext, string> partition, Func<(int Burst, int PerSecond)> limits, TimeProvider clock)
    {
        this.partition = partition;
        this.limits = limits;
        this.clock = clock;
        sweeper = clock.CreateTimer(_ => Sweep(), null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10));
    }

    public int Partitions => buckets.Count;

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
    {
        var (burst, perSecond) = limits();
        var bucket = buckets.GetOrAdd(partition(resource), static (_, b) => new Bucket(b), burst);
        return bucket.Take(permitCount, burst, perSecond, clock.GetTimestamp(), clock);
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(resource, permitCount)); // no queue: over the limit is refused at once

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    void Sweep()
    {
        var (burst, perSecond) = limits();
        long now = clock.GetTimestamp();
        foreach (var (key, bucket) in buckets)
            if (bucket.IsFull(burst, perSecond, now, clock)) buckets.TryRemove(key, out _);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) sweeper.Dispose();
    }

    sealed class Bucket(int burst)
    {
        double tokens = burst;
        long last = -1;

        public RateLimitLease Take(int count, int burst, int perSecond, long now, TimeProvider clock)
        {
            lock (this)
            {
                Refill(burst, perSecond, now, clock);
                if (tokens >= count)
                {
                    tokens -= count;
                    return Lease.Granted;
                }
                return new Lease(TimeSpan.FromSeconds((count - tokens) / Math.Max(perSecond, 1)));
            }
        }

        public bool IsFull(int burst, int perSecond, long now, TimeProvider clock)
        {
            lock (this)
            {
                Refill(burst, perSecond, now, clock);
                return tokens >= burst;
            }
        }

        void Refill(int burst, int perSecond, long now, TimeProvider clock)
        {
            if (last >= 0) tokens = Math.Min(burst, tokens + clock.GetElapsedTime(last, now).TotalSeconds * perSecond);
            last = now;
        }
    }

    sealed class Lease : RateLimitLease
    {
        public static readonly Lease Granted = new(null);
        readonly TimeSpan? retryAfter;

        public Lease(TimeSpan? retryAfter) => this.retryAfter = retryAfter;

        public override bool IsAcquired => retryAfter is null;
        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
