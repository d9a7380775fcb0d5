/*
 * Builds the complete play screen on a headless host and checks what the player gets: a notice
 * when a level can't be read, the number, clock and stars when it can, and a board tray that stays
 * clear of the controls. Open does the setting up and runs the first frame, in which the level is
 * loaded. Some tests then read labels by name, and others read the draw list, which shows what
 * really reaches the screen. The layout test brings tray, controls and pieces into world
 * coordinates before comparing their boxes.
 */
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Board;

public class GamePlayScreenTests
{
    /// <summary>
    /// The order matters: the mode and level go into the shared cache before the scene is built,
    /// and the reader is replaced after the build but before the first step, or the level would be
    /// loaded without it. A null text keeps the screen's own reader, which then looks for the
    /// numbered resource.
    /// </summary>
    static (HeadlessHost host, GamePlaySceneController screen) Open(string? levelText, int level = 2)
    {
        var host = new HeadlessHost();
        BoardSounds.Current = new CountingSounds();
        GameCache.Instance.mode = 1;
        GameCache.Instance.simpleLevelSelected = level;
        var screen = GamePlayScene.Build();
        if (levelText != null) screen.game.readLevel = r => LevelFile.Parse(levelText, r);
        host.Step();
        return (host, screen);
    }

    [Theory]
    [InlineData("30\n3\n3\n51\nabc\n", "line 4")]
    [InlineData("30\n2\n2\n51\n63\n", "missing")]
    [InlineData("30\n1\n2\n51\n5\n0\n", "5 is not a cell code")]
    public void ALevelFileThatCannotBeReadShowsANoticeAndTheGameStaysUp(string text, string why)
    {
        var (host, screen) = Open(text);
        Assert.True(host.Find("Notice").activeInHierarchy);
        Assert.Equal("This level could not be loaded.", host.Label("TxtNotice"));
        // The reason may be broken over several lines to fit, so line breaks become spaces before
        // the search.
        Assert.Contains(why, host.Label("TxtReason").Replace("\n", " "));
        Assert.Contains(Log.Recent, l => l.Contains("could not be loaded") && l.Contains(why));
        Assert.Null(screen.game.valve);
        // A tap in the middle of where the board would be changes nothing; the notice stays on screen.
        host.Step(10);
        // The default point is the origin, which is the middle of the canvas.
        host.TapAt(default);
        Assert.True(host.Find("Notice").activeInHierarchy);
        Assert.Contains("This level could not be loaded.", DrawnTexts(host));
    }

    /// <summary>
    /// Collects the texts in the draw list. A label can hold a text and still not be drawn, so this
    /// is stronger evidence than reading the label.
    /// </summary>
    static List<string> DrawnTexts(HeadlessHost host)
    {
        var texts = new List<string>();
        foreach (var d in host.Draw().Items) if (d.kind == DrawKind.Text && d.text != null) texts.Add(d.text);
        return texts;
    }

    [Fact]
    public void AMissingLevelIsReportedTheSameWay()
    {
        var (host, _) = Open(null, level: 9999);
        Assert.True(host.Find("Notice").activeInHierarchy);
        Assert.Contains("levels/simple/9999", host.Label("TxtReason").Replace("\n", " "));
    }

    [Fact]
    public void AGoodLevelPlaysWithItsNumberClockAndStars()
    {
        var (host, screen) = Open(BoardFixture.Crossing, level: 7);
        Assert.False(host.Find("Notice").activeInHierarchy);
        Assert.Equal("7", host.Label("TxtLevel"));
        host.StepSeconds(65);
        Assert.Equal("01:05", host.Label("TxtTime"));
        Assert.Equal(1, screen.game.getStar());
        // The play zone can have other children, so only those with PipeProperties count as
        // pieces.
        Assert.Equal(6, host.Find("PlayZone").Children.Count(c => c.GetComponent<PipeProperties>() != null));
        // What the player sees: the level's number and its clock on screen, and no notice over the board.
        var texts = DrawnTexts(host);
        Assert.Contains("7", texts);
        Assert.Contains("01:05", texts);
        Assert.DoesNotContain("This level could not be loaded.", texts);
    }

    /// <summary>A playable board of any size: valve top left, tank at the far end of the top row (or of the column).</summary>
    static string Shaped(int rows, int cols)
    {
        var b = new PlainBoard(rows, cols);
        // Every cell gets a straight first; the valve and tank then overwrite theirs. A board of
        // one column has no far end in its top row, so its tank goes to the bottom.
        for (int i = 0; i < rows; i++) for (int j = 0; j < cols; j++) b.Put(i, j, PieceShapes.Straight, 0);
        var (tr, tc) = cols > 1 ? (0, cols - 1) : (rows - 1, 0);
        b.Put(0, 0, PieceShapes.Valve, cols > 1 ? 1 : 2);
        b.Put(tr, tc, PieceShapes.Container, cols > 1 ? 3 : 0);
        return LevelFile.Format(30, b, [new Move(0, 0, b.Rot[0]), new Move(tr, tc, b.Rot[b.Cell(tr, tc)])]);
    }

    /// <summary>
    /// Takes the smallest and largest coordinates, so the order of the corners doesn't matter and a
    /// turned object still gets an upright box.
    /// </summary>
    static Rect Bounds(params Vector2[] corners) =>
        new(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X) - corners.Min(c => c.X), corners.Max(c => c.Y) - corners.Min(c => c.Y));

    /// <summary>
    /// The comparisons are strict: boxes that only share an edge don't overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    // rows, columns: the shipped shapes (the height sets the cell size in 5 × 3, 6 × 4 and 10 × 7),
    // the largest the reader takes, and lines and squares in between.
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(10, 7)]
    [InlineData(4, 3)]
    [InlineData(15, 12)]
    [InlineData(15, 1)]
    [InlineData(1, 12)]
    [InlineData(1, 2)]
    [InlineData(7, 7)]
    [InlineData(15, 5)]
    [InlineData(3, 12)]
    public void TheTrayAndItsShadowKeepClearOfTheButtonsAndTexts(int rows, int cols)
    {
        var (host, screen) = Open(Shaped(rows, cols));
        Assert.Null(screen.game.loadError);
        var zone = screen.game.playZone;
        var local = BoardBackdrop.Tray(zone.rect, rows, cols);
        // The shadow hangs below the tray, so the lower edge moves down and the height grows by
        // the same amount, leaving the top edge in place.
        var withShadow = local with { y = local.y - BoardLayout.TrayShadow, height = local.height + BoardLayout.TrayShadow };
        var m = zone.WorldMatrix;
        var tray = Bounds(Vector2.Transform(new(withShadow.x, withShadow.y), m), Vector2.Transform(new(withShadow.xMax, withShadow.yMax), m));

        var canvas = new Rect(-540, -960, 1080, 1920);
        Assert.True(tray.x >= canvas.x && tray.xMax <= canvas.xMax && tray.y >= canvas.y && tray.yMax <= canvas.yMax, $"tray {tray} leaves the canvas");
        foreach (var name in new[] { "BtnBack", "Coins", "Points", "Header", "TxtHint", "TextTutorial", "BtnSound", "BtnRemove", "BtnConstruct" })
        {
            var other = Bounds(host.Find(name).rect.WorldCorners());
            Assert.False(Overlap(tray, other), $"{rows} x {cols}: the tray {tray} runs into {name} {other}");
        }
        // Every piece stands inside the tray once the build's turns are done.
        host.Step(30);
        // A square in mid-turn has a wider upright box, up to about 1.41 times its side at 45°,
        // and could seem to stick out of the tray; hence the steps before this loop.
        foreach (var piece in host.Find("PlayZone").Children.Where(c => c.GetComponent<PipeProperties>() != null))
        {
            var p = Bounds(piece.rect.WorldCorners());
            Assert.True(p.x >= tray.x && p.xMax <= tray.xMax && p.y >= tray.y && p.yMax <= tray.yMax, $"{piece.name} {p} outside the tray {tray}");
        }
    }
}
