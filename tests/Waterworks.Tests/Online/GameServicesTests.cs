/*
 * Runs leaderboard fetches, score updates and the social login end to end: calls enter through
 * GameServices or FacebookHelper, pass a Tap that records the request, and reach the in-process
 * server or a canned answer. Results come back through callbacks while frames are stepped, so the
 * helpers step the host until a callback has set a local variable. Tests share one server through
 * the class fixture, so scores stay on its board from test to test. An OnlineGame must be made
 * before the services are used, because it sets up the current host, its HTTP handler and its
 * social network.
 */
using System.Net;
using System.Text.Json;
using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.Online;

/// <summary>The leaderboard service and the social login, against the real server.</summary>
public sealed class GameServicesTests(GameServer server) : IClassFixture<GameServer>
{
    const int Board = GameConfig.LEADERBROAD_ID;

    /// <summary>
    /// Turns the callback into a return value. The nullable tuple keeps "not answered yet" (null)
    /// apart from "answered with a failure" (false, null). If no answer comes, Until throws after
    /// 20 s.
    /// </summary>
    static (bool ok, LeaderboardResponse? r) Fetch(OnlineGame g)
    {
        (bool, LeaderboardResponse?)? got = null;
        GameServices.Instance.FetchLeaderboard(Board, LeaderboardTypes.LifeTime, 10, 0, (ok, r) => got = (ok, r));
        g.Until(() => got != null, "the fetch");
        return got!.Value;
    }

    static bool Update(OnlineGame g, int score)
    {
        bool? got = null;
        GameServices.Instance.UpdateScore(Board, score, ok => got = ok);
        g.Until(() => got != null, "the update");
        return got!.Value;
    }

    /// <summary>
    /// The recorded path has no host, so a dummy one is put in front to let Uri parse it. Parsing
    /// also unescapes the values: fb%3A7 comes back as fb:7.
    /// </summary>
    static Dictionary<string, string> Query(SeenRequest r) =>
        Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(new Uri("http://x" + r.PathAndQuery).Query).ToDictionary(p => p.Key, p => p.Value.ToString());

    [Fact]
    public async Task ThePopupsFetchAsksForTheTopTenOfTheLifetimeBoardAsThePlayer()
    {
        // The shared server may already hold scores from other tests, and the empty list expected
        // below needs a board without any.
        await using var fresh = new GameServer();
        var g = new OnlineGame(fresh);
        var (ok, r) = Fetch(g);
        var seen = g.tap.Snapshot().Single();
        Assert.Equal($"/v2/games/leaderboards/{Board}/scopes/lifetime?limit=10&aboveCount=0&playerId={g.DeviceId}", seen.PathAndQuery);
        Assert.True(ok);
        Assert.Empty(r!.items); // nobody has a score on this fresh board yet
    }

    [Fact]
    public void ThePlainUpdateSendsOnlyThePlayerAndTheScoreAndThePointsReachTheBoard()
    {
        var g = new OnlineGame(server);
        // Connects the game's points to the service, so increasePoint leads to a score update
        // without a direct call here.
        GameData.Leaderboard = GameServices.Instance;
        GameData.Instance.increasePoint(30);
        // This path offers no callback to wait on, so the log line is the signal that the server
        // has taken the score. Snapshot().Single() has to come before Fetch, which adds a second
        // request.
        g.Until(() => g.host.engine.log.Recent.Contains("status code: 200"), "the score's reply");
        var body = g.tap.Snapshot().Single().Body;
        Assert.Equal($"{{\"playerId\":\"{g.DeviceId}\",\"score\":30}}", body);
        var (_, r) = Fetch(g);
        Assert.Contains(r!.items, i => i.playerId == g.DeviceId && i.score == 30);
    }

    [Fact]
    public void TheLongerOverloadsAddMetadataAndClassAndBadMetadataSendsNothing()
    {
        var g = new OnlineGame(server);
        GameServices.Instance.UpdateScore(Board, 5, 2, "{\"level\":4}", null);
        // The callback is null, so the request is awaited at the Tap, which records it before
        // passing it on.
        g.Until(() => g.tap.Snapshot().Length == 1, "the update");
        Assert.Equal($"{{\"playerId\":\"{g.DeviceId}\",\"score\":5,\"metadata\":{{\"level\":4}},\"class\":2}}", g.tap.Snapshot()[0].Body);
        // An array as metadata throws at the call itself. The five frames then give a stray
        // request the chance to show up, and the count must stay at one.
        Assert.ThrowsAny<Exception>(() => GameServices.Instance.UpdateScore(Board, 5, "[1,2]", null));
        g.host.Step(5);
        Assert.Single(g.tap.Snapshot());
    }

    /// <summary>
    /// 201 and 204 count as failures for both the fetch and the update. The two rows with 200 test
    /// the fetch only, which also needs a record in the body: "null" is valid JSON but yields none.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Created, "")]
    [InlineData(HttpStatusCode.NoContent, "")]
    [InlineData(HttpStatusCode.OK, "<html>not json</html>")]
    [InlineData(HttpStatusCode.OK, "null")]
    public void OnlyA200WithARecordIsSuccess(HttpStatusCode status, string body)
    {
        var g = new OnlineGame(server);
        g.tap.Answer = (_, _) => OnlineGame.Reply(status, body);
        var (ok, r) = Fetch(g);
        Assert.False(ok);
        Assert.Null(r);
        if (status != HttpStatusCode.OK) Assert.False(Update(g, 3));
    }

    [Fact]
    public void ATaskReportsOnceEvenIfItsCompletionRunsTwice()
    {
        // Both callbacks of both tasks add to one counter, so it does not matter which fires, only
        // how often. The first task finishes with 200 then 500 and brings it to 1; the second
        // finishes with 500 then 200 and brings it to 2.
        int calls = 0;
        var task = new FetchLeaderboardTask(Board, _ => calls++, _ => calls++);
        task.OnRequestFinished(200, "", "{\"status\":\"ongoing\",\"items\":[]}");
        task.OnRequestFinished(500, "", "");
        Assert.Equal(1, calls);
        var update = new LeaderboardUpdateScoreTask(Board, _ => calls++, () => calls++);
        update.OnRequestFinished(500, "", "");
        update.OnRequestFinished(200, "", "");
        Assert.Equal(2, calls);
    }

    [Fact]
    public void AFailingFetchCallbackIsDroppedAndTheGamePlaysOn()
    {
        var g = new OnlineGame(server);
        bool called = false;
        // The flag is set before the throw, so Until can see that the callback ran. The exception
        // must end up in the log and not come out of Step.
        GameServices.Instance.FetchLeaderboard(Board, LeaderboardTypes.LifeTime, 10, 0, (_, _) => { called = true; throw new InvalidOperationException("caller's bug"); });
        g.Until(() => called, "the callback");
        g.host.Step(3);
        Assert.Contains(g.host.engine.log.Recent, l => l.Contains("caller's bug"));
    }

    [Fact]
    public void TheIdentityIsTheDeviceBeforeTheLoginAndTheAccountAfterItAndInTheNextRun()
    {
        var g = new OnlineGame(server);
        Assert.Equal(g.DeviceId, GameServices.PlayerId);
        Assert.Equal("ok", g.Login("Ada"));
        var userId = g.social.CurrentAccessToken!.UserId;
        Assert.Equal(1, g.store.GetInt(FacebookHelper.KEY_FACEBOOK_LOGGED_IN));
        Assert.Equal(userId, g.store.GetString(FacebookHelper.KEY_FACEBOOK_USER_ID));
        Assert.Equal("fb:" + userId, GameServices.PlayerId);

        // The login body carries the token: sent as the two keys, never logged.
        var login = g.tap.Snapshot().Single(r => r.PathAndQuery == FacebookHelper.LOGIN_PATH);
        using (var doc = JsonDocument.Parse(login.Body!))
            Assert.Equal(["fbId", "fbToken"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.DoesNotContain(g.host.engine.log.Recent, l => l.Contains(g.social.CurrentAccessToken.TokenString));

        Assert.True(Update(g, 40));
        var (_, r) = Fetch(g);
        Assert.Contains(r!.items, i => i.playerId == "fb:" + userId && i.name == "Ada" && i.score == 40);
        // The last request is the fetch just made. The colon in the account's identity must be
        // escaped in the query.
        Assert.EndsWith("playerId=fb%3A" + userId, g.tap.Snapshot()[^1].PathAndQuery);

        // A second run on the same directory and settings store. Login is not called again, so the
        // account identity has to come from what the first run kept.
        var next = new OnlineGame(server, g.dir, g.store);
        Assert.Equal("fb:" + userId, GameServices.PlayerId);
        Fetch(next);
        Assert.Equal("fb:" + userId, Query(next.tap.Snapshot().Single())["playerId"]);
    }

    [Fact]
    public void ACancelledLoginSaysSoAndStoresNothing()
    {
        var g = new OnlineGame(server);
        string outcome = "";
        FacebookHelper.Instance.Login(m => outcome = m, () => outcome = "ok");
        g.host.Step();
        g.host.Tap("Overlays/FacebookLogin/Sheet/BtnCancel");
        Assert.Equal(FacebookHelper.CANCELLED, outcome);
        // Checks that the key is absent, which a stored 0 would not satisfy.
        Assert.False(g.store.HasKey(FacebookHelper.KEY_FACEBOOK_LOGGED_IN));
        Assert.Contains(FacebookHelper.CANCELLED, g.host.engine.log.Recent);
        Assert.Equal(g.DeviceId, GameServices.PlayerId);
    }

    /// <summary>
    /// A network that is logged in from the start with the token it is given. Asking it for a login
    /// screen throws, so a test using it also proves that no screen was requested.
    /// </summary>
    sealed class ForgedToken(Waterworks.Services.SocialAccessToken token) : Waterworks.Services.ISocialNetwork
    {
        public void Init(Action onInitComplete, Action<bool> onHideGame) => onInitComplete();
        public bool IsLoggedIn => true;
        public Waterworks.Services.SocialProfile? Profile => new(token.UserId, "Mallory");
        public Waterworks.Services.SocialAccessToken? CurrentAccessToken => token;
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<Waterworks.Services.SocialLoginResult> done) => throw new InvalidOperationException("no screen expected");
        public void ShareLink(Uri link, Action<Waterworks.Services.SocialShareResult> done) { }
        public void LogAppEvent(string name, float? valueToSum, IReadOnlyList<Waterworks.Services.EventParameter>? parameters) { }
    }

    [Fact]
    public void ALoginTheServerRefusesFailsWithAnEmptyMessageAndStoresNothing()
    {
        var g = new OnlineGame(server);
        // Already logged in with the network, so no sheet: the server login goes at once.
        FacebookHelper.Instance.Network = new ForgedToken(new("someone", "not-a-token"));
        // The success callback writes here too, so a wrongly accepted login ends the wait at once
        // and then fails the comparison with the empty message.
        string? failed = null;
        FacebookHelper.Instance.Login(m => failed = m, () => failed = "succeeded?");
        g.Until(() => failed != null, "the refusal");
        Assert.Equal("", failed);
        Assert.Single(g.tap.Snapshot(), r => r.PathAndQuery == FacebookHelper.LOGIN_PATH);
        Assert.Contains(g.host.engine.log.Recent, l => l.StartsWith("KVT Data: ") && l.Contains("401"));
        Assert.False(g.store.HasKey(FacebookHelper.KEY_FACEBOOK_LOGGED_IN));
        Assert.Equal(g.DeviceId, GameServices.PlayerId);
    }

    [Fact]
    public void TwoLoginsInARowReportOnlyToTheSecond()
    {
        var g = new OnlineGame(server);
        // Logs in through the sheet first. The network then holds a token, so the next two logins
        // need no sheet and go straight to the server, the second while the first may still be
        // under way.
        Assert.Equal("ok", g.Login("Ada"));
        var calls = new List<string>();
        FacebookHelper.Instance.Login(_ => calls.Add("first failed"), () => calls.Add("first"));
        FacebookHelper.Instance.Login(_ => calls.Add("second failed"), () => calls.Add("second"));
        g.Until(() => calls.Count > 0, "a report");
        g.host.Step(3);
        // Real time for a slow reply to the first login to arrive, then frames to deliver it.
        // Without this wait, a late "first" would go unnoticed.
        Thread.Sleep(200);
        g.host.Step(3);
        Assert.Equal(["second"], calls);
    }
}
