/*
 * Runs the game across midnight on the host's clock, which advances with the stepped time, and
 * checks when the day turns and what that resets. Evening starts the game 20 seconds before
 * midnight with known progress. On the menu and the daily challenge screen the turn comes as
 * midnight passes; with a board in play it waits until the level has ended and Next is pressed.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>The game left running over local midnight, on a set clock: the day turns as a start on the new day would.</summary>
public class MidnightTests
{
    /// <summary>
    /// Steps of 10 and then 15 seconds from here fall on either side of midnight in the host's UTC
    /// zone.
    /// </summary>
    static readonly DateTimeOffset LateEvening = new(2026, 12, 23, 23, 59, 40, TimeSpan.Zero);

    /// <summary>Day two of the login streak, its reward taken, daily level 1 passed, three videos left.</summary>
    static MenuHost Evening() => MenuHost.Returning(() =>
    {
        // The first start behind this store is on the same date as LateEvening, so the second boot
        // does not turn the day and these values still stand when a test begins.
        var d = GameData.Instance;
        d.continueDay = 2;
        d.dailyRewardStatus = true;
        d.dailyChallengeProgess[0] = 1;
        d.watchVideoRemain = 3;
        d.dayOfDailyChallenge = 40;
    }, now: LateEvening);

    [Fact]
    public void OnTheMenuTheDayTurnsAtMidnightAndTheNewLoginRewardIsOffered()
    {
        var m = Evening();
        m.host.StepSeconds(10);
        Assert.Equal(40, m.Data.dayOfDailyChallenge); // 23:59:50, still the same day
        Assert.False(PopupManager.Instance!.Showing);

        m.host.StepSeconds(15);
        var d = m.Data;
        Assert.Equal((41, 3, false, 12), (d.dayOfDailyChallenge, d.continueDay, d.dailyRewardStatus, d.watchVideoRemain));
        Assert.Equal(0, d.dailyChallengeProgess[0]);
        m.host.StepUntil(() => PopupManager.Instance.ActivePopup is PopupDailyReward { isShow: true }, 120, "the new day's reward");
        int coins = d.coins;
        m.The<PopupDailyReward>().BtnCloseOnClick();
        // The table counts from 0 and the streak from 1: continueDay is now 3, so its reward is
        // entry 2.
        Assert.Equal(coins + GameConfig.DAILY_REWARD_COIN[2], m.Data.coins);

        // The next midnight turns it again, once.
        m.host.SetClock(new DateTimeOffset(2026, 12, 24, 23, 59, 59, TimeSpan.Zero));
        m.host.StepSeconds(3);
        Assert.Equal((42, 4), (m.Data.dayOfDailyChallenge, m.Data.continueDay));
        m.host.StepSeconds(3);
        Assert.Equal(42, m.Data.dayOfDailyChallenge);
    }

    [Fact]
    public void TheDailyChallengeScreenComesInAfreshForTheNewDay()
    {
        var m = Evening();
        m.host.engine.RequestScene(SceneNames.ChallengeLevel);
        m.Arrive(SceneNames.ChallengeLevel);
        Assert.Equal(1, m.The<ChallengeLevelSceneController>().total);

        m.host.StepSeconds(25);
        m.Arrive(SceneNames.ChallengeLevel);
        m.host.StepSeconds(1);
        // Looked up again, because the controller read before midnight belonged to the scene that
        // has been replaced.
        Assert.Equal(0, m.The<ChallengeLevelSceneController>().total);
        Assert.Equal(41, m.Data.dayOfDailyChallenge);
    }

    [Fact]
    public void ADailyLevelPlayedOverMidnightEndsAndPaysOnItsOwnDayThenNextIsOfTheNewDay()
    {
        var m = Evening();
        m.Cache.mode = 2;
        m.Cache.challengeLevelSelected = 3;
        m.host.engine.RequestScene(SceneNames.GamePlay);
        m.Arrive(SceneNames.GamePlay);
        m.host.StepSeconds(30); // past midnight, the board still in play
        Assert.Equal(40, m.Data.dayOfDailyChallenge);
        Assert.Equal(1, m.Data.dailyChallengeProgess[0]);

        int coins = m.Data.coins, points = m.Data.points;
        // The first key brings up the focus ring, so it is spent here; SteerTo takes a key that
        // leaves the focus in place as a blocked way.
        m.Press(Key.Down);
        m.SolveWithKeys();
        var result = m.Result();
        Assert.IsType<PopupPassLevel>(result);
        Assert.Equal((coins + 3, points + 30), (m.Data.coins, m.Data.points)); // a first pass of the day, three stars
        Assert.Equal(40, m.Data.dayOfDailyChallenge);

        m.Press(Key.Enter); // Next
        m.host.StepSeconds(1);
        Assert.Equal(41, m.Data.dayOfDailyChallenge);
        // Entry 2, for the level 3 just passed, is cleared as well: that pass counted for the old
        // day.
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(0, m.Data.dailyChallengeProgess[i]));
        Assert.Equal(4, m.Cache.challengeLevelSelected);
        Assert.Equal(SceneNames.GamePlay, SceneManager.ActiveScene);
    }
}
