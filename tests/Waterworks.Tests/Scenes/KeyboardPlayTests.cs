using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>The game played with keys only: focus, Enter, Space, the arrows and Escape, never the pointer.</summary>
public class KeyboardPlayTests
{
    /// <summary>A returning player with level 2 open and today's login reward still to collect.</summary>
    static MenuHost LevelTwoOpen() => MenuHost.Returning(() =>
    {
        var d = GameData.Instance;
        d.listLevelStars.Clear();
        d.listLevelStars.Add(3);
        d.listLevelStars.Add(0);
        d.unlockLevel = 2;
    });

    [Fact]
    public void FromTheMenuToAPassedLevelTwoAndBackWithKeysOnly()
    {
        var m = LevelTwoOpen();
        var daily = m.The<PopupDailyReward>();
        m.host.StepUntil(() => daily.isShow, 120, "the daily reward displayed");
        Assert.False(Focus.Visible);

        m.Press(Key.Enter); // the first key shows the ring, on today's reward
        Assert.True(Focus.Visible);
        Assert.Same(daily.go_Days[0], Focus.Current);
        int coins = m.Data.coins;
        m.Press(Key.Enter);
        Assert.Equal(coins + 10, m.Data.coins);
        m.host.StepSeconds(0.5f);
        Assert.False(PopupManager.Instance!.Showing);
        Assert.Equal("BtnPlay", Focus.Current?.name); // back on the menu's main button

        m.Press(Key.Down, Key.Up, Key.Enter);
        m.Arrive(SceneNames.SimpleLevel);
        Assert.Equal("BtnLevel2", Focus.Current?.name); // the level to play next

        m.Press(Key.Enter);
        m.Arrive(SceneNames.GamePlay);
        var board = m.Board;
        Assert.Equal("2", m.Label("TxtLevel"));
        m.host.StepSeconds(0.6f);
        Assert.Equal(BoardKeyboard.FirstFocus(board.game), Focus.Current);

        m.SolveWithKeys();
        Assert.True(board.game.animPlaying, "Enter on the valve opened the water");
        m.Press(Key.Space); // a press during the water speeds it up, as a tap does
        m.host.StepUntil(() => board.levelEnded, 3000, "the tank filling");
        int stars = board.game.getStar();

        Assert.IsType<PopupPassLevel>(m.Result());
        m.Press(Key.Escape); // closes the result, back to the levels
        m.Arrive(SceneNames.SimpleLevel);
        Assert.True(Focus.Visible, "no pointer press hid the ring on the way");
        var levels = m.The<SimpleLevelSceneController>();
        Assert.Equal(stars, levels.tiles[1].GetComponent<ItemSetup>()!.stars);
        Assert.NotNull(levels.tiles[2].GetComponent<ItemSetup>()); // level 3 open
    }

    [Fact]
    public void OnTheBoardTheArrowsAndWasdMoveOverThePiecesAndSpaceTurnsOne()
    {
        var m = LevelTwoOpen();
        m.host.Enter();
        PopupManager.Instance!.ForceClosePopup();
        m.Cache.simpleLevelSelected = 2;
        m.Cache.mode = 1;
        m.host.engine.RequestScene(SceneNames.GamePlay);
        m.Arrive(SceneNames.GamePlay);
        m.host.StepSeconds(0.6f);
        var game = m.Board.game;

        m.Press(Key.S); // shows the ring on the valve
        var valve = m.FocusCell!.Value;
        Assert.Equal(BoardKeyboard.CellOf(game.valve), valve);
        // Walk to some turnable piece and turn it once with Space.
        var (i, j) = Enumerable.Range(0, game.row).SelectMany(r => Enumerable.Range(0, game.col).Select(c => (r, c)))
            .First(rc => rc != valve && game.PieceAt(rc.r, rc.c)?.GetComponent<Button>() is { IsUsable: true, ListenerCount: > 0 });
        m.SteerTo(i, j);
        var props = game.PieceAt(i, j)!.GetComponent<PipeProperties>()!;
        int before = props.rotation, turns = game.turnCount;
        m.Press(Key.Space);
        Assert.Equal((before + 1) % 4, props.rotation % 4);
        Assert.Equal(turns + 1, game.turnCount);

        // A pointer press hides the ring; the next key shows it where it was.
        m.host.engine.PushPointer(PointerPhase.Down, new(0, -900));
        m.host.engine.PushPointer(PointerPhase.Up, new(0, -900));
        m.host.Step();
        Assert.False(Focus.Visible);
        m.Press(Key.D);
        Assert.True(Focus.Visible);
        Assert.Equal((i, j), m.FocusCell);
    }

    [Fact]
    public void KeysReachNothingUnderAnOpenPopup()
    {
        var m = LevelTwoOpen();
        var daily = m.The<PopupDailyReward>();
        m.host.StepUntil(() => daily.isShow, 120, "the daily reward displayed");
        m.Press(Key.Tab);
        for (int k = 0; k < 12; k++)
        {
            m.Press(Key.Tab);
            Assert.NotNull(Focus.Current?.GetComponentInParent<PopupDailyReward>());
        }
    }
}
