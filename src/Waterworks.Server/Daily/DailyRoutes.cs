/*
 * Checks daily requests and hands the good ones to DailyService, which does the storing and
 * counting. Both handlers return at the first check that fails: the form of the input comes first,
 * then whether the caller may act for the player, then whether the day is still kept. Write also
 * refuses times below the minimum for the level before anything is stored.
 */
using Waterworks.Rules;
using Waterworks.Server.Http;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Daily;

/// <summary>Handlers of the daily routes (listed in <see cref="Routes"/>): a solved level's time in, a player's day out.</summary>
public static class DailyRoutes
{
    public static async Task<IResult> Write(HttpContext context, DailyService service, IGameStore store, ClientLimits limits, TimeProvider clock)
    {
        var (body, problem) = await Guard.ReadBodyAsync<DailyResultBody>(context.Request);
        if (problem is not null) return problem;
        if (!Guard.IsSafeId(body!.playerId)) return Guard.Problem(400, "\"playerId\" must be 1-128 letters, digits or . _ : -");
        if (!DailyRules.TryDate(body.date, out var day)) return Guard.Problem(400, "\"date\" must be a day as yyyy-MM-dd");
        if (body.set is < 1 or > DailyRules.SETS) return Guard.Problem(400, $"\"set\" must be 1-{DailyRules.SETS}");
        if (body.level is < 1 or > DailyRules.LEVELS) return Guard.Problem(400, $"\"level\" must be 1-{DailyRules.LEVELS}");
        if (body.stars is < 1 or > 3) return Guard.Problem(400, "\"stars\" must be 1-3");
        if (body.tenths < 1) return Guard.Problem(400, "\"tenths\" must be 1 or more");
        // MayActFor gives null when the caller may go on; anything else is the finished refusal.
        if (await LeaderboardRoutes.MayActFor(context, store, body.playerId) is { } forbidden) return forbidden;
        if (!service.IsKept(day)) return Guard.Problem(StatusCodes.Status422UnprocessableEntity, $"day {body.date} is not one whose times are kept");
        int fastest = DailyRules.MinTenths(body.set, body.level);
        // A time equal to the minimum passes. Tenths are divided by 10.0 for the message, so 57
        // reads as 5.7 s.
        if (body.tenths < fastest)
            return Guard.Problem(StatusCodes.Status422UnprocessableEntity,
                $"{body.tenths / 10.0:0.0} s is faster than level {body.level} of set {body.set} can be solved ({fastest / 10.0:0.0} s)");

        // A player the server does not know yet is a new device, as for a score: the address's allowance counts it.
        TimeSpan wait = default;
        // The service calls the lambda only when the store has no such player, and under that
        // player's lock. A null result means the lambda said no, so wait has been set by the time
        // it is used below.
        var result = await service.WriteAsync(new DailyWrite(body.date, body.set, body.level, body.playerId, body.tenths, body.stars,
            clock.GetUtcNow().ToUnixTimeMilliseconds()), () => limits.TryNewDevice(context, out wait));
        if (result is null) return ClientLimits.TooMany(context, wait, "too many new devices from this address");
        // Time and stars come from the service's result, not from the body, so they can differ
        // from what was sent.
        return TypedResults.Ok(new DailyResultReply { level = body.level, tenths = result.Tenths, stars = result.Stars });
    }

    public static async Task<IResult> Day(string date, HttpRequest request, DailyService service, IGameStore store)
    {
        if (!DailyRules.TryDate(date, out var day)) return Guard.Problem(400, "the day must be given as yyyy-MM-dd");
        // Refusing repeats, such as playerId=a&playerId=b, means values[0] below is the only value
        // and nothing is silently ignored.
        if (request.Query.Any(q => q.Value.Count > 1)) return Guard.Problem(400, "each query parameter may be given once");
        string? playerId = request.Query.TryGetValue("playerId", out var values) ? values[0] : null;
        if (!Guard.IsSafeId(playerId)) return Guard.Problem(400, "\"playerId\" must be 1-128 letters, digits or . _ : -");
        // The reply carries the player's own times: only for the player's own device.
        if (await LeaderboardRoutes.MayActFor(request.HttpContext, store, playerId!) is { } forbidden) return forbidden;
        // An unkept day is a 404 here, because the day is the resource asked for; in Write it is a
        // 422 about the body.
        if (!service.IsKept(day)) return Guard.Problem(404, $"day {date} is not one whose times are kept");
        return TypedResults.Ok(await service.DayAsync(date, playerId!));
    }
}
