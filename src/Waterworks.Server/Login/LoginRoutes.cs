using Waterworks.Rules;
using Waterworks.Server.Http;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Ranking;
using Waterworks.Server.Social;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Login;

public sealed record LoginReply(string playerId, string name, string countryCode, string avatarUrl);

/// <summary>The social login: checks the token with the provider and links the device to the account.</summary>
public static class LoginRoutes
{
    public const string PlayerPrefix = "fb:";

    public static async Task<IResult> Login(HttpContext context, ISocialProvider provider, IGameStore store, IRankIndex index,
        LeaderboardService service, TimeProvider clock, ILogger<ISocialProvider> log)
    {
        var (body, problem) = await Guard.ReadBodyAsync<FacebookInfoBody>(context.Request);
        if (problem is not null) return problem;
        if (!Guard.IsSafeId(body!.fbId, 64) || body.fbId.Contains(':')) return Guard.Problem(400, "\"fbId\" must be 1-64 letters, digits or . _ -");
        if (body.fbToken.Length is 0 or > 1024) return Guard.Problem(401, "the access token is not accepted");

        var (owner, reason) = await provider.TokenOwnerAsync(body.fbToken);
        if (owner != body.fbId)
        {
            // Never the token itself: only whose it claimed to be and why it failed.
            log.LogWarning("Refused a login for {FbId}: {Reason}", body.fbId, reason ?? "token of another user");
            return Guard.Problem(401, "the access token is not accepted");
        }
        if (await provider.ProfileAsync(owner) is not { } profile)
            return Guard.Problem(401, "the access token is not accepted");

        // A country the game has no flag for would be a ranking of its own: such a player ranks in the world only.
        string country = Guard.IsCountry(profile.Country) ? profile.Country : "";
        string name = Guard.IsName(profile.Name) ? profile.Name : SqlGameStore.DefaultName(PlayerPrefix + owner);
        var player = new PlayerRow(PlayerPrefix + owner, name, country, profile.AvatarUrl, 0);
        var moves = await store.LinkAsync(Guard.DeviceId(context), player, service.CurrentPeriods(), clock.GetUtcNow().ToUnixTimeMilliseconds());
        await index.ApplyAsync(moves);
        service.ProfilesChanged();
        return TypedResults.Ok(new LoginReply(player.Id, player.Name, player.Country, service.Link(player.AvatarUrl)));
    }
}
