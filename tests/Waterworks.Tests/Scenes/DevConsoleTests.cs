/*
 * Drives the developer console through its buttons on a started game and checks what it does to
 * progress and how it shows the log. WithLevels() prepares a player with a chosen number of open
 * levels, and Press() opens the panel when needed before tapping. Log lines reach the view on a
 * later frame, so those tests step once after logging and before reading the labels.
 */
using System.Text.RegularExpressions;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>The developer console: hidden unless asked for, its log view, and its grants and unlocks.</summary>
public class DevConsoleTests
{
    /// <summary>
    /// Gives all levels but the last two stars and the last none, as an open level not yet passed:
    /// 3 entries become 2, 2, 0. Two stars rather than three keep these apart from the three that
    /// the console grants.
    /// </summary>
    static MenuHost WithLevels(int entries) => MenuHost.Returning(() =>
    {
        var d = GameData.Instance;
        d.listLevelStars.Clear();
        for (int i = 0; i < entries; i++) d.listLevelStars.Add(i < entries - 1 ? 2 : 0);
        d.unlockLevel = entries;
        d.dailyRewardStatus = true;
    }, console: true);

    /// <summary>
    /// Taps the entry button only while the panel is hidden, so presses can follow one another in
    /// the same test.
    /// </summary>
    static void Press(MenuHost m, string button)
    {
        if (!m.Active("ConsolePanel")) m.Tap("BtnTest");
        m.Tap(button);
    }

    [Fact]
    public void TheEntryButtonShowsOnlyInADevelopmentRun()
    {
        Assert.False(MenuHost.FirstStart().Active("BtnTest"));
        var dev = MenuHost.FirstStart(console: true);
        Assert.True(dev.Active("BtnTest"));
        dev.Tap("BtnTest");
        Assert.True(dev.Active("ConsolePanel"));
        dev.host.Back(); // the back key closes the console before anything else
        Assert.False(dev.Active("ConsolePanel"));
        Assert.False(dev.host.engine.QuitRequested);
    }

    /// <summary>
    /// An unlock is made whole or not at all. From 559 one more reaches 560, and from 560 none is
    /// left; sixteen from 543 reach 559, while from 544 the button opens nothing and the list keeps
    /// its length.
    /// </summary>
    [Theory]
    [InlineData(559, "BtnUnlock1Lv", 560, 1)]
    [InlineData(560, "BtnUnlock1Lv", 560, 0)]
    [InlineData(543, "BtnUnlock16Lv", 559, 16)]
    [InlineData(544, "BtnUnlock16Lv", 544, 0)]
    [InlineData(1, "BtnUnlock16Lv", 17, 16)]
    public void UnlocksStopAtTheLastLevel(int entries, string button, int after, int opened)
    {
        var m = WithLevels(entries);
        Press(m, button);
        var stars = m.Data.listLevelStars;
        Assert.Equal(after, stars.Count);
        Assert.Equal(entries + opened, m.Data.unlockLevel);
        if (opened == 0) return;
        // The level that was open before counts as passed too, so the threes start at entries - 1.
        // From 1 entry, indexes 0 to 15 hold three stars and index 16, the newly opened level,
        // holds none.
        for (int i = entries - 1; i < after - 1; i++) Assert.Equal(3, stars[i]);
        Assert.Equal(0, stars[after - 1]);
        Assert.Equal(entries + opened, m.Cache.simpleLevelSelected);
    }

    [Fact]
    public void CoinsAndPointsAreGrantedLikeAnyOtherGain()
    {
        var m = WithLevels(3);
        int coins = m.Data.coins, points = m.Data.points;
        var seen = new List<object?>();
        // Registered before the presses, so that the list shows exactly one point event, carrying
        // 1000; the coin grant must not raise one.
        EventDispatcher.Instance.RegisterListener(EventID.OnPointChange, p => seen.Add(p));
        Press(m, "BtnAddCoin");
        Press(m, "BtnAddPoint");
        Assert.Equal((coins + 100, points + 1000), (m.Data.coins, m.Data.points));
        Assert.Equal([1000], seen);
        Assert.True(m.Cache.unlockAchievementProgress > 0); // the menu announced what the points reached
    }

    [Fact]
    public void TheLogViewFollowsTheGamesLogAndClears()
    {
        var m = WithLevels(3);
        Press(m, "BtnShowLog");
        m.host.Enter();
        Log.Info("a line for the console");
        m.host.Step();
        var text = m.host.Find("TxtLog").GetComponent<Label>()!.text;
        // The time parts may have one digit or two, and the anchored end requires this line to be
        // the newest in the log.
        Assert.Matches(new Regex(@"\[\d{1,2}:\d{1,2}:\d{1,2}\]\[Log\] : a line for the console\n$"), text);
        Assert.Contains("a line for the console", m.Label("TxtLogView"));
        m.Tap("BtnClearLog");
        Assert.Equal("", m.host.Find("TxtLog").GetComponent<Label>()!.text);
        // The same button that showed the view hides it again.
        m.Tap("BtnShowLog");
        Assert.False(m.Active("ScrollViewLog"));
    }

    [Fact]
    public void ALongLogLineWrapsWholeInTheViewFromTheTopAndThePanelLeavesTheBannerFree()
    {
        var m = WithLevels(3);
        Press(m, "BtnShowLog");
        m.host.Enter();
        var words = string.Join(" ", Enumerable.Range(1, 40).Select(i => "word" + i));
        Log.Info(words);
        m.host.Step();
        var view = m.host.Find("TxtLogView");
        var lines = view.GetComponent<Label>()!.text.Split('\n');
        // Skips lines logged earlier. The space after "word1" keeps "word10" to "word19" from
        // matching.
        var mine = lines.SkipWhile(l => !l.Contains("word1 ")).ToArray();
        Assert.True(mine.Length > 1, "the line wraps");
        Assert.DoesNotContain(lines, l => l.EndsWith('…'));
        // Wrapping breaks at spaces, so joining the pieces with spaces must give back all forty
        // words. Only the end is compared, because the first piece starts with the time.
        Assert.EndsWith(words, string.Join(" ", mine));
        Assert.All(lines, l => Assert.True(TextMetrics.Measure(l, Waterworks.Services.DevConsole.LogFont).X <= Waterworks.Services.DevConsole.ViewWidth + 1, l));
        // The text hangs from the top of the view; the panel stands above the bottom strip where the banner goes.
        var box = m.host.Find("ScrollViewLog").rect.WorldCorners();
        Assert.InRange(box[1].Y - view.rect.WorldCorners()[1].Y, 0, 40);
        var panel = m.host.Find("ConsolePanel").rect.WorldCorners();
        // Heights are measured from the middle of the canvas, so minus half its height is the
        // bottom edge; the panel's lowest corner must stay more than 180 units above it.
        Assert.True(panel[0].Y > -RectTransform.CanvasSize.Y / 2 + 180, $"the panel reaches down to {panel[0].Y}");
    }
}
