using Microsoft.Extensions.Options;

namespace Waterworks.Server.Http;

/// <summary>
/// Limits on what one client may do beyond the request rate: how many device ids new to the
/// server an address brings, and how often a name or an address may fail a login. Kept in this
/// process; several instances each keep their own.
/// </summary>
public sealed class ClientLimits(IOptions<ServerOptions> options, TimeProvider clock)
{
    readonly TokenBuckets newDevices = new(16, clock);
    readonly TokenBuckets failures = new(16, clock);

    /// <summary>Spends one of the address's new device ids; false and the wait when they are spent.</summary>
    public bool TryNewDevice(HttpContext context, out TimeSpan retryAfter)
    {
        int perHour = Math.Max(1, options.Value.NewDevicesPerAddress);
        return newDevices.TryTake("new", TokenBuckets.AddressKey(context.Connection.RemoteIpAddress), perHour, perHour / 3600.0, 1, out retryAfter);
    }

    /// <summary>Whether a login for <paramref name="nameKey"/> from this address may be tried now.</summary>
    public bool MayTryLogin(HttpContext context, string nameKey, out TimeSpan retryAfter)
    {
        var o = options.Value;
        var byName = failures.Has("name", nameKey, o.LoginFailuresPerName, 1.0 / Math.Max(1, o.LoginFailureSecondsPerName), 1, out var nameWait);
        var byAddress = failures.Has("ip", TokenBuckets.AddressKey(context.Connection.RemoteIpAddress), o.LoginFailuresPerAddress,
            1.0 / Math.Max(1, o.LoginFailureSecondsPerAddress), 1, out var addressWait);
        retryAfter = nameWait > addressWait ? nameWait : addressWait;
        return byName && byAddress;
    }

    /// <summary>A failed login costs its name and its address one try each.</summary>
    public void LoginFailed(HttpContext context, string nameKey)
    {
        var o = options.Value;
        failures.TryTake("name", nameKey, o.LoginFailuresPerName, 1.0 / Math.Max(1, o.LoginFailureSecondsPerName), 1, out _);
        failures.TryTake("ip", TokenBuckets.AddressKey(context.Connection.RemoteIpAddress), o.LoginFailuresPerAddress,
            1.0 / Math.Max(1, o.LoginFailureSecondsPerAddress), 1, out _);
    }

    public static IResult TooMany(HttpContext context, TimeSpan retryAfter, string detail)
    {
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Guard.Problem(StatusCodes.Status429TooManyRequests, detail);
    }
}
