/*
 * Opens the achievement popup by its menu button with chosen points and claim count, then checks
 * rows, coins and scroll position. Open prepares the data and waits until the popup is shown;
 * Rows, Offset and Banner turn its state into values that are easy to compare. Progress is a
 * single count of claimed rows, so claims must go from the first row onwards, and the row just
 * past the count is the next that can pay.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Tests.Scenes;
using Xunit;

namespace Waterworks.Tests.Popups;

/// <summary>The achievement popup from the menu's button: rows by points, claims in order, and the scroll.</summary>
public class AchievementPopupTests
{
    /// <summary>
    /// The saved values are set inside the callback, ahead of the tap, because the popup takes its
    /// rows and scroll position from them when it opens.
    /// </summary>
    static (MenuHost m, PopupAchievement popup) Open(int points, int claimed = 0)
    {
        var m = MenuHost.Returning(() =>
        {
            GameData.Instance.points = points;
            GameData.Instance.achievementProgress = claimed;
            GameData.Instance.dailyRewardStatus = true; // no daily reward popup in the way
        });
        m.Tap("BtnAchievement");
        var popup = m.The<PopupAchievement>();
        m.host.StepUntil(() => popup.isShow, 120, "the popup displayed");
        return (m, popup);
    }

    /// <summary>Each row: '-' out of reach, 'A' to claim, 'P' claimed.</summary>
    static string Rows(PopupAchievement p) => string.Concat(p.itemsSetup.Select(i =>
        i.image_Tick.activeSelf ? 'P' : i.btn_Coin.GetComponent<Button>()!.enabled ? 'A' : '-'));

    /// <summary>
    /// Zero is the top of the list, and the value grows as later rows are scrolled up into view.
    /// </summary>
    static float Offset(PopupAchievement p) => p.content.anchoredPosition.Y;

    /// <summary>
    /// Gives null while the notification is inactive, even if an old text is still in it.
    /// </summary>
    static string? Banner(MenuHost m) => m.host.Find("Notification") is { activeInHierarchy: true } n ? n.GetComponent<Notification>()!.textContent.text : null;

    [Fact]
    public void RowsShowTheirThresholdsAndRewards()
    {
        var (_, popup) = Open(0);
        Assert.Equal("Get\n50\npoints", popup.itemsSetup[0].text_Point.text);
        Assert.Equal("+10000", popup.itemsSetup[9].text_Coin.text);
        Assert.Equal("----------", Rows(popup));
    }

    /// <summary>
    /// 600 points reach the first three rows, worth 10, 20 and 50 coins. A tap on the third is
    /// ignored while the count is 0, though its button is enabled.
    /// </summary>
    [Fact]
    public void ClaimingInOrderPaysTicksAndScrollsTheNextReachedRowToTheTop()
    {
        var (m, popup) = Open(600);
        Assert.Equal("AAA-------", Rows(popup));
        Assert.Equal(0, Offset(popup));
        int coins = m.Data.coins;

        m.host.Tap(popup.itemsSetup[2].btn_Coin); // the third before the second: nothing
        Assert.Equal(coins, m.Data.coins);
        Assert.Equal(0, m.Data.achievementProgress);

        m.host.Tap(popup.itemsSetup[0].btn_Coin);
        Assert.Equal(coins + 10, m.Data.coins);
        Assert.Equal(1, m.Data.achievementProgress);
        Assert.Equal("PAA-------", Rows(popup));
        Assert.Equal("You are rewarded 10 coins!", Banner(m));
        m.host.StepSeconds(0.5f);
        // The ten rows share the content's height evenly, so a tenth of it is one row.
        float row = popup.content.rect.height / 10;
        // The scroll moves in frame steps and may pass its goal by up to 5/60 of a row; the 0.01
        // is for rounding.
        Assert.InRange(Offset(popup), row, row + row * 5 / 60f + 0.01f); // row 2 at the top, give or take the last step

        m.host.Tap(popup.itemsSetup[1].btn_Coin);
        m.host.Tap(popup.itemsSetup[2].btn_Coin);
        Assert.Equal(coins + 10 + 20 + 50, m.Data.coins);
        Assert.Equal("PPP-------", Rows(popup));
    }

    [Fact]
    public void ReopeningPutsTheLastClaimedRowAtTheTopAsFarAsTheListScrolls()
    {
        var (m, popup) = Open(60000, claimed: 4);
        float row = popup.content.rect.height / 10;
        // With four rows claimed the fourth is at the top, so three rows lie above it.
        Assert.Equal(row * 3, Offset(popup));
        Assert.Equal("PPPPAAAAA-", Rows(popup));
        popup.BtnCloseOnClick();
        m.host.StepSeconds(0.5f);

        m.Data.achievementProgress = 10;
        m.Tap("BtnAchievement");
        m.host.StepUntil(() => popup.isShow, 120, "reopened");
        // Ten claims would ask for nine rows above the view, but the offset ends at the content's
        // height less the view's.
        Assert.Equal(popup.content.rect.height - popup.scroll.rect.height, Offset(popup));
    }

    /// <summary>
    /// No row follows the tenth, so the claim pays but leaves the offset as it was.
    /// </summary>
    [Fact]
    public void TheTenthRowPaysTenThousandAndScrollsNoFurther()
    {
        var (m, popup) = Open(100000, claimed: 9);
        float before = Offset(popup);
        int coins = m.Data.coins;
        m.host.Tap(popup.itemsSetup[9].btn_Coin);
        Assert.Equal(coins + 10000, m.Data.coins);
        m.host.StepSeconds(0.5f);
        Assert.Equal(before, Offset(popup));
    }

    /// <summary>
    /// The first threshold is 50, so 40 points leave all ten rows out of reach and tapping them
    /// changes neither coins nor progress.
    /// </summary>
    [Fact]
    public void WithFortyPointsNothingPays()
    {
        var (m, popup) = Open(40);
        int coins = m.Data.coins;
        foreach (var row in popup.itemsSetup) m.host.Tap(row.btn_Coin);
        Assert.Equal(coins, m.Data.coins);
        Assert.Equal(0, m.Data.achievementProgress);
    }

    /// <summary>
    /// With 600 points, -3 acts as 0, so the first row pays 10. 14 acts as 10, which marks even the
    /// rows those points do not reach as claimed.
    /// </summary>
    [Theory]
    [InlineData(-3, "AAA-------", 10)] // read as none claimed: the first row is next
    [InlineData(14, "PPPPPPPPPP", 0)] // read as all claimed: nothing left to pay
    public void AClaimCountOutOfRangeIsReadAsTheNearestAndNotRewrittenUntilAClaim(int stored, string rows, int firstPays)
    {
        var (m, popup) = Open(600, claimed: stored);
        Assert.Equal(rows, Rows(popup));
        m.host.Enter();
        // Reads the stored value itself: showing the rows must not write the corrected count back.
        Assert.Equal(stored, PlayerPrefs.GetInt(GameData.PlayerPrefKey.ACHIEVEMENT_PROGRESS));
        int coins = m.Data.coins;
        m.host.Tap(popup.itemsSetup[0].btn_Coin);
        Assert.Equal(coins + firstPays, m.Data.coins);
    }
}
