using System.Net;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Tests.Online;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>
/// What real play pays, through the real end of a level on the headless host, against the
/// ceiling the server bounds scores by.
/// </summary>
public class EconomyTests
{
    /// <summary>The board set to its solution at once (the best case: three stars), the valve opened, the result popup open.</summary>
    static Popup PassAtBest(Game g)
    {
        var game = g.Scene.game;
        var valve = game.valve!.Find("Valve")!;
        if (g.Scene.tutorial) FollowTheLesson(g);
        else Moves.ApplyAll(game, game.moves);
        g.host.Tap(valve);
        Assert.True(game.animPlaying, $"level {game.row}x{game.col}: the solution does not open the valve");
        // Taps during the flow speed the water up, as a player's do.
        int frames = 0;
        g.host.StepUntil(() =>
        {
            if (++frames % 20 == 0 && frames <= 100) g.host.Tap(valve);
            return PopupManager.Instance?.ActivePopup is PopupPassLevel { isShow: true } or PopupNextLevel { isShow: true };
        }, 3000, $"the result popup of {g.Scene.txtCaption.text} {g.Scene.txtLevel.text} (open: {PopupManager.Instance?.ActivePopup?.GetType().Name ?? "none"}, flowing: {game.animPlaying})");
        g.host.Step(2);
        return (Popup)PopupManager.Instance!.ActivePopup!;
    }

    /// <summary>Level 1's lesson: the two marked pieces as the hand shows them; then the valve is open to a tap.</summary>
    static void FollowTheLesson(Game g)
    {
        g.host.Tap("pipe_2_0");
        g.host.StepSeconds(0.3f);
        g.host.Tap("pipe_2_2");
        g.host.StepSeconds(0.3f);
    }

    static void Next(Game g) => g.host.Tap("BtnNext");

    [Fact]
    public void EveryLevelAtItsBestPaysUpToTheDaysCeilingAndNoFurther()
    {
        var g = new Game();
        Game.Data.isRateOn = false; // the rate popup pays nothing and only delays the next level
        long day1 = ScoreRules.MaxPoints(1);

        var scene = g.Play(1, 1);
        for (int n = 1; n <= GameConfig.NUMBER_OF_SIMPLE_LEVEL; n++)
        {
            Assert.Equal(n.ToString(), scene.txtLevel.text);
            Assert.IsType<PopupPassLevel>(PassAtBest(g));
            Assert.Equal(3, Game.Data.starsOf(n));
            Assert.True(Game.Data.points <= day1, $"level {n}: {Game.Data.points} points, above the day's {day1}");
            Next(g);
            if (n < GameConfig.NUMBER_OF_SIMPLE_LEVEL)
                g.host.StepUntil(() => scene.txtLevel.text == (n + 1).ToString() && PopupManager.Instance!.ActivePopup is null, 300, $"level {n + 1}");
        }
        g.Arrive(SceneNames.SimpleLevel);

        PlayTheDailySet(g, day1);
        // Everything there is to play on the first day, at its best, is the ceiling exactly.
        Assert.Equal(day1, Game.Data.points);

        // Each later day adds its daily set and the ceiling grows by as much.
        var store = SettingsStore.Current;
        for (int day = 2; day <= 3; day++)
        {
            g = new Game(g.dir, store, now: MenuHost.Day1.AddDays(day - 1));
            Assert.Equal(day, Game.Data.dayOfDailyChallenge);
            PlayTheDailySet(g, ScoreRules.MaxPoints(day));
            Assert.Equal(ScoreRules.MaxPoints(day), Game.Data.points);
        }
        // A replay pays nothing.
        int before = Game.Data.points;
        g.Play(1, 7);
        Assert.IsType<PopupNextLevel>(PassAtBest(g));
        Assert.Equal(before, Game.Data.points);
    }

    /// <summary>The day's eight daily levels in the order Next leads through them.</summary>
    static void PlayTheDailySet(Game g, long ceiling)
    {
        var scene = g.Play(2, 1);
        for (int k = 1; k <= ScoreRules.DAILY_CHALLENGE_LEVELS; k++)
        {
            int level = Game.Cache.challengeLevelSelected;
            Assert.IsType<PopupPassLevel>(PassAtBest(g));
            Assert.True(LevelRewards.DailyDoneToday(Game.Data, level));
            Assert.True(Game.Data.points <= ceiling, $"daily level {level}: {Game.Data.points} points, above the day's {ceiling}");
            Next(g);
            if (k < ScoreRules.DAILY_CHALLENGE_LEVELS)
                g.host.StepUntil(() => Game.Cache.challengeLevelSelected != level && PopupManager.Instance!.ActivePopup is null, 300, "the next daily level");
        }
        g.Arrive(SceneNames.ChallengeLevel);
    }

    /// <summary>Notes the answer to every score the game sends.</summary>
    sealed class ScoreAnswers(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public readonly List<(int score, HttpStatusCode status, string body)> Seen = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var sent = request.Content is null ? "" : await request.Content.ReadAsStringAsync(ct);
            var reply = await base.SendAsync(request, ct);
            if (request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/update"))
            {
                var body = await reply.Content.ReadAsStringAsync(ct);
                int score = System.Text.Json.JsonDocument.Parse(sent).RootElement.GetProperty("score").GetInt32();
                lock (Seen) Seen.Add((score, reply.StatusCode, body));
            }
            return reply;
        }
    }

    /// <summary>Steps the game until the server has answered the total <paramref name="points"/>.</summary>
    static void WaitForAnswer(Game g, ScoreAnswers answers, int points)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            lock (answers.Seen) if (answers.Seen.Count > 0 && answers.Seen[^1].score == points) return;
            if (DateTime.UtcNow > limit) throw new TimeoutException($"the answer to the total {points}");
            g.host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task ARealPlayThroughsScoresPassTheServersRules()
    {
        GameServer? server = null;
        ScoreAnswers? answers = null;
        var g = new Game(now: MenuHost.Day1, beforeBoot: () =>
        {
            // One clock for both: the server judges how fast the points come by the game's own time.
            server = GameServer.WithRules(Time.Clock);
            answers = new ScoreAnswers(server.Server.CreateHandler());
            AppConfig.Current.ServerUrl = OnlineGame.Origin;
            Http.Handler = answers;
        });
        await using var _ = server!;
        Game.Data.isRateOn = false;

        var scene = g.Play(1, 1);
        for (int n = 1; n <= 12; n++)
        {
            if (scene.tutorial)
            {
                FollowTheLesson(g);
                g.host.Tap(scene.game.valve!.Find("Valve")!);
            }
            else g.SolveByTaps();
            g.host.StepUntil(() => PopupManager.Instance?.ActivePopup is PopupPassLevel { isShow: true }, 3000, $"level {n}'s result");
            // A player takes far longer over a level than the server over an answer; unpaced,
            // the test would reach level 12 before the first answer and post eleven levels'
            // points at once, which no player could earn in the game time that passed.
            WaitForAnswer(g, answers!, Game.Data.points);
            Next(g);
            g.host.StepUntil(() => scene.txtLevel.text == (n + 1).ToString() && PopupManager.Instance!.ActivePopup is null, 300, $"level {n + 1}");
        }
        int points = Game.Data.points;
        Assert.Equal(12 * Rewards.FirstPass(3).Points, points);
        WaitForAnswer(g, answers!, points);
        lock (answers!.Seen)
        {
            // One total at a time, in the order they were reached (a total passed over while
            // another was on its way is never sent: the next one carries it).
            var sent = answers.Seen.Select(a => a.score).ToList();
            Assert.Equal(sent.Order().Distinct(), sent);
            Assert.All(answers.Seen, a => Assert.True(a.status == HttpStatusCode.OK, $"score {a.score}: {(int)a.status} {a.body}"));
        }
        // And the server holds the game's total, as the leaderboard shows it.
        (bool ok, LeaderboardResponse? board)? got = null;
        Waterworks.Online.GameServices.Instance.FetchLeaderboard(GameConfig.LEADERBROAD_ID, LeaderboardTypes.LifeTime, 10, 0, (ok, r) => got = (ok, r));
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (got is null)
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("the leaderboard");
            g.host.Step();
            Thread.Sleep(1);
        }
        Assert.True(got.Value.ok);
        Assert.Equal(points, Assert.Single(got.Value.board!.items).score);
        Assert.True(points <= ScoreRules.MaxPoints(1));
    }
}
