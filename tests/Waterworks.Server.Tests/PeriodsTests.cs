/*
 * Pins the edges of the leaderboard periods in UTC: a moment gives a period key, and both the
 * moment and the key must lead to the same end.
 */
using Waterworks.Server.Leaderboards;

namespace Waterworks.Server.Tests;

public sealed class PeriodsTests
{
    /// <summary>
    /// A week is keyed by its Monday and a month by year and month. The end is the first instant of
    /// the next period, so midnight itself already belongs to the new one.
    /// </summary>
    [Theory]
    [InlineData("periodically", "2026-03-08T23:59:59Z", "2026-03-02", "2026-03-09T00:00:00Z")] // Sunday night is still the week of Monday 2 March
    [InlineData("periodically", "2026-03-09T00:00:00Z", "2026-03-09", "2026-03-16T00:00:00Z")]
    [InlineData("monthly", "2026-12-31T23:59:59Z", "2026-12", "2027-01-01T00:00:00Z")]
    [InlineData("monthly", "2028-02-29T12:00:00Z", "2028-02", "2028-03-01T00:00:00Z")]
    public void A_moment_falls_in_the_named_period_which_ends_where_expected(string scope, string now, string period, string end)
    {
        var moment = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(period, Periods.Key(scope, moment));
        var expected = DateTimeOffset.Parse(end, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, Periods.End(scope, moment));
        Assert.Equal(expected, Periods.EndOf(scope, period));
    }

    /// <summary>
    /// There is no month 13, and a week's key needs a full date; such keys give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("lifetime", "")]
    [InlineData("monthly", "2026-13")]
    [InlineData("periodically", "2026-03")]
    public void Lifetime_and_malformed_periods_have_no_end(string scope, string period) => Assert.Null(Periods.EndOf(scope, period));
}
