namespace Waterworks.Services;

/// <summary>The kinds of value an event parameter carries.</summary>
public enum ParameterKind { String, Integer, Double, Float, Boolean }

/// <summary>One named, typed event parameter.</summary>
public readonly record struct EventParameter(string Name, ParameterKind Kind, string? Text = null, long Integer = 0, double Number = 0, bool Flag = false)
{
    public static EventParameter Of(string name, string value) => new(name, ParameterKind.String, Text: value);
    public static EventParameter Of(string name, long value) => new(name, ParameterKind.Integer, Integer: value);
    public static EventParameter Of(string name, double value) => new(name, ParameterKind.Double, Number: value);
    /// <summary>A 32-bit float, kept as one (the social network's app events take floats).</summary>
    public static EventParameter OfFloat(string name, float value) => new(name, ParameterKind.Float, Number: value);
    public static EventParameter Of(string name, bool value) => new(name, ParameterKind.Boolean, Flag: value);

    public object Value => Kind switch
    {
        ParameterKind.String => Text ?? "",
        ParameterKind.Integer => Integer,
        ParameterKind.Double => Number,
        ParameterKind.Float => (float)Number,
        _ => Flag,
    };
}

/// <summary>An app analytics service: events with typed parameters and user properties.</summary>
public interface IAnalyticsService
{
    /// <summary>
    /// Checks that the service can be used; <paramref name="done"/> gets the status name
    /// ("Available" when it can), possibly on another thread.
    /// </summary>
    void CheckAndFixDependencies(Action<string> done);
    void LogEvent(string name, IReadOnlyList<EventParameter> parameters);
    void LogEvent(string name);
    void SetUserProperty(string name, string value);
}

/// <summary>A player's profile on the social network.</summary>
public sealed record SocialProfile(string Id, string Name);

/// <summary>The network's access token of the logged-in user: who it is and the token to show for it.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString);

/// <summary>The outcome of a login: cancelled, failed with an error, or a profile.</summary>
public sealed record SocialLoginResult(bool Cancelled, string Error, SocialProfile? Profile);

/// <summary>The outcome of a feed share, in the shape the social network reports it.</summary>
public sealed record SocialShareResult(string Error, bool Cancelled, string PostId, string RawResult);

/// <summary>
/// The social network's SDK: login, the feed share dialog and app events. Its screens cover
/// the game; it says so through the hide-game callback (false: hidden, true: shown again).
/// Its callbacks run on the frame thread.
/// </summary>
public interface ISocialNetwork
{
    void Init(Action onInitComplete, Action<bool> onHideGame);
    bool IsInitialized => true;
    /// <summary>The logged-in user's token, or null.</summary>
    SocialAccessToken? CurrentAccessToken => null;
    bool IsLoggedIn { get; }
    SocialProfile? Profile { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done);
    /// <summary>Opens the share dialog for one link and nothing else.</summary>
    void ShareLink(Uri link, Action<SocialShareResult> done);
    /// <summary>An app event: a name, an optional value to sum, and named parameters (or none).</summary>
    void LogAppEvent(string name, float? valueToSum, IReadOnlyList<EventParameter>? parameters);
}
