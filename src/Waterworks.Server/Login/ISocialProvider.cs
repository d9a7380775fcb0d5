namespace Waterworks.Server.Login;

/// <summary>
/// What the login needs of a social network: the seam where a real identity provider plugs in
/// (register it in place of the stand-in). The stand-in implements it, in this process.
/// </summary>
public interface ISocialProvider
{
    /// <summary>The user the access token was issued to, or why it is not accepted.</summary>
    Task<(string? UserId, string? Problem)> TokenOwnerAsync(string accessToken);
    /// <summary>The user's profile; the picture's link absolute, or relative to this server ("/..."), which clients resolve.</summary>
    Task<SocialProfile?> ProfileAsync(string userId);
}

public sealed record SocialProfile(string Name, string Country, string AvatarUrl);
