/*
 * Answers reads of a leaderboard, of its remaining time, and writes of scores and names. Handlers
 * refuse bad input with a problem reply before they touch the service or the store, so the checks
 * run from cheap ones to those that may query the database. Both fetches share FetchCore and both
 * score writes share Write, while Rename goes to the store itself. Writes also have to pass
 * MayActFor, which compares the player id with the device in the request header, so the header
 * check in Guard.Middleware must have run first.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Waterworks.Rules;
using Waterworks.Server.Http;
using Waterworks.Server.Login;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Leaderboards;

/// <summary>
/// The property names are the JSON names, as ReplyJson sets no naming policy, so renaming one
/// changes the reply. The score is the lifetime figure the service reports back, not the number
/// that was sent.
/// </summary>
public sealed record ScoreReply(string playerId, int score);
public sealed record RenameReply(string playerId, string name);

/// <summary>Handlers of the leaderboard routes (listed in <see cref="Routes"/>).</summary>
public static class LeaderboardRoutes
{
    public const int MaxLimit = 100;
    public const int MaxAbove = 50;
    /// <summary>
    /// Outer bound for reads and writes alike; the configured Classes then decide which numbers
    /// within it exist.
    /// </summary>
    public const int MaxClass = 99;

    public static Task<IResult> Fetch(int id, string scope, HttpRequest request, LeaderboardService service, IGameStore store, IOptions<ServerOptions> options) =>
        FetchCore(id, scope, friends: false, request, service, store, options);

    public static Task<IResult> FetchFriends(int id, string scope, HttpRequest request, LeaderboardService service, IGameStore store, IOptions<ServerOptions> options) =>
        FetchCore(id, scope, friends: true, request, service, store, options);

    static async Task<IResult> FetchCore(int id, string scope, bool friends, HttpRequest request, LeaderboardService service, IGameStore store,
        IOptions<ServerOptions> options)
    {
        if (!options.Value.Leaderboards.Contains(id)) return Guard.Problem(404, "no such leaderboard");
        if (!Periods.IsScope(scope)) return Guard.Problem(404, "no such scope");
        var query = request.Query;
        if (QueryInt(query, "limit", 10, 0, MaxLimit, out int limit) is { } p1) return p1;
        if (QueryInt(query, "aboveCount", 0, 0, MaxAbove, out int above) is { } p2) return p2;
        if (QueryInt(query, "class", 0, 0, MaxClass, out int cls) is { } p3) return p3;
        if (!options.Value.Classes.Contains(cls)) return Guard.Problem(400, "no such \"class\" on this leaderboard");
        // Unlike country, an empty value is not taken as absent: "playerId=" yields "", which
        // IsSafeId refuses, while "country=" passes as no country.
        string? playerId = Single(query, "playerId");
        if (playerId is not null && !Guard.IsSafeId(playerId)) return Guard.Problem(400, "\"playerId\" must be 1-128 letters, digits or . _ : -");
        string country = Single(query, "country") ?? "";
        if (country.Length > 0 && !Guard.IsCountry(country)) return Guard.Problem(400, "\"country\" must be the two capital letters of a country the game has a flag for");
        // Single reads only the first value, so "limit=5&limit=9" would pass as 5 without this. It
        // covers parameters the handler does not know as well.
        if (query.Any(q => q.Value.Count > 1)) return Guard.Problem(400, "each query parameter may be given once");

        // Ownership goes in as a delegate, so its store lookup happens only if the service calls
        // it. A player id the device does not own is not refused here, as it is on a write.
        var reply = await service.FetchAsync(service.Key(id, cls, scope, country), limit, above, playerId, friends,
            async () => playerId is not null && await Owns(request.HttpContext, store, playerId));
        return TypedResults.Ok(reply);
    }

    /// <summary>
    /// The time left depends on the scope alone; the id is only checked for existence.
    /// </summary>
    public static IResult Info(int id, string scope, LeaderboardService service, IOptions<ServerOptions> options)
    {
        if (!options.Value.Leaderboards.Contains(id)) return Guard.Problem(404, "no such leaderboard");
        if (!Periods.IsScope(scope)) return Guard.Problem(404, "no such scope");
        return TypedResults.Ok(new PeriodicallyLeaderboardInfo { remainSeconds = service.RemainSeconds(scope) });
    }

    public static async Task<IResult> Update(int id, HttpContext context, LeaderboardService service, IGameStore store, ClientLimits limits,
        IOptions<ServerOptions> options)
    {
        if (!options.Value.Leaderboards.Contains(id)) return Guard.Problem(404, "no such leaderboard");
        // Exactly one of the pair is null, which is why body! below is sound once problem has been
        // ruled out.
        var (body, problem) = await Guard.ReadBodyAsync<UpdateScoreBody>(context.Request);
        if (problem is not null) return problem;
        return await Write(id, context, service, store, limits, options.Value, ScoreMode.Set, body!.playerId, body.score, body.scoreClass, body.metadata);
    }

    public static async Task<IResult> Add(int id, HttpContext context, LeaderboardService service, IGameStore store, ClientLimits limits,
        IOptions<ServerOptions> options)
    {
        if (!options.Value.Leaderboards.Contains(id)) return Guard.Problem(404, "no such leaderboard");
        var (body, problem) = await Guard.ReadBodyAsync<AddScoreBody>(context.Request);
        if (problem is not null) return problem;
        return await Write(id, context, service, store, limits, options.Value, ScoreMode.Add, body!.playerId, body.score, body.scoreClass, body.metadata);
    }

    static async Task<IResult> Write(int id, HttpContext context, LeaderboardService service, IGameStore store, ClientLimits limits, ServerOptions options,
        ScoreMode mode, string playerId, int score, int? cls, System.Text.Json.Nodes.JsonObject? metadata)
    {
        if (!Guard.IsSafeId(playerId)) return Guard.Problem(400, "\"playerId\" must be 1-128 letters, digits or . _ : -");
        if (score < 0) return Guard.Problem(400, "\"score\" must not be negative");
        // A missing class matches neither bound and passes, then counts as 0 below; so a body
        // without one is accepted only where Classes contains 0.
        if (cls is < 0 or > MaxClass) return Guard.Problem(400, $"\"class\" must be 0-{MaxClass}");
        if (!options.Classes.Contains(cls ?? 0)) return Guard.Problem(400, "no such \"class\" on this leaderboard");
        // Also yields the serialised text that gets stored, null when there is no metadata.
        if (Guard.MetadataProblem(metadata, out var metadataText) is { } bad) return Guard.Problem(400, bad);
        // Comes before the service call, so a forbidden write cannot spend one of the address's
        // new device ids.
        if (await MayActFor(context, store, playerId) is { } forbidden) return forbidden;

        // The delegate fills this captured local when the service calls it, and the 429 reply
        // reads it afterwards. It needs a starting value because the compiler cannot tell that the
        // delegate will run.
        TimeSpan wait = default;
        var outcome = await service.WriteAsync(id, cls ?? 0, playerId, mode, score, metadataText, () => limits.TryNewDevice(context, out wait));
        if (outcome.TooManyNewDevices) return ClientLimits.TooMany(context, wait, "too many new devices from this address");
        if (outcome.Refusal is not null) return Guard.Problem(StatusCodes.Status422UnprocessableEntity, outcome.Refusal);
        return TypedResults.Ok(new ScoreReply(playerId, outcome.Lifetime));
    }

    public static async Task<IResult> Rename(HttpContext context, IGameStore store, LeaderboardService service, ClientLimits limits, TimeProvider clock)
    {
        var (body, problem) = await Guard.ReadBodyAsync<RenamePlayerBody>(context.Request);
        if (problem is not null) return problem;
        if (!Guard.IsSafeId(body!.playerId)) return Guard.Problem(400, "\"playerId\" must be 1-128 letters, digits or . _ : -");
        if (!Guard.IsName(body.newName)) return Guard.Problem(400, "\"newName\" must be 1-24 printable characters");
        if (await MayActFor(context, store, body.playerId) is { } forbidden) return forbidden;
        // A rename makes a player too, so it counts against the address's new devices.
        if (await store.GetPlayerAsync(body.playerId) is null && !limits.TryNewDevice(context, out var wait))
            return ClientLimits.TooMany(context, wait, "too many new devices from this address");
        await store.RenameAsync(body.playerId, body.newName, clock.GetUtcNow().ToUnixTimeMilliseconds());
        // Reached only once the rename has been awaited, so a failed one does not notify the
        // service.
        service.ProfilesChanged();
        return TypedResults.Ok(new RenameReply(body.playerId, body.newName));
    }

    /// <summary>A device is itself and the social account it has logged in with, nobody else.</summary>
    static async Task<bool> Owns(HttpContext context, IGameStore store, string playerId)
    {
        string device = Guard.DeviceId(context);
        if (playerId == device) return true;
        // The prefix test comes first to spare the store a query for ids that cannot be accounts.
        // A device with no linked player gets null, which never equals the id.
        return playerId.StartsWith(LoginRoutes.PlayerPrefix, StringComparison.Ordinal) && await store.LinkedPlayerAsync(device) == playerId;
    }

    internal static async Task<IResult?> MayActFor(HttpContext context, IGameStore store, string playerId) =>
        await Owns(context, store, playerId) ? null : Guard.Problem(403, "this device may not write for that player");

    static string? Single(IQueryCollection query, string name) => query.TryGetValue(name, out var values) ? values[0] : null;

    /// <summary>
    /// Returns null on success and the 400 reply otherwise, when value must not be used. An absent
    /// parameter gives the fallback without a range check. NumberStyles.None takes digits only, so
    /// "+5", " 5", an empty value and a number too large for an int are refused; for limit, "100"
    /// passes and "101" does not.
    /// </summary>
    static IResult? QueryInt(IQueryCollection query, string name, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (Single(query, name) is not { } text) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min || value > max)
            return Guard.Problem(400, $"\"{name}\" must be a whole number from {min} to {max}");
        return null;
    }
}
