using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Board;

public class GamePlayScreenTests
{
    static (HeadlessHost host, GamePlayScreen screen) Open(string? levelText, int level = 2)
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
        Assert.Contains(why, host.Label("TxtReason").Replace("\n", " "));
        Assert.Contains(Log.Recent, l => l.Contains("could not be loaded") && l.Contains(why));
        Assert.Null(screen.game.valve);
        // A tap in the middle of where the board would be changes nothing; the notice stays on screen.
        host.Step(10);
        host.TapAt(default);
        Assert.True(host.Find("Notice").activeInHierarchy);
        Assert.Contains("This level could not be loaded.", DrawnTexts(host));
    }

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
        Assert.Equal(6, host.Find("PlayZone").Children.Count(c => c.GetComponent<PipeProperties>() != null));
        // What the player sees: the level's number and its clock on screen, and no notice over the board.
        var texts = DrawnTexts(host);
        Assert.Contains("7", texts);
        Assert.Contains("01:05", texts);
        Assert.DoesNotContain("This level could not be loaded.", texts);
    }
}
