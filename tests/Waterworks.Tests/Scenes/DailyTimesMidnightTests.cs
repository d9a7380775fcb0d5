using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>A daily time over local midnight: it belongs to the day its board was dealt on.</summary>
public class DailyTimesMidnightTests
{
    [Fact]
    public void ALevelDealtBeforeMidnightAndSolvedAfterKeepsItsTimeForTheDayBeforeAndTheNewDayStartsEmpty()
    {
        var m = MenuHost.Returning(() =>
        {
            GameData.Instance.dailyRewardStatus = true;
            GameData.Instance.dayOfDailyChallenge = 40;
        }, now: new DateTimeOffset(2026, 12, 23, 23, 59, 40, TimeSpan.Zero));
        m.Cache.mode = 2;
        m.Cache.challengeLevelSelected = 3;
        m.host.engine.RequestScene(SceneNames.GamePlay);
        m.Arrive(SceneNames.GamePlay);
        m.host.StepSeconds(30); // past midnight, the board still in play
        m.Press(Key.Down);
        m.SolveWithKeys();
        m.Result();

        m.host.Enter();
        var results = DailyResults.Instance;
        Assert.Equal(("2026-12-23", 40), (results.KeptDay, PlayerPrefs.GetInt(DailyResults.PlayerPrefKey.SET)));
        Assert.True(results.times[2] >= 300, $"level 3 kept {results.times[2]} tenths for more than 30 s of play");
        Assert.Null(results.TimeOf(3)); // it is the 24th now: not one of today's times

        // Back on the daily screen of the new day: no rows, and the text to paste has none either.
        ((ResultPopup)PopupManager.Instance!.ActivePopup!).BtnCloseOnClick();
        m.Arrive(SceneNames.ChallengeLevel);
        m.host.StepSeconds(1);
        Assert.False(m.Active("DailyResult3"));
        Assert.StartsWith("Waterworks daily 24 Dec 2026: 0/8, 0 stars, 0:00 total\n", results.ShareText());
    }
}
