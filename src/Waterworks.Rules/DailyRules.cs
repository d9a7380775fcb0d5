using System.Globalization;

namespace Waterworks.Rules;

/// <summary>What game and server agree on about daily results: the days kept, the time bounds, the fewest taps per level.</summary>
public static partial class DailyRules
{
    public const int LEVELS = 8;
    /// <summary>Daily sets shipped, numbered 1 to this.</summary>
    public const int SETS = 367;
    /// <summary>Results of a day are kept this many days after it, then dropped.</summary>
    public const int KEEP_DAYS = 35;
    /// <summary>Slower level times count as this (30 minutes), in tenths of a second.</summary>
    public const int MAX_TENTHS = 18_000;
    /// <summary>Slower day totals count as this (4 hours), in tenths of a second.</summary>
    public const int MAX_TOTAL_TENTHS = 144_000;
    /// <summary>Bars of the histograms the server answers.</summary>
    public const int HISTOGRAM_BARS = 20;

    /// <summary>The fewest taps that solve daily level <paramref name="level"/> of set <paramref name="set"/>, however it is dealt.</summary>
    public static int NeededTurns(int set, int level) =>
        level is >= 1 and <= LEVELS && set is >= 1 and <= SETS ? FewestTurns[level - 1][set - 1] - '0' : 0;

    /// <summary>The fastest honest time of a level, in tenths: one tenth a tap, and never nothing.</summary>
    public static int MinTenths(int set, int level) => Math.Max(1, NeededTurns(set, level));

    /// <summary>A time as the game keeps and sends it: whole tenths of a second, at least one.</summary>
    public static int Tenths(double seconds) =>
        double.IsFinite(seconds) ? (int)Math.Clamp(Math.Round(seconds * 10, MidpointRounding.AwayFromZero), 1, int.MaxValue) : int.MaxValue;

    public const string DATE_FORMAT = "yyyy-MM-dd";

    public static string DateText(DateOnly day) => day.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    public static bool TryDate(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
