namespace Waterworks.Server.Login;

/// <summary>What the login needs of a social network; the stand-in implements it, a real network would too.</summary>
public interface ISocialProvider
{
    /// <summary>The user the access token was issued to, or why it is not accepted.</summary>
    Task<(string? UserId, string? Problem)> TokenOwnerAsync(string accessToken);
    Task<SocialProfile?> ProfileAsync(string userId, string publicBaseUrl);
}

public sealed record SocialProfile(string Name, string Country, string AvatarUrl);
