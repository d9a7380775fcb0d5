/*
 * Checks the daily screen against progress prepared before the game starts. Open() writes that
 * progress, enters through the main menu's daily button and waits for the screen, so the scene is
 * built from stored state as in real play. The tests then compare the marks, picture, text, hand
 * and button with the data, and tap the tank to see when coins are paid. The layout test is the
 * exception and builds the scene directly for a given screen ratio.
 */
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>The daily challenge screen: the day's marks, the tank, the line of text and the reward of 100 coins.</summary>
public class DailyChallengeSceneTests
{
    const string Todo = "Complete all levels and get reward coins!";
    const string Claim = "Congratulations! You have completed daily challenge. Claim your reward.";
    const string Claimed = "You claimed the reward!";

    /// <summary>
    /// The numbers in passed are list indexes from 0, so 2 stands for the third level. Setting them
    /// by index relies on the progress list already having its eight entries when the callback
    /// runs.
    /// </summary>
    static MenuHost Open(int[] passed, bool collected = false, DateTimeOffset? now = null)
    {
        var m = MenuHost.Returning(() =>
        {
            var d = GameData.Instance;
            foreach (var i in passed) d.dailyChallengeProgess[i] = 1;
            d.challengeRewardStatus = collected;
            // Marks the login reward as taken, so its popup doesn't lie over the menu when the
            // daily button is tapped.
            d.dailyRewardStatus = true;
        }, now);
        m.Tap("BtnDaily");
        m.Arrive(SceneNames.ChallengeLevel);
        return m;
    }

    static ChallengeLevelSceneController Scene(MenuHost m) => m.The<ChallengeLevelSceneController>();

    /// <summary>
    /// One character per level in list order: indexes 0, 2, 3, 5 and 7 give "x.xx.x.x".
    /// </summary>
    static string Marks(MenuHost m) => string.Concat(Scene(m).imageLevels.Select(t => t.passed ? 'x' : '.'));

    /// <summary>
    /// The button stays interactable here, so it is the tap itself that must pay nothing and leave
    /// the reward unclaimed.
    /// </summary>
    [Fact]
    public void ANewDayShowsNothingPassedAndTheRewardButtonDoesNothing()
    {
        var m = Open([]);
        var s = Scene(m);
        Assert.Equal("........", Marks(m));
        Assert.Equal(0, s.imageState.picture);
        Assert.Equal(Todo, m.Text("TextTutorial"));
        Assert.Equal("+100", m.Label("TextCoinReward"));
        Assert.True(s.btnPool.interactable);
        Assert.False(m.Active("Hand"));
        int coins = m.Data.coins;
        m.Tap("BtnPool");
        Assert.Equal(coins, m.Data.coins);
        Assert.False(m.Data.challengeRewardStatus);
    }

    /// <summary>
    /// The picture's number equals the count of passed levels, wherever the gaps are: 0 for none, 5
    /// here, 8 for a full day.
    /// </summary>
    [Fact]
    public void FivePassedShowsFiveMarksAndTheFifthPicture()
    {
        var m = Open([0, 2, 3, 5, 7]);
        Assert.Equal("x.xx.x.x", Marks(m));
        Assert.Equal(5, Scene(m).imageState.picture);
        Assert.Equal(Todo, m.Text("TextTutorial"));
    }

    [Fact]
    public void AllEightPassedPaysOneHundredOnceThenSaysSo()
    {
        var m = Open([0, 1, 2, 3, 4, 5, 6, 7]);
        var s = Scene(m);
        Assert.Equal(Claim, m.Text("TextTutorial"));
        Assert.True(m.Active("Hand"));
        Assert.Equal(8, s.imageState.picture);
        int coins = m.Data.coins;

        m.Tap("BtnPool");
        Assert.Equal(coins + 100, m.Data.coins);
        Assert.True(m.Data.challengeRewardStatus);
        Assert.Equal(Claimed, m.Text("TextTutorial"));
        Assert.False(m.Active("Hand"));
        Assert.False(s.btnPool.interactable);
        // The data holds the sum as soon as the button is tapped; the label climbs to it over some
        // frames, so it is compared after 15.
        m.host.Step(15);
        Assert.Equal((coins + 100).ToString(), m.Label("TxtCoins")); // counted up

        // The second tap guards against paying twice: the total must still be 100 above the start.
        m.Tap("BtnPool");
        Assert.Equal(coins + 100, m.Data.coins);
    }

    [Fact]
    public void ComingBackAfterCollectingShowsItClaimed()
    {
        var m = Open([0, 1, 2, 3, 4, 5, 6, 7], collected: true);
        Assert.Equal(Claimed, m.Text("TextTutorial"));
        Assert.False(Scene(m).btnPool.interactable);
        Assert.False(m.Active("Hand"));
    }

    /// <summary>
    /// The first day is left complete and collected, so both the marks and the claimed state have
    /// to be cleared by the change of day.
    /// </summary>
    [Fact]
    public void TheNextDayStartsAfresh()
    {
        var first = Open([0, 1, 2, 3, 4, 5, 6, 7], collected: true);
        var m = MenuHost.Again(first, MenuHost.Day1.AddDays(1));
        m.host.Enter();
        Waterworks.Popups.PopupManager.Instance!.ForceClosePopup(); // the day's login reward
        m.Tap("BtnDaily");
        m.Arrive(SceneNames.ChallengeLevel);
        Assert.Equal("........", Marks(m));
        Assert.Equal(Todo, m.Text("TextTutorial"));
        Assert.True(Scene(m).btnPool.interactable);
    }

    /// <summary>
    /// At 16:9 and at 1.6 nothing changes. At 4:3 the middle shrinks to 0.778 and the text rises by
    /// 20, from 520 to 540. Both are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(16 / 9f, 1f, 0f)]
    [InlineData(1.6f, 1f, 0f)]
    [InlineData(4 / 3f, 0.778f, 20f)]
    public void ASquatScreenShrinksTheMiddle(float ratio, float scale, float lift)
    {
        new HeadlessHost(); // a world of its own for the scene alone
        // The scene reads the day's progress while it is built, so the data has to be loaded
        // first.
        GameData.Instance.LoadData();
        var tutorialY = 520f;
        var c = ChallengeLevelScene.Build(ratio);
        Assert.Equal(scale, c.middle.rect.localScale.X, 3);
        Assert.Equal(tutorialY + lift, c.textTutorial.rect.anchoredPosition.Y, 3);
    }

    /// <summary>
    /// Index 2 is level 3, so the button tapped belongs to a level already passed, and the
    /// selection kept for the board counts from 1. Going back must return to the daily screen and
    /// not to the numbered list.
    /// </summary>
    [Fact]
    public void ALevelStartsInDailyModeWhetherPassedOrNot()
    {
        var m = Open([2]);
        m.Tap("BtnDaily3");
        m.Arrive(SceneNames.GamePlay);
        Assert.Equal((2, 3), (m.Cache.mode, m.Cache.challengeLevelSelected));
        m.host.Back();
        m.Arrive(SceneNames.ChallengeLevel);
        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);
    }
}
