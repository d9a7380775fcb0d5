/*
 * Binds the server's URL patterns to handlers while the application starts. Map needs a built
 * application, because it reads ServerOptions from its services to decide whether the social
 * routes exist.
 */
using Waterworks.Server.Daily;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Login;
using Waterworks.Server.Social;

namespace Waterworks.Server;

/// <summary>Every route of the server, in one place.</summary>
public static class Routes
{
    public static void Map(WebApplication app)
    {
        var v2 = app.MapGroup("/v2/games/leaderboards");
        // The int constraint is part of matching: an id such as "abc" matches no route here, so
        // the handler never runs. A parameter takes one segment, which keeps this pattern apart
        // from the longer friends and info ones.
        v2.MapGet("/{id:int}/scopes/{scope}", LeaderboardRoutes.Fetch);
        v2.MapGet("/{id:int}/scopes/{scope}/friends", LeaderboardRoutes.FetchFriends);
        v2.MapGet("/{id:int}/scopes/{scope}/info", LeaderboardRoutes.Info);
        app.MapGet("/v2/games/daily/{date}", DailyRoutes.Day);

        var v1 = app.MapGroup("/v1/games");
        v1.MapPost("/leaderboards/{id:int}/update", LeaderboardRoutes.Update);
        v1.MapPost("/leaderboards/{id:int}/add", LeaderboardRoutes.Add);
        v1.MapPost("/leaderboards/rename", LeaderboardRoutes.Rename);
        v1.MapPost("/facebook/login", LoginRoutes.Login);
        v1.MapPost("/daily/results", DailyRoutes.Write);

        app.MapGet("/health", () => TypedResults.Ok(new { status = "ok" }));

        // The social network's stand-in: its own service in all but process.
        if (!app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServerOptions>>().Value.SocialStandIn) return;
        // Reached only when SocialStandIn is true, so a route needed in every configuration must
        // be mapped above the return.
        var social = app.MapGroup("/social/v1");
        social.MapPost("/login", SocialRoutes.Login);
        social.MapGet("/me", SocialRoutes.Me);
        social.MapGet("/users/{userId}/picture", SocialRoutes.Picture);
        social.MapPost("/feed", SocialRoutes.Post);
        social.MapGet("/feed", SocialRoutes.Feed);
    }
}
