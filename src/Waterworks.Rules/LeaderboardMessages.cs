using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Waterworks.Rules;

// The wire records of the game-services server. Property names are the JSON keys, so they keep
// the server's spelling; the game and the server both use these types.

/// <summary>Scope names of a leaderboard.</summary>
public static class LeaderboardTypes
{
    public const string LifeTime = "lifetime";
    public const string Periodically = "periodically";
    public const string Monthly = "monthly";
}

/// <summary>A ranked list of players, as the fetch routes answer it.</summary>
public sealed record LeaderboardResponse
{
    public const string STATUS_NOT_STARTED = "not_started";
    public const string STATUS_ON_GOING = "ongoing";
    public const string STATUS_FINISHED = "finished";
    public const string STATUS_EXPIRED = "expired";

    public string status { get; init; } = "";
    public List<LeaderboardItem> items { get; init; } = [];
}

/// <summary>One row of a leaderboard.</summary>
public sealed record LeaderboardItem
{
    public string playerId { get; init; } = "";
    public string name { get; init; } = "";
    public string avatarUrl { get; init; } = "";
    public int score { get; init; }
    public int rank { get; init; }
    public string countryCode { get; init; } = "";
    public JsonObject? metadata { get; init; }
}

/// <summary>Time left in the current period of a periodic leaderboard.</summary>
public sealed record PeriodicallyLeaderboardInfo
{
    public int? remainSeconds { get; init; }
}

/// <summary>Body of the score update: sets the player's score.</summary>
public sealed record UpdateScoreBody
{
    [JsonRequired] public string playerId { get; init; } = "";
    [JsonRequired] public int score { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public JsonObject? metadata { get; init; }
    // "class" is the key; a keyword as a property name trips the generated JSON code.
    [JsonPropertyName("class"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? scoreClass { get; init; }
}

/// <summary>Body of the score addition: adds to the player's score.</summary>
public sealed record AddScoreBody
{
    // "class" is the key; a keyword as a property name trips the generated JSON code.
    [JsonPropertyName("class"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? scoreClass { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public JsonObject? metadata { get; init; }
    [JsonRequired] public int score { get; init; }
    [JsonRequired] public string playerId { get; init; } = "";
}

/// <summary>Body of a rename.</summary>
public sealed record RenamePlayerBody
{
    [JsonRequired] public string playerId { get; init; } = "";
    [JsonRequired] public string newName { get; init; } = "";
}

/// <summary>Body of the social login: the social network's user id and access token.</summary>
public sealed record FacebookInfoBody
{
    [JsonRequired] public string fbId { get; init; } = "";
    [JsonRequired] public string fbToken { get; init; } = "";

    // The token is a credential: keep it out of logs that print records.
    public override string ToString() => $"FacebookInfoBody {{ fbId = {fbId} }}";
}
