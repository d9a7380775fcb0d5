/*
 * Checks the daily reward popup on a menu host that is started with a chosen saved state. OnDay
 * sets the streak day and waits for the popup, States turns its five cells into a short string,
 * and Banner reads the visible message. Tests then claim by a tap, by closing or by a direct call,
 * and compare the coins before and after. The streak test restarts the menu on later dates, each
 * start continuing from the one before.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Tests.Scenes;
using Xunit;

namespace Waterworks.Tests.Popups;

/// <summary>The login bonus as the menu offers it: the five cells of the streak, the claim, and the streak over days.</summary>
public class DailyRewardPopupTests
{
    /// <summary>A returning player on day <paramref name="day"/> of the streak, the popup open and displayed.</summary>
    static (MenuHost m, PopupDailyReward popup) OnDay(int day)
    {
        // The streak day is written as part of the host's set-up, because the popup takes its
        // cells from it when the menu offers the bonus.
        var m = MenuHost.Returning(() => GameData.Instance.continueDay = day);
        var popup = m.The<PopupDailyReward>();
        m.host.StepUntil(() => popup.isShow, 120, "the popup displayed");
        return (m, popup);
    }

    /// <summary>
    /// One letter per cell in day order: '-' for state 0, 'A' for state 1 (today's, claimable), 'P'
    /// for any other state. Day 3 before the claim gives "PPA--".
    /// </summary>
    static string States(PopupDailyReward p) => string.Concat(p.daysSetup.Select(d => ((DaySetup)d).state switch { 0 => "-", 1 => "A", _ => "P" }));

    /// <summary>
    /// Gives null when the banner is missing or inactive, so text left over from an earlier message
    /// is not mistaken for a visible one.
    /// </summary>
    static string? Banner(MenuHost m) => m.host.Find("Notification") is { activeInHierarchy: true } n ? n.GetComponent<Notification>()!.textContent.text : null;

    [Theory]
    [InlineData(1, "A----", 10)]
    [InlineData(3, "PPA--", 50)]
    [InlineData(5, "PPPPA", 100)]
    public void TodaysCellPaysItsCoinsOnceAndClosesTheClaimAFifthOfASecondLater(int day, string cells, int coins)
    {
        var (m, popup) = OnDay(day);
        Assert.Equal(cells, States(popup));
        int before = m.Data.coins;

        // Days count from 1 and the cells from 0, so day 3 is cell 2.
        m.host.Tap(popup.go_Days[day - 1]);
        Assert.Equal(before + coins, m.Data.coins);
        Assert.True(m.Data.dailyRewardStatus);
        Assert.Equal(cells.Replace('A', 'P'), States(popup));
        Assert.Equal("You are rewarded " + coins + " coins. Comes back every day for more coins!", Banner(m));
        Assert.True(PopupManager.Instance!.Showing);
        // The popup is still showing right after the claim; a quarter of a second is just enough
        // to pass its closing delay.
        m.host.StepSeconds(0.25f);
        Assert.False(PopupManager.Instance!.Showing);

        m.host.StepSeconds(1);
        Assert.Equal(before + coins, m.Data.coins); // paid once
    }

    [Fact]
    public void CellsOtherThanTodaysPayNothing()
    {
        var (m, popup) = OnDay(3);
        int before = m.Data.coins;
        // On day 3 today's cell is index 2, so these are the other four, two past and two to come.
        foreach (var k in new[] { 0, 1, 3, 4 }) m.host.Tap(popup.go_Days[k]);
        popup.BtnDayOnClick(4); // even called directly, another day's index claims nothing
        Assert.Equal(before, m.Data.coins);
        Assert.False(m.Data.dailyRewardStatus);
        Assert.True(popup.isShow);
    }

    [Fact]
    public void ClosingWithoutPressingACellStillPaysTodaysReward()
    {
        var (m, popup) = OnDay(2);
        int before = m.Data.coins;
        // The close button claims on the player's behalf: day 2 is worth 25 coins, and the popup
        // is gone at once, without the delay that follows a tapped cell.
        m.host.Tap(m.Under("PopupDailyReward", "Panel/BtnClose"));
        Assert.Equal(before + 25, m.Data.coins);
        Assert.Equal("You are rewarded 25 coins. Comes back every day for more coins!", Banner(m));
        Assert.False(PopupManager.Instance!.Showing);
    }

    [Fact]
    public void PressesWhileItOpensAreIgnored()
    {
        var m = MenuHost.Returning();
        var popup = m.The<PopupDailyReward>();
        Assert.False(popup.isShow);
        int before = m.Data.coins;
        // Called directly, so the popup's own check of isShow is tested and not whether a tap
        // would land. Closing must not pay either at this stage.
        popup.BtnDayOnClick(0);
        popup.BtnCloseOnClick();
        Assert.Equal(before, m.Data.coins);
    }

    [Fact]
    public void TheStreakGrowsOnConsecutiveDaysAndRestartsAfterAMissedDayOrDayFive()
    {
        var m = MenuHost.Returning(); // day 1 of the streak, first seen on Day1
        Assert.Equal(1, m.Data.continueDay);
        // addDays counts from Day1, not from the previous row. Day +5 follows a claimed day five
        // and wraps to 1; day +7 skips day +6, so it gives 1 again instead of 2.
        var expected = new (int addDays, int day, int coins)[] { (1, 2, 25), (2, 3, 50), (3, 4, 75), (4, 5, 100), (5, 1, 10), (7, 1, 10) };
        foreach (var (add, day, coins) in expected)
        {
            // Each turn hands over the previous host, so the rows build on one another and their
            // order matters.
            m = MenuHost.Again(m, MenuHost.Day1.AddDays(add).AddHours(2));
            var popup = m.The<PopupDailyReward>();
            m.host.StepUntil(() => popup.isShow, 120, "the popup on day +" + add);
            Assert.Equal(day, m.Data.continueDay);
            int before = m.Data.coins;
            m.host.Tap(popup.go_Days[day - 1]);
            Assert.Equal(before + coins, m.Data.coins);
        }
    }

    /// <summary>
    /// Values below 1 show day one and values above 5 show day five: -3 gives "A----" and 9 gives
    /// "PPPPA".
    /// </summary>
    [Theory]
    [InlineData(0, "A----")]
    [InlineData(-3, "A----")]
    [InlineData(9, "PPPPA")]
    public void AStreakDayOutOfRangeShowsTheNearestDayAndIsNotRewritten(int stored, string cells)
    {
        var m = MenuHost.Returning(() => GameData.Instance.continueDay = stored);
        Assert.True(PopupManager.Instance!.Showing);
        var popup = m.The<PopupDailyReward>();
        m.host.StepUntil(() => popup.isShow, 120, "the popup displayed");
        Assert.Equal(cells, States(popup));
        m.host.Enter();
        Assert.Equal(stored, PlayerPrefs.GetInt(GameData.PlayerPrefKey.CONTINUE_DAY)); // only shown clamped
    }
}
