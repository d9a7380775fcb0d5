/*
 * Drives the level selection in a booted headless game and checks the pack label, the scroll
 * position and the tiles after input. Open boots a returning player, sets the selected level and
 * arrives at the scene; the tests then drag, flick, tap, turn the wheel or press keys. A page turn
 * has two moments: the label changes at once, while the content glides until Settle sees lerp end.
 * Labels can therefore be read straight after an input, but ContentX has to wait for Settle. The
 * edge-effect test boots no game and calls a static function directly.
 */
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>The level selection: pages, snapping, arrows, the pack label, tiles, and the keys and wheel that turn pages.</summary>
public class LevelSelectionTests
{
    /// <summary>The menu, then Play, with <paramref name="selected"/> as the run's selected level.</summary>
    static MenuHost Open(int selected, Action? seed = null)
    {
        // The seed runs after a first start has made the store and before the game under test
        // boots on it.
        var m = MenuHost.Returning(seed);
        // Set before Play is tapped, because the scene picks its opening page from this value as
        // it comes in.
        m.Cache.simpleLevelSelected = selected;
        m.Tap("BtnPlay");
        m.Arrive(SceneNames.SimpleLevel);
        return m;
    }

    /// <summary>
    /// A pack holds 16 levels, so the page is (selected - 1) / 16 + 1, kept within 1 to 35: 16
    /// gives 1, 17 gives 2 and 560, the last level, gives 35. Zero and negative levels land on pack
    /// 1, 9999 on pack 35.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    [InlineData(560, 35)]
    [InlineData(-5, 1)]
    [InlineData(-40, 1)]
    [InlineData(9999, 35)]
    public void OpensOnThePackOfTheSelectedLevel(int selected, int pack)
    {
        var m = Open(selected);
        Assert.Equal($"PACK {pack}/35", m.Label("TxtPackNumber"));
        Assert.Equal(MenuHost.PagePosition(pack), m.ContentX);
        // What is shown is the page itself, centred, at full size.
        Assert.True(m.Active("Page" + pack));
        Assert.InRange(m.host.Find("Page" + pack).rect.WorldCenter.X, -1f, 1f);
    }

    [Fact]
    public void AFreshPlayerSeesLevelOneOpenAndEveryOtherLevelLocked()
    {
        var m = MenuHost.FirstStart();
        m.Tap("BtnPlay");
        m.Arrive(SceneNames.SimpleLevel);
        var scene = m.The<SimpleLevelSceneController>();
        Assert.Equal(35, scene.pages.Count);
        var first = scene.tiles[0].GetComponent<ItemSetup>();
        Assert.NotNull(first);
        Assert.Equal((1, 0, "1"), (first!.level, first.stars, first.text.text));
        // Tiles count from 0 and levels from 1, so this covers levels 2 to 560.
        for (int n = 1; n < 560; n++)
        {
            Assert.Null(scene.tiles[n].GetComponent<Button>());
            Assert.NotNull(scene.tiles[n].Find("Lock"));
        }
    }

    [Fact]
    public void EachOpenTileShowsItsStarsAndStartsItsLevel()
    {
        // With unlockLevel 5, levels 1 to 4 are passed and level 5 is open without stars, so
        // tiles[5], level 6, is the first locked one.
        int[] stars = [3, 2, 1, 3, 0];
        var m = Open(5, () =>
        {
            var list = GameData.Instance.listLevelStars;
            list.Clear();
            foreach (var s in stars) list.Add(s);
            GameData.Instance.unlockLevel = 5;
        });
        var scene = m.The<SimpleLevelSceneController>();
        Assert.Equal(stars, scene.tiles.Take(5).Select(t => t.GetComponent<ItemSetup>()!.stars));
        Assert.Null(scene.tiles[5].GetComponent<ItemSetup>());

        m.Tap("BtnLevel6"); // locked: nothing happens
        m.host.Step(5);
        Assert.Equal(SceneNames.SimpleLevel, SceneManager.ActiveScene);

        m.Tap("BtnLevel4");
        m.Arrive(SceneNames.GamePlay);
        // The board learns what to play from the cache, so the tap has to leave both the mode and
        // the level there.
        Assert.Equal((1, 4), (m.Cache.mode, m.Cache.simpleLevelSelected));
    }

    /// <summary>
    /// Pages stand 1100 apart, so the turning point is 550. From pack 3 at -2800, a drag of -600
    /// ends nearer to pack 4 at -3900, while -500 stays nearer to pack 3.
    /// </summary>
    [Theory]
    [InlineData(-600, 4)] // more than half a page past pack 3: on to pack 4
    [InlineData(-500, 3)] // less: back to pack 3
    [InlineData(600, 2)]
    [InlineData(500, 3)]
    public void ASlowReleaseGoesToTheNearestPage(float drag, int pack)
    {
        var m = Open(33);
        Assert.Equal(MenuHost.PagePosition(3), m.ContentX);
        m.SlowDrag(drag);
        // The label changes as soon as the finger lifts, before the glide.
        Assert.Equal($"PACK {pack}/35", m.Label("TxtPackNumber"));
        Assert.True(m.Pages.lerp);
        m.Settle();
        Assert.Equal(MenuHost.PagePosition(pack), m.ContentX);
        var (scale, opacity) = (m.Pages.rect.localScale.X, m.Pages.canvasContent.alpha);
        Assert.Equal((1f, 1f), (scale, opacity));
    }

    /// <summary>
    /// A flick of 200 is well under the 550 a slow drag needs. It turns the page because Flick lets
    /// go right after its moves, with speed left, where SlowDrag first holds still for 12 frames.
    /// </summary>
    [Theory]
    [InlineData(-200, 5, 6)] // a short flick to the left still turns to the next page
    [InlineData(200, 5, 4)]
    [InlineData(-300, 35, 35)] // nothing after the last pack
    [InlineData(300, 1, 1)]
    public void AFlickTurnsOnePageAndStopsAtTheEnds(float dx, int from, int pack)
    {
        // The first level of the pack: 5 gives 65, 35 gives 545.
        var m = Open(16 * (from - 1) + 1);
        m.Flick(dx);
        Assert.Equal($"PACK {pack}/35", m.Label("TxtPackNumber"));
        m.Settle();
        Assert.Equal(MenuHost.PagePosition(pack), m.ContentX);
    }

    [Fact]
    public void TheArrowsTurnOnePageAndStopAtTheEnds()
    {
        var m = Open(1);
        m.Tap("BtnArrowLeft");
        Assert.Equal("PACK 1/35", m.Label("TxtPackNumber"));
        m.Settle();
        Assert.Equal(MenuHost.PagePosition(1), m.ContentX);

        m.Tap("BtnArrowRight");
        Assert.Equal("PACK 2/35", m.Label("TxtPackNumber"));
        // Half-way the view shrinks and fades; at rest it is whole again.
        m.host.Step(8);
        Assert.True(m.Pages.rect.localScale.X < 1 && m.Pages.canvasContent.alpha < 1);
        m.Settle();
        Assert.Equal(MenuHost.PagePosition(2), m.ContentX);

        var far = Open(560);
        far.Tap("BtnArrowRight");
        Assert.Equal("PACK 35/35", far.Label("TxtPackNumber"));
    }

    /// <summary>
    /// Page 1 rests at -600 and page 2 at -1700, so -1150 is midway and has the strongest effect
    /// here, 0.85 and 0.7. At 100 from either page half of that drop is already reached, so the
    /// effect is not spread evenly over the 550 to the middle.
    /// </summary>
    [Theory]
    [InlineData(-600f, 1f, 1f)]
    [InlineData(-700f, 0.925f, 0.85f)]
    [InlineData(-1150f, 0.85f, 0.7f)]
    [InlineData(-1600f, 0.925f, 0.85f)]
    public void BetweenPagesTheViewShrinksAndFades(float x, float scale, float opacity)
    {
        var (s, o) = ScrollviewLevelController.EdgeEffect(x);
        Assert.Equal(scale, s, 3);
        Assert.Equal(opacity, o, 3);
    }

    [Fact]
    public void TheWheelAndTheLeftAndRightKeysTurnPages()
    {
        var m = Open(1);
        m.host.Wheel(-1);
        Assert.Equal("PACK 2/35", m.Label("TxtPackNumber"));
        m.Settle();
        m.host.Wheel(1);
        Assert.Equal("PACK 1/35", m.Label("TxtPackNumber"));
        m.Settle();

        // No tile has been given the focus here, so the sideways keys turn the page instead of
        // walking a row.
        m.Press(Key.Right);
        Assert.Equal("PACK 2/35", m.Label("TxtPackNumber"));
        m.Settle();
        m.Press(Key.A);
        Assert.Equal("PACK 1/35", m.Label("TxtPackNumber"));
    }

    [Fact]
    public void WithTheFocusOnATileLeftAndRightWalkTheRowAndTurnThePageAtItsEdge()
    {
        var m = Open(1, () =>
        {
            var list = GameData.Instance.listLevelStars;
            list.Clear();
            // Forty entries, the last without stars, keep packs 1 and 2 (levels 1 to 32) fully
            // open, so the tiles on both sides of the page edge can take the focus.
            for (int i = 0; i < 40; i++) list.Add(i < 39 ? 2 : 0);
            GameData.Instance.unlockLevel = 40;
        });
        m.Cache.simpleLevelSelected = 1;
        m.Press(Key.Down); // shows the ring on the selected level
        Assert.Equal("BtnLevel1", Focus.Current?.name);
        m.Press(Key.Right, Key.Right, Key.Right);
        Assert.Equal("BtnLevel4", Focus.Current?.name);
        m.Press(Key.Right); // past the row's end: the next pack, its first column
        Assert.Equal("PACK 2/35", m.Label("TxtPackNumber"));
        Assert.Equal("BtnLevel17", Focus.Current?.name);
        m.Settle();
        // Level 17 is in the first row, so Left crosses back to the last column of that same row:
        // level 4, not 16.
        m.Press(Key.Left);
        Assert.Equal("PACK 1/35", m.Label("TxtPackNumber"));
        Assert.Equal("BtnLevel4", Focus.Current?.name);
    }

    [Fact]
    public void BackReturnsToTheMenu()
    {
        var m = Open(1);
        m.host.Back();
        m.Arrive(SceneNames.MainMenu);
        m.Tap("BtnPlay");
        m.Arrive(SceneNames.SimpleLevel);
        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);
    }
}
