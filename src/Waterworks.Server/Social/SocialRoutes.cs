/*
 * Answers the social network's HTTP calls. Login trades a name and a password for a token; Me,
 * Post and Feed first turn that token back into a user through Caller, while Picture needs none.
 * Accounts and posts live in the store and failed logins in the limiter, so the handlers keep no
 * state between requests. A login finds its account by name key, the other calls find the user by
 * id.
 */
using Microsoft.AspNetCore.Identity;
using Waterworks.Server.Http;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Social;

public sealed record SocialLoginBody(string name, string country, string password);
/// <summary>
/// The expiry is in Unix seconds, unlike the creation time of a post, which is in milliseconds.
/// </summary>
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
    public const int MinPassword = 6, MaxPassword = 128;

    /// <summary>A user's picture, relative to the server that serves it.</summary>
    public static string PictureUrl(string userId) => $"/social/v1/users/{userId}/picture";

    // PBKDF2 with HMAC-SHA512, a 128-bit salt per password and 100,000 iterations (the hasher's
    // own format, which names them, so a later count can rehash at the next login).
    static readonly PasswordHasher<SocialAccount> Hasher = new();

    /// <summary>
    /// A name and a password: a new name makes an account, a known one needs its password.
    /// Failures slow down their name and their address.
    /// </summary>
    public static async Task<IResult> Login(HttpContext context, IGameStore store, AccessTokens tokens, ClientLimits limits, TimeProvider clock)
    {
        var (body, problem) = await Guard.ReadBodyAsync<SocialLoginBody>(context.Request);
        if (problem is not null) return problem;
        if (!Guard.IsName(body!.name)) return Guard.Problem(400, "the name must be 1-24 printable characters");
        if (!Guard.IsCountry(body.country)) return Guard.Problem(400, "the country must be one the game has a flag for, in two capitals");
        if (body.password.Length is < MinPassword or > MaxPassword || body.password.Any(char.IsControl))
            return Guard.Problem(400, $"the password must be {MinPassword}-{MaxPassword} characters, none of them control codes");
        // The same key finds the account and counts the failures, so spellings that share a key
        // share one limit.
        string key = SqlGameStore.NameKey(body.name);
        // Asked before any hashing, so a caller who must wait does not cost a slow password hash.
        if (!limits.MayTryLogin(context, key, out var wait)) return ClientLimits.TooMany(context, wait, "too many failed logins: wait a little");

        var account = await store.SocialAccountAsync(key);
        SocialUser? user = null;
        if (account is null)
        {
            // The store decides who gets a new name: of two simultaneous first logins, the one
            // that gets null goes on below as a login to the other's account.
            user = await store.CreateSocialUserAsync(body.name, body.country, Hasher.HashPassword(null!, body.password), clock.GetUtcNow().ToUnixTimeMilliseconds());
            // Taken meanwhile by a login of the same name: that account's password decides.
            if (user is null) account = await store.SocialAccountAsync(key);
        }
        // Reached with an account found at first or after a lost creation; a user just created
        // skips the password check.
        if (user is null && account is not null)
        {
            // Stays null when the stored hash is to be kept.
            string? newHash = null;
            if (account.PasswordHash.Length == 0) newHash = Hasher.HashPassword(null!, body.password); // made before passwords: the first one claims it
            else
                switch (Hasher.VerifyHashedPassword(account, account.PasswordHash, body.password))
                {
                    case PasswordVerificationResult.Success: break;
                    // The password is right but its hash has outdated parameters; only now is the
                    // plain password at hand to hash it again.
                    case PasswordVerificationResult.SuccessRehashNeeded: newHash = Hasher.HashPassword(account, body.password); break;
                    default:
                        limits.LoginFailed(context, key);
                        return Guard.Problem(401, "the name or the password is not right");
                }
            // Each successful login also stores the name's spelling and the country it was sent
            // with, so the latest login wins.
            await store.UpdateSocialUserAsync(account.Id, body.name, body.country, newHash);
            user = new SocialUser(account.Id, body.name, body.country);
        }
        // Creation found the name taken, yet the second lookup found no account, so there is
        // nothing to check the password against.
        if (user is null) return Guard.Problem(409, "the name was taken meanwhile: try again");
        var (token, expires) = tokens.Issue(user.Id);
        return TypedResults.Ok(new SocialLoginReply(user.Id, token, expires.ToUnixTimeSeconds()));
    }

    public static async Task<IResult> Me(HttpRequest request, IGameStore store, AccessTokens tokens, LeaderboardService service)
    {
        if (await Caller(request, store, tokens) is not { } user) return Unauthorized();
        return TypedResults.Ok(new SocialMeReply(user.Id, user.Name, user.Country, service.Link(PictureUrl(user.Id))));
    }

    public static async Task<IResult> Picture(string userId, IGameStore store)
    {
        // A malformed id is refused before the store is asked, with the same 404 as an unknown
        // one.
        if (!Guard.IsSafeId(userId, 32) || await store.SocialUserAsync(userId) is null) return Guard.Problem(404, "no such user");
        return TypedResults.Bytes(Avatar.Png(userId), "image/png");
    }

    public static async Task<IResult> Post(HttpRequest request, IGameStore store, AccessTokens tokens, TimeProvider clock)
    {
        // The token is checked before the body is read, so a caller without a valid one gets 401
        // whatever the body holds.
        if (await Caller(request, store, tokens) is not { } user) return Unauthorized();
        var (body, problem) = await Guard.ReadBodyAsync<SocialFeedBody>(request);
        if (problem is not null) return problem;
        // Line feeds are the only control characters let through; a carriage return or a tab is
        // refused, while an empty message passes.
        if (body!.message.Length > 1000 || body.message.Any(c => char.IsControl(c) && c != '\n')) return Guard.Problem(400, "the message must be up to 1000 printable characters");
        if (body.link is { } link && (link.Length > 500 || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            return Guard.Problem(400, "the link must be an http or https address");
        // One reading of the clock serves both the stored post and the reply, so the two agree.
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long id = await store.SocialPostAsync(user.Id, body.message, body.link, now);
        return TypedResults.Ok(new SocialPostReply(id, body.message, body.link, now));
    }

    public static async Task<IResult> Feed(HttpRequest request, IGameStore store, AccessTokens tokens)
    {
        if (await Caller(request, store, tokens) is not { } user) return Unauthorized();
        // Only the caller's own posts, at most 50, in the order the store returns them.
        var posts = await store.SocialPostsAsync(user.Id, 50);
        return TypedResults.Ok(posts.Select(p => new SocialPostReply(p.Id, p.Message, p.Link, p.CreatedMs)).ToList());
    }

    /// <summary>
    /// Null for a missing header, another scheme, a refused token or a user the store does not
    /// know. The reason from Verify is dropped, so each of these gets the same 401.
    /// </summary>
    static async Task<SocialUser?> Caller(HttpRequest request, IGameStore store, AccessTokens tokens)
    {
        string? header = request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        var (userId, _) = tokens.Verify(header["Bearer ".Length..].Trim());
        return userId is null ? null : await store.SocialUserAsync(userId);
    }

    static IResult Unauthorized() => Guard.Problem(401, "a valid access token is needed");
}
