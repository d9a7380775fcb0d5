using System.Globalization;
using Waterworks.Rules;

namespace Waterworks.Server.Leaderboards;

/// <summary>The periods of the scopes: a week ending Monday 00:00 UTC, a calendar month in UTC.</summary>
public static class Periods
{
    public static readonly string[] Scopes = [LeaderboardTypes.LifeTime, LeaderboardTypes.Periodically, LeaderboardTypes.Monthly];

    public static bool IsScope(string scope) => Array.IndexOf(Scopes, scope) >= 0;

    /// <summary>The name of the period that <paramref name="now"/> falls in; empty for lifetime.</summary>
    public static string Key(string scope, DateTimeOffset now) => scope switch
    {
        LeaderboardTypes.Periodically => WeekStart(now).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        LeaderboardTypes.Monthly => now.UtcDateTime.ToString("yyyy-MM", CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>When the current period ends; null for lifetime, which never does.</summary>
    public static DateTimeOffset? End(string scope, DateTimeOffset now) => scope switch
    {
        LeaderboardTypes.Periodically => WeekStart(now).AddDays(7),
        LeaderboardTypes.Monthly => new DateTimeOffset(now.UtcDateTime.Year, now.UtcDateTime.Month, 1, 0, 0, 0, TimeSpan.Zero).AddMonths(1),
        _ => null,
    };

    /// <summary>When the named period of a scope ends; null for lifetime or a name that is not a period.</summary>
    public static DateTimeOffset? EndOf(string scope, string period)
    {
        var formats = scope switch { LeaderboardTypes.Periodically => "yyyy-MM-dd", LeaderboardTypes.Monthly => "yyyy-MM", _ => null };
        if (formats is null || !DateTimeOffset.TryParseExact(period, formats, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var start))
            return null;
        return End(scope, start);
    }

    public static int? RemainSeconds(string scope, DateTimeOffset now) =>
        End(scope, now) is { } end ? (int)Math.Ceiling((end - now).TotalSeconds) : null;

    static DateTimeOffset WeekStart(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        int sinceMonday = ((int)day.DayOfWeek + 6) % 7;
        return new DateTimeOffset(day.AddDays(-sinceMonday), TimeSpan.Zero);
    }
}
