using System.Threading.RateLimiting;

namespace Waterworks.Server.Http;

/// <summary>
/// ASP.NET Core's rate limiting middleware over <see cref="TokenBuckets"/>: every request spends
/// a token of its client address, and a game request one of its device as well, so neither a
/// device id made up per request nor many devices behind one address get past.
/// </summary>
public sealed class DeviceRateLimiter : PartitionedRateLimiter<HttpContext>
{
    public sealed record Limits(int DeviceBurst, int DevicePerSecond, int AddressBurst, int AddressPerSecond);

    readonly TokenBuckets buckets;
    readonly Func<HttpContext, string?> device;
    readonly Func<Limits> limits;

    /// <param name="device">The request's device id, or null where there is none.</param>
    public DeviceRateLimiter(Func<HttpContext, string?> device, Func<Limits> limits, TimeProvider clock)
    {
        buckets = new TokenBuckets(20, clock);
        this.device = device;
        this.limits = limits;
    }

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
    {
        var l = limits();
        string address = TokenBuckets.AddressKey(resource.Connection.RemoteIpAddress);
        if (device(resource) is { } d && !buckets.TryTake("d", d, l.DeviceBurst, l.DevicePerSecond, permitCount, out var deviceWait))
            return new Lease(deviceWait);
        if (!buckets.TryTake("ip", address, l.AddressBurst, l.AddressPerSecond, permitCount, out var addressWait))
            return new Lease(addressWait);
        return Lease.Granted;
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
