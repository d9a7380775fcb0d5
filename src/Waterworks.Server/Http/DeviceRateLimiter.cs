using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading.RateLimiting;

namespace Waterworks.Server.Http;

/// <summary>
/// A token bucket per device for ASP.NET Core's rate limiting middleware. The buckets live in
/// one fixed table indexed by a hash of the device, refilled from the elapsed time when they are
/// asked: no lock shared by all requests, no timer walking every bucket, and nothing allocated
/// per request, which at a million devices mattered for the collector. Two devices whose hashes
/// meet in a slot take turns owning it; a newcomer starts with a full bucket.
/// </summary>
public sealed class DeviceRateLimiter : PartitionedRateLimiter<HttpContext>
{
    const int SlotBits = 20;
    const int Stripes = 1024;

    [StructLayout(LayoutKind.Auto)]
    struct Slot
    {
        public ulong Owner; // hash of the device, 0 when empty
        public double Tokens;
        public long Last;
    }

    readonly Slot[] slots = new Slot[1 << SlotBits];
    readonly object[] stripes = Enumerable.Range(0, Stripes).Select(_ => new object()).ToArray();
    readonly Func<HttpContext, (string Kind, string Key)> partition;
    readonly Func<(int Burst, int PerSecond)> limits;
    readonly TimeProvider clock;

    public DeviceRateLimiter(Func<HttpContext, (string Kind, string Key)> partition, Func<(int Burst, int PerSecond)> limits, TimeProvider clock)
    {
        this.partition = partition;
        this.limits = limits;
        this.clock = clock;
    }

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
    {
        var (burst, perSecond) = limits();
        var (kind, key) = partition(resource);
        ulong owner = Hash(kind, key) | 1; // never 0, which marks an empty slot
        int index = (int)(owner >> (64 - SlotBits));
        long now = clock.GetTimestamp();
        lock (stripes[index & (Stripes - 1)])
        {
            ref var slot = ref slots[index];
            if (slot.Owner != owner) slot = new Slot { Owner = owner, Tokens = burst, Last = now };
            else slot.Tokens = Math.Min(burst, slot.Tokens + clock.GetElapsedTime(slot.Last, now).TotalSeconds * perSecond);
            slot.Last = now;
            if (slot.Tokens >= permitCount)
            {
                slot.Tokens -= permitCount;
                return Lease.Granted;
            }
            return new Lease(TimeSpan.FromSeconds((permitCount - slot.Tokens) / Math.Max(perSecond, 1)));
        }
    }

    static ulong Hash(string kind, string key)
    {
        Span<byte> buffer = stackalloc byte[512];
        int length = Encoding.UTF8.GetBytes(kind, buffer);
        length += Encoding.UTF8.GetBytes(key.AsSpan(0, Math.Min(key.Length, 128)), buffer[length..]);
        return XxHash3.HashToUInt64(buffer[..length]);
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(resource, permitCount)); // no queue: over the limit is refused at once

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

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
