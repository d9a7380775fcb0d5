/*
 * Answers the login's questions about tokens and profiles by calling the token check and the store
 * directly, without an HTTP request.
 */
using Waterworks.Server.Login;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Social;

/// <summary>The login's view of the stand-in network, answered in process.</summary>
public sealed class StandInSocialProvider(AccessTokens tokens, IGameStore store) : ISocialProvider
{
    public Task<(string? UserId, string? Problem)> TokenOwnerAsync(string accessToken) => Task.FromResult(tokens.Verify(accessToken));

    /// <summary>
    /// Null for an unknown user; the picture is a path without a host.
    /// </summary>
    public async Task<SocialProfile?> ProfileAsync(string userId) =>
        await store.SocialUserAsync(userId) is { } user ? new SocialProfile(user.Name, user.Country, SocialRoutes.PictureUrl(user.Id)) : null;
}
