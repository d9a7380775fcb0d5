using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>
/// A player's first session, every step a tap or a key on the headless host: the menu, the
/// levels, a board solved, the daily challenge, and the login reward of the next day.
/// </summary>
public class PlayThroughTests
{
    static PopupManager Popups(MenuHost m) { m.host.Enter(); return PopupManager.Instance!; }

    /// <summary>Taps each solution piece round into place, then the valve; waits for the tank to fill.</summary>
    static void SolveByTaps(MenuHost m)
    {
        var screen = m.Board;
        var game = screen.game;
        m.host.StepSeconds(0.6f); // the board's own opening turns
        var lines = game.strResults.Select(l => l.Split(' ').Select(int.Parse).ToArray()).ToArray();
        foreach (var f in lines.Skip(1).Take(lines.Length - 2))
        {
            var piece = game.PieceAt(f[0], f[1])!;
            int turns = ((f[2] - piece.GetComponent<PipeProperties>()!.rotation) % 4 + 4) % 4;
            for (int t = 0; t < turns; t++) { m.host.Tap(piece); m.host.Step(12); }
        }
        m.host.StepSeconds(0.3f);
        m.host.Tap(game.valve!.Find("Valve")!);
        m.host.StepUntil(() => screen.levelEnded, 3000, "the tank filling");
    }

    [Fact]
    public void AFirstSessionFromTheMenuToTheNextDaysReward()
    {
        var m = MenuHost.FirstStart();
        Assert.False(Popups(m).Showing);

        m.Tap("BtnPlay");
        m.Arrive(SceneNames.SimpleLevel);
        Assert.Equal("PACK 1/35", m.Label("TxtPackNumber"));

        // Level 1 is the lesson: follow the hand, then open the valve.
        m.Tap("BtnLevel1");
        m.Arrive(SceneNames.GamePlay);
        m.host.StepSeconds(0.3f);
        m.Tap("pipe_2_0");
        m.host.StepSeconds(0.3f);
        m.Tap("pipe_2_2");
        m.host.StepSeconds(0.3f);
        m.host.Tap(m.Board.game.valve!.Find("Valve")!);
        m.host.StepUntil(() => m.Board.levelEnded, 3000, "the lesson's tank filling");
        Assert.IsType<PopupPassLevel>(m.Result());
        m.host.Back(); // the result's close: back to the levels
        m.Arrive(SceneNames.SimpleLevel);

        var levels = m.The<SimpleLevelSceneController>();
        Assert.Equal(3, levels.tiles[0].GetComponent<ItemSetup>()!.stars);
        m.Tap("BtnLevel2");
        m.Arrive(SceneNames.GamePlay);
        Assert.Equal(("LEVEL", "2"), (m.Label("LevelCaption"), m.Label("TxtLevel")));
        SolveByTaps(m);
        int stars = m.Board.game.getStar();
        var result = m.Result();
        Assert.IsType<PopupPassLevel>(result);
        m.host.Tap(result.gameObject.FindDeep("BtnClose")!);
        m.Arrive(SceneNames.SimpleLevel);
        Assert.Equal("PACK 1/35", m.Label("TxtPackNumber"));
        levels = m.The<SimpleLevelSceneController>();
        Assert.Equal(stars, levels.tiles[1].GetComponent<ItemSetup>()!.stars);
        Assert.Equal((3, 0), (m.Data.listLevelStars.Count, levels.tiles[2].GetComponent<ItemSetup>()!.stars));
        Assert.Null(levels.tiles[3].GetComponent<ItemSetup>());
        m.host.StepSeconds(3); // the reward banners over the title bar go away

        // The two levels' points reached the first achievement: the menu shows it first...
        Assert.True(m.Data.points >= 50);
        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);
        var achievement = m.The<PopupAchievement>();
        m.host.StepUntil(() => achievement.isShow, 120, "the achievement popup displayed");
        m.host.Tap(achievement.itemsSetup[0].btn_Coin);
        Assert.Equal(1, m.Data.achievementProgress);
        m.host.StepSeconds(2.5f);
        m.host.Back();
        m.host.StepSeconds(0.5f);

        // ...and on the next arrival, today's login reward, day 1.
        m.Tap("BtnPlay");
        m.Arrive(SceneNames.SimpleLevel);
        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);
        var daily = m.The<PopupDailyReward>();
        Assert.True(Popups(m).Showing);
        m.host.StepUntil(() => daily.isShow, 120, "the daily reward displayed");
        int coins = m.Data.coins;
        m.host.Tap(daily.go_Days[0]);
        Assert.Equal(coins + 10, m.Data.coins);
        m.host.StepSeconds(3);
        m.Tap("BtnPlay");
        m.Arrive(SceneNames.SimpleLevel);

        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);
        Assert.False(Popups(m).Showing); // collected today
        m.Tap("BtnDaily");
        m.Arrive(SceneNames.ChallengeLevel);
        Assert.Equal("Complete all levels and get reward coins!", m.Text("TextTutorial"));
        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);

        // The next day the game starts again, and the streak has grown.
        m.host.Enter();
        m.host.engine.SetPaused(true);
        var next = MenuHost.Again(m, MenuHost.Day1.AddDays(1));
        var popup = next.The<PopupDailyReward>();
        next.host.StepUntil(() => popup.isShow, 120, "the next day's reward");
        Assert.Equal(2, next.Data.continueDay);
        Assert.Equal(1, ((DaySetup)popup.daysSetup[1]).state);
    }
}
