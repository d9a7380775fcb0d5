using System.Text.Json.Serialization;

namespace Waterworks.Rules;

// The wire records of the daily results. Property names are the JSON keys.

/// <summary>
/// Body of a daily result: the time of one solved daily level. <see cref="date"/> is the player's
/// own calendar day the level was dealt on ("yyyy-MM-dd"), <see cref="set"/> the daily set it
/// came from (the level files of that number), <see cref="tenths"/> the play time in tenths of a second.
/// </summary>
public sealed record DailyResultBody
{
    [JsonRequired] public string playerId { get; init; } = "";
    [JsonRequired] public string date { get; init; } = "";
    [JsonRequired] public int set { get; init; }
    [JsonRequired] public int level { get; init; }
    [JsonRequired] public int tenths { get; init; }
    [JsonRequired] public int stars { get; init; }
}

/// <summary>What a daily write answers: the best time now kept for that level.</summary>
public sealed record DailyResultReply
{
    public int level { get; init; }
    public int tenths { get; init; }
    public int stars { get; init; }
}

/// <summary>
/// Bars of a histogram of times: bar 0 holds every time below <see cref="from"/> + <see cref="width"/>,
/// bar i the times from <see cref="from"/> + i × width on, the last bar everything from its start on.
/// </summary>
public sealed record DailyHistogram
{
    public int from { get; init; }
    public int width { get; init; }
    public int[] counts { get; init; } = [];
}

/// <summary>
/// How a level (or the day's total) went for everyone, and for the asking player:
/// <see cref="fasterThan"/> is the share of the other players with a slower time, in whole per cent,
/// null when the player has no time or nobody else has one.
/// </summary>
public sealed record DailyStats
{
    public int level { get; init; }
    public int players { get; init; }
    public int? tenths { get; init; }
    public int? stars { get; init; }
    public int? median { get; init; }
    public int? fasterThan { get; init; }
    public DailyHistogram histogram { get; init; } = new();
}

/// <summary>A player's day: the eight levels, then the total of the players who solved all eight.</summary>
public sealed record DailyDayReply
{
    public string date { get; init; } = "";
    public List<DailyStats> levels { get; init; } = [];
    public DailyStats total { get; init; } = new();
}
