using Microsoft.AspNetCore.Http.HttpResults;
using Waterworks.Server.Http;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Social;

public sealed record SocialLoginBody(string name, string country);
public sealed record SocialLoginReply(string userId, string accessToken, long expiresAt);
public sealed record SocialMeReply(string id, string name, string country, string picture);
public sealed record SocialFeedBody(string message, string? link = null);
public sealed record SocialPostReply(long id, string message, string? link, long createdAt);

/// <summary>
/// The stand-in for the social network: a login sheet's answer (a user id and a signed access
/// token), who a token belongs to, a picture per user and the feed posts.
/// </summary>
public static class SocialRoutes
{
    public static string PictureUrl(string baseUrl, string userId) => $"{baseUrl.TrimEnd('/')}/social/v1/users/{userId}/picture";

    public static async Task<IResult> Login(HttpRequest request, IGameStore store, AccessTokens tokens, TimeProvider clock)
    {
        var (body, problem) = await Guard.ReadBodyAsync<SocialLoginBody>(request);
        if (problem is not null) return problem;
        if (!Guard.IsName(body!.name)) return Guard.Problem(400, "the name must be 1-24 printable characters");
        if (!Guard.IsCountry(body.country)) return Guard.Problem(400, "the country must be a two-letter code in capitals");
        var user = await store.SocialLoginAsync(body.name, body.country, clock.GetUtcNow().ToUnixTimeMilliseconds());
        var (token, expires) = tokens.Issue(user.Id);
        return TypedResults.Ok(new SocialLoginReply(user.Id, token, expires.ToUnixTimeSeconds()));
    }

    public static async Task<IResult> Me(HttpRequest request, IGameStore store, AccessTokens tokens)
    {
        if (await Caller(request, store, tokens) is not { } user) return Unauthorized();
        return TypedResults.Ok(new SocialMeReply(user.Id, user.Name, user.Country, PictureUrl(BaseUrl(request), user.Id)));
    }

    public static async Task<IResult> Picture(string userId, IGameStore store)
    {
        if (!Guard.IsSafeId(userId, 32) || await store.SocialUserAsync(userId) is null) return Guard.Problem(404, "no such user");
        return TypedResults.Bytes(Avatar.Png(userId), "image/png");
    }

    public static async Task<IResult> Post(HttpRequest request, IGameStore store, AccessTokens tokens, TimeProvider clock)
    {
        if (await Caller(request, store, tokens) is not { } user) return Unauthorized();
        var (body, problem) = await Guard.ReadBodyAsync<SocialFeedBody>(request);
        if (problem is not null) return problem;
        if (body!.message.Length > 1000 || body.message.Any(c => char.IsControl(c) && c != '\n')) return Guard.Problem(400, "the message must be up to 1000 printable characters");
        if (body.link is { } link && (link.Length > 500 || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            return Guard.Problem(400, "the link must be an http or https address");
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long id = await store.SocialPostAsync(user.Id, body.message, body.link, now);
        return TypedResults.Ok(new SocialPostReply(id, body.message, body.link, now));
    }

    public static async Task<IResult> Feed(HttpRequest request, IGameStore store, AccessTokens tokens)
    {
        if (await Caller(request, store, tokens) is not { } user) return Unauthorized();
        var posts = await store.SocialPostsAsync(user.Id, 50);
        return TypedResults.Ok(posts.Select(p => new SocialPostReply(p.Id, p.Message, p.Link, p.CreatedMs)).ToList());
    }

    static async Task<SocialUser?> Caller(HttpRequest request, IGameStore store, AccessTokens tokens)
    {
        string? header = request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        var (userId, _) = tokens.Verify(header["Bearer ".Length..].Trim());
        return userId is null ? null : await store.SocialUserAsync(userId);
    }

    static IResult Unauthorized() => Guard.Problem(401, "a valid access token is needed");

    public static string BaseUrl(HttpRequest request)
    {
        var configured = request.HttpContext.RequestServices.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServerOptions>>().Value.PublicUrl;
        return string.IsNullOrEmpty(configured) ? $"{request.Scheme}://{request.Host}" : configured;
    }
}
