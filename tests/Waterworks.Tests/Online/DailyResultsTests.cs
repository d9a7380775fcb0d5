using System.Net;
using System.Net.Http.Json;
using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Tests.Scenes;
using Xunit;

namespace Waterworks.Tests.Online;

/// <summary>
/// Daily times from a played level to the daily screen's comparison and the text to paste: the
/// whole game on the headless host, the real server in process.
/// </summary>
public sealed class DailyResultsTests(GameServer server) : IClassFixture<GameServer>
{
    sealed class Game
    {
        public readonly MenuHost m;
        public readonly Tap tap;
        public readonly string dir = Directory.CreateTempSubdirectory("ww-daily-").FullName;

        public Game(GameServer server)
        {
            // The server keeps the days around its own clock, so the game plays today too.
            m = MenuHost.On(SettingsStore.InMemory(), DateTimeOffset.UtcNow, TimeZoneInfo.Utc, dir);
            m.host.Enter();
            AppConfig.Current.ServerUrl = OnlineGame.Origin;
            tap = new Tap(server.Server.CreateHandler());
            Http.Handler = tap;
            m.Data.dailyRewardStatus = true;
        }

        public string Today => DailyResults.Today;

        /// <summary>Steps frames until <paramref name="done"/>, giving the server's threads real time to answer.</summary>
        public void Until(Func<bool> done, string what)
        {
            var limit = DateTime.UtcNow.AddSeconds(20);
            while (!done())
            {
                if (DateTime.UtcNow > limit) throw new TimeoutException("not reached: " + what);
                m.host.Step();
                Thread.Sleep(1);
            }
        }

        public void OpenDaily()
        {
            m.host.Enter();
            MenuUi.Go(SceneNames.ChallengeLevel);
            m.Arrive(SceneNames.ChallengeLevel);
        }

        /// <summary>From the daily screen: plays level <paramref name="level"/> with keys and comes back.</summary>
        public void Solve(int level)
        {
            m.Tap("BtnDaily" + level);
            m.Arrive(SceneNames.GamePlay);
            m.host.StepSeconds(0.5f);
            // Each solution piece tapped into place, then the valve opened, as a player would.
            m.host.Enter();
            var game = m.Board.game;
            foreach (var move in game.moves.Skip(1).SkipLast(1))
            {
                var piece = game.PieceAt(move.Row, move.Col)!;
                int turns = ((move.Rotation - piece.GetComponent<Waterworks.Board.PipeProperties>()!.rotation) % 4 + 4) % 4;
                for (int t = 0; t < turns; t++) { m.host.Tap(piece); m.host.Step(); }
            }
            m.host.StepSeconds(0.3f);
            m.host.Tap(game.valve!.Find("Valve")!);
            var popup = m.Result();
            m.host.StepSeconds(1);
            // The player reads the result while the time goes out.
            Until(() => !DailyResults.Instance.Sending, "the time's send");
            m.host.Enter();
            ((ResultPopup)popup).BtnCloseOnClick();
            m.Arrive(SceneNames.ChallengeLevel);
        }

        public string Row(int level, string part) => m.host.TryFind("DailyResult" + level) is { activeInHierarchy: true } row
            ? row.Find(part)!.GetComponent<Label>()!.text : "(hidden)";

        public int Kept(int level) { m.host.Enter(); return DailyResults.Instance.TimeOf(level) ?? 0; }
    }

    /// <summary>Other players' times, straight to the server as their games would send them.</summary>
    async Task Others(string date, int level, params int[] tenths)
    {
        for (int i = 0; i < tenths.Length; i++)
        {
            string device = $"other-{level}-{i}-{Guid.NewGuid():N}";
            var client = server.CreateClient();
            client.DefaultRequestHeaders.Add("d", device);
            client.DefaultRequestHeaders.Add("pn", "io.waterworks.game");
            client.DefaultRequestHeaders.Add("p", "1");
            var reply = await client.PostAsJsonAsync(DailyResults.RESULT_PATH,
                new DailyResultBody { playerId = device, date = date, set = 1, level = level, tenths = tenths[i], stars = 3 });
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
    }

    [Fact]
    public async Task TwoSolvedLevelsShowTheirTimesAndHowTheyCompareAndTheTextToPaste()
    {
        var g = new Game(server);
        int fastest = DailyRules.MinTenths(1, 1);
        // Level 1: two players faster than any key-played board, three far slower. Level 2: one of each.
        await Others(g.Today, 1, fastest, fastest, 9000, 9100, 9200);
        await Others(g.Today, 2, DailyRules.MinTenths(1, 2), 9000);

        g.OpenDaily();
        Assert.Equal("(hidden)", g.Row(1, "Time"));
        g.Solve(1);
        g.Solve(2);
        g.Until(() => g.Row(2, "Share").Length > 0, "the comparison on the daily screen");

        Assert.Equal("Level 1   " + DailyResults.Clock(g.Kept(1)), g.Row(1, "Time"));
        Assert.Equal("faster than 60 % of today's players", g.Row(1, "Share"));
        Assert.Equal("Level 2   " + DailyResults.Clock(g.Kept(2)), g.Row(2, "Time"));
        Assert.Equal("faster than 50 % of today's players", g.Row(2, "Share"));
        Assert.Equal("(hidden)", g.Row(3, "Time"));
        int total = g.Kept(1) + g.Kept(2);
        Assert.Equal("Today 2/8   " + DailyResults.Total(total) + " total", g.m.Label("TxtTotal"));
        // The server holds the same times the screen shows.
        g.m.host.Enter();
        var comparison = DailyResults.Instance.Comparison!;
        Assert.Equal((g.Kept(1), 6, 3), (comparison.levels[0].tenths!.Value, comparison.levels[0].players, comparison.levels[0].stars!.Value));
        Assert.Equal(g.Kept(2), comparison.levels[1].tenths);

        g.m.Tap("BtnShare");
        g.m.host.Step(30);
        var day = DateOnly.FromDateTime(DateTime.UtcNow);
        // Not all eight: the text leaves the share of players out.
        Assert.Equal($"Waterworks daily {day:d MMM yyyy}: 2/8, 6 stars, {DailyResults.Total(total)} total\n★★▢▢▢▢▢▢", Clipboard.GetText());
        var manager = PopupManager.Instance!;
        Assert.True(manager.go_Notification.activeSelf);
        Assert.Equal("Copied!", manager.notification.textContent.text);
    }

    [Fact]
    public void OfflineTheGamePlaysOnShowsItsOwnTimesAndTriesOnceMoreAtTheNextDailyScreen()
    {
        var g = new Game(server);
        g.tap.Answer = (_, _) => OnlineGame.Reply(HttpStatusCode.ServiceUnavailable);
        g.OpenDaily();
        g.Solve(1);
        int Posts() => g.tap.Snapshot().Count(r => r.Method == "POST" && r.PathAndQuery == DailyResults.RESULT_PATH);
        int Gets() => g.tap.Snapshot().Count(r => r.Method == "GET" && r.PathAndQuery.StartsWith("/v2/games/daily/"));
        // The solve's send, then on coming back one more try and the fetch, which all fail.
        g.Until(() => Posts() >= 2 && Gets() >= 2, "the sends and the fetch");
        g.m.host.StepSeconds(1);
        // Its own time, no comparison, and the share text without one.
        Assert.Equal("Level 1   " + DailyResults.Clock(g.Kept(1)), g.Row(1, "Time"));
        Assert.Equal("", g.Row(1, "Share"));
        g.m.host.Enter();
        int posts = Posts();
        Assert.Equal(2, posts);

        // Both tries used: the time is let go, and the next visit sends nothing.
        Assert.Equal(0, DailyResults.Instance.waiting[0]);
        g.tap.Answer = null;
        g.m.Tap("BtnBack");
        g.m.Arrive(SceneNames.MainMenu);
        int before = Gets();
        g.OpenDaily();
        g.Until(() => Gets() > before && DailyResults.Instance.Comparison is not null, "the fetch");
        g.m.host.StepSeconds(0.5f);
        Assert.Equal(posts, Posts());
        Assert.Equal("", g.Row(1, "Share")); // the server never had it
        Assert.Equal("Level 1   " + DailyResults.Clock(g.Kept(1)), g.Row(1, "Time"));
    }

    [Fact]
    public void AFailedSendFromAnEarlierRunIsSentAtTheDailyScreenAndThenCompared()
    {
        var g = new Game(server);
        g.m.host.Enter();
        // Left by a run that ended offline: level 4 solved in 42.0 s, not yet taken.
        var r = DailyResults.Instance;
        PlayerPrefs.SetString(DailyResults.PlayerPrefKey.DAY, g.Today);
        PlayerPrefs.SetInt(DailyResults.PlayerPrefKey.SET, 1);
        r.times.NewValue(8, 0); r.stars.NewValue(8, 0); r.waiting.NewValue(8, 0);
        r.times[3] = 420; r.stars[3] = 3; r.waiting[3] = 1;

        g.OpenDaily();
        g.Until(() => g.Row(4, "Share").Length > 0, "the comparison");
        Assert.Equal("Level 4   0:42.0", g.Row(4, "Time"));
        Assert.Equal(DailyComparison.FIRST, g.Row(4, "Share"));
        g.m.host.Enter();
        Assert.Equal(0, DailyResults.Instance.waiting[3]);
    }
}
