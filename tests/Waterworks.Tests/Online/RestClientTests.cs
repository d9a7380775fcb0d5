/*
 * Checks what RestClient puts on the wire and what it hands back, together with the device id,
 * link and address rules it depends on. g.tap records outgoing requests and can answer in the
 * server's place; without an answer set, the fixture's server replies. Callbacks are awaited by
 * stepping the host through g.Until, so a test starts from a value no reply can have and waits for
 * it to change. Tests that swap static parts, such as the identifier plug-in or the server
 * locator, do so after building OnlineGame and before sending.
 */
using System.Net;
using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Platform;
using Xunit;

namespace Waterworks.Tests.Online;

/// <summary>The REST client against the real server: URLs, headers, bodies, the device identity.</summary>
public sealed class RestClientTests(GameServer server) : IClassFixture<GameServer>
{
    const string Path = "/v2/games/leaderboards/2342369/scopes/lifetime";

    (long status, string message, string data)? Get(OnlineGame g, Dictionary<string, string>? query)
    {
        (long, string, string)? got = null;
        // Null marks a reply still awaited; a status of 0 could not, because a refused address
        // reports exactly that.
        RestClient.SendGetRequest(Path, query, (s, m, d) => got = (s, m, d));
        g.Until(() => got != null, "the reply");
        return got;
    }

    /// <summary>
    /// A null and an empty query both leave the path without a question mark. In a value a space
    /// becomes +, &amp; becomes %26 and = becomes %3D.
    /// </summary>
    public static TheoryData<string[]?, string> Queries => new()
    {
        { null, Path },
        { [], Path },
        { ["limit", "10", "aboveCount", "3"], Path + "?limit=10&aboveCount=3" },
        { ["playerId", "a b&c=d"], Path + "?playerId=a+b%26c%3Dd" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void TheQueryIsAddedOnceInInsertionOrderAndFormEncoded(string[]? pairs, string expected)
    {
        var g = new OnlineGame(server);
        // The flat array holds keys and values in turn. A null array is passed on as a null query,
        // which differs from an empty dictionary.
        Dictionary<string, string>? query = pairs is null ? null : new();
        for (int i = 0; pairs != null && i < pairs.Length; i += 2) query![pairs[i]] = pairs[i + 1];
        var reply = Get(g, query);
        var seen = g.tap.Snapshot().Single();
        Assert.Equal(expected, seen.PathAndQuery);
        Assert.Equal("GET", seen.Method);
        Assert.Null(seen.Body);
        // Zero is the status of a request that got no answer, so anything else shows that a server
        // replied.
        Assert.NotEqual(0, reply!.Value.status);
    }

    [Fact]
    public void AValueWithASpaceAndAnAmpersandReachesTheServerAsOneValue()
    {
        var g = new OnlineGame(server);
        var reply = Get(g, new() { ["limit"] = "10", ["aboveCount"] = "0", ["playerId"] = "no such & player" });
        // Read by the server's own query parser: three keys, the odd value whole.
        var query = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(new Uri("http://x" + g.tap.Snapshot().Single().PathAndQuery).Query);
        Assert.Equal(["limit", "aboveCount", "playerId"], query.Keys);
        Assert.Equal("no such & player", query["playerId"].ToString());
        // The server refuses such an id as a whole, rather than reading part of it.
        Assert.Equal(400, reply!.Value.status);
        Assert.Contains("playerId", reply.Value.data);
    }

    /// <summary>
    /// The device header must match the id the game holds and also pass the identifier's own format
    /// check.
    /// </summary>
    [Fact]
    public void EveryRequestCarriesTheThreeIdentifyingHeaders()
    {
        var g = new OnlineGame(server);
        Get(g, null);
        var h = g.tap.Snapshot().Single().Headers;
        Assert.Equal(AppConfig.Current.AppId, h["pn"]);
        Assert.Equal("1", h["p"]);
        Assert.Equal(g.DeviceId, h["d"]);
        Assert.True(LocalDeviceIdentifier.IsValid(h["d"]));
    }

    /// <summary>
    /// Null and the empty string are treated alike: the POST is still sent with its identifying
    /// headers, but with nothing to describe or log.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void APostWithAnEmptyBodyHasNoBodyNoContentTypeAndNoLogLine(string? body)
    {
        var g = new OnlineGame(server);
        // A start value of -1 cannot be mistaken for a reply, whereas 0 can be a reported status.
        long status = -1;
        RestClient.SendPostRequest("/v1/games/leaderboards/rename", body, (s, _, _) => status = s);
        g.Until(() => status != -1, "the reply");
        var seen = g.tap.Snapshot().Single();
        Assert.Null(seen.Body);
        Assert.Null(seen.ContentType);
        Assert.Equal(g.DeviceId, seen.Headers["d"]);
        Assert.DoesNotContain(g.host.engine.log.Recent, l => l.StartsWith("Post body: "));
        Assert.Equal(415, status); // the server wants a JSON body; the client reports what it said
    }

    [Fact]
    public void APostBodyIsLoggedAndSentAsJsonButAGetNeverHasOne()
    {
        var g = new OnlineGame(server);
        long status = -1;
        const string json = "{\"playerId\":\"p\",\"newName\":\"Bo\"}";
        RestClient.SendPostRequest("/v1/games/leaderboards/rename", json, (s, _, _) => status = s);
        // The same JSON is handed to a GET to show that the client drops it there.
        RestClient.SendRequest("GET", Path, null, json, (_, _, _) => { });
        // The two requests may finish in either order, so both are awaited and then picked by
        // method, not by position.
        g.Until(() => status != -1 && g.tap.Snapshot().Length == 2, "both replies");
        var post = g.tap.Snapshot().Single(r => r.Method == "POST");
        Assert.Equal(json, post.Body);
        Assert.StartsWith("application/json", post.ContentType);
        Assert.Contains("Post body: " + json, g.host.engine.log.Recent);
        Assert.Null(g.tap.Snapshot().Single(r => r.Method == "GET").Body);
    }

    /// <summary>
    /// The id is replaced in the logged copy alone; the body sent keeps it, because the server
    /// finds the player by it.
    /// </summary>
    [Fact]
    public void ALoggedBodyNeverHoldsTheDeviceIdAndTheLogFileIsTheUsersOnly()
    {
        var g = new OnlineGame(server);
        string device = KorvitSDK.Instance.DeviceId!;
        // Set before the score is posted, so that the client and the log checks below work with
        // the same id.
        RestClient.deviceId = device;
        long status = -1;
        // The callback gives a bool, mapped to 200 or 0 so that a failed update ends the wait as
        // well.
        GameServices.Instance.UpdateScore(2342369, 30, ok => status = ok ? 200 : 0);
        g.Until(() => status != -1, "the update");
        var seen = g.tap.Snapshot().Single(r => r.Method == "POST");
        Assert.Contains(device, seen.Body); // the server still gets it, as the player's identity
        Assert.Contains("Post body: {\"playerId\":\"" + RestClient.REDACTED + "\",\"score\":30}", g.host.engine.log.Recent);
        Assert.DoesNotContain(g.host.engine.log.Recent, l => l.Contains(device));

        // The file the game logs to: made owner-only, and made so again when an older game left it open to all.
        string dir = Scratch.Dir("log"), path = System.IO.Path.Combine(dir, Log.FileName);
        var sink = new LogSink { ToStderr = false };
        sink.OpenFile(dir);
        sink.Write("one");
        sink.Close();
        // Unix file modes do not exist on Windows, so the rest of the test applies to other
        // systems.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // These bits let the owner read and write, and the group and others read. The next
        // OpenFile has to narrow them again on a file that already exists.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        sink.OpenFile(dir);
        sink.Write("two");
        sink.Close();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The log is appended to, so the newest line is last; only its ending is compared, which
        // leaves room for a prefix.
        Assert.EndsWith("two", File.ReadAllLines(path)[^1]);
    }

    /// <summary>
    /// A path with one leading slash gets the server's origin, and a full https link stays as it
    /// is. Two leading slashes would name another host, so that link gives null, as does an empty
    /// one.
    /// </summary>
    [Theory]
    [InlineData("/social/v1/users/12/picture", "http://localhost/social/v1/users/12/picture")]
    [InlineData("https://cdn.example.org/a.png", "https://cdn.example.org/a.png")]
    [InlineData("//evil.example/a.png", null)]
    [InlineData("", null)]
    public void AServersLinkIsResolvedAgainstTheServerTheGameTalksTo(string link, string? url)
    {
        // Built for its side effect: it sets the server address that links are resolved against.
        _ = new OnlineGame(server);
        Assert.Equal(url, RestClient.ResolveLink(link));
    }

    /// <summary>
    /// The empty message tells an HTTP error from a network failure, where the message carries the
    /// exception's text.
    /// </summary>
    [Fact]
    public void AnHttpErrorGivesItsStatusAndBodyWithAnEmptyMessage()
    {
        var g = new OnlineGame(server);
        g.tap.Answer = (_, _) => OnlineGame.Reply(HttpStatusCode.InternalServerError, "{\"oops\":1}");
        var reply = Get(g, null)!.Value;
        Assert.Equal((500L, "", "{\"oops\":1}"), reply);
    }

    [Fact]
    public void NoNetworkGivesTheErrorTextAndAStatusThatIsNot200()
    {
        var g = new OnlineGame(server);
        g.tap.Answer = (_, _) => throw new HttpRequestException("Connection refused (localhost:80)");
        var reply = Get(g, null)!.Value;
        Assert.NotEqual(200, reply.status);
        Assert.Equal("Connection refused (localhost:80)", reply.message);
    }

    /// <summary>
    /// Keeps its listeners without answering them, so the test decides when the id arrives and can
    /// count how often it was asked for.
    /// </summary>
    sealed class CountingPlugin : IKorvitIdentifier
    {
        public int asked;
        public readonly List<IIdentifierListener> waiting = new();
        public string getDeviceIdSync() => "sync-id";
        public void getDeviceIdAsync(IIdentifierListener listener) { asked++; waiting.Add(listener); }
    }

    [Fact]
    public void TheFirstRequestWaitsForThePluginAndTheNextUsesItsAnswer()
    {
        var g = new OnlineGame(server);
        var plugin = new CountingPlugin();
        KorvitIdentifier.Plugin = plugin;
        int replies = 0;
        RestClient.SendGetRequest(Path, null, (_, _, _) => replies++);
        g.host.Step(5);
        // Five frames pass and nothing has been sent, because the request is held back until the
        // id is known.
        Assert.Empty(g.tap.Snapshot());
        // The plug-in answers on a thread of its own.
        var t = new Thread(() => plugin.waiting[0].onDeviceIdSuccess("abcdef0123456789abcdef0123456789"));
        // Joining makes sure the answer has been given before the host is stepped again.
        t.Start(); t.Join();
        g.Until(() => replies == 1, "the first reply");
        RestClient.SendGetRequest(Path, null, (_, _, _) => replies++);
        g.Until(() => replies == 2, "the second reply");
        // The second request reuses the first answer, so the plug-in is asked once for two
        // requests.
        Assert.Equal(1, plugin.asked);
        Assert.All(g.tap.Snapshot(), r => Assert.Equal("abcdef0123456789abcdef0123456789", r.Headers["d"]));
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceKeptForTheUserOnlyAndTheSameInTheNextRun()
    {
        var g = new OnlineGame(server);
        var first = KorvitSDK.Instance.DeviceId!;
        Assert.True(LocalDeviceIdentifier.IsValid(first));
        var file = System.IO.Path.Combine(g.dir, LocalDeviceIdentifier.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // No temporary file may be left beside the identifier.
        Assert.Empty(Directory.GetFiles(g.dir, "*.tmp"));

        // A second game on the same directory stands for the next run. The id has to come from the
        // file there, and a different directory gives a different id.
        var next = new OnlineGame(server, g.dir);
        Assert.Equal(first, KorvitSDK.Instance.DeviceId);
        string? asynchronously = null;
        new LocalDeviceIdentifier(g.dir).getDeviceIdAsync(new KorvitIdentifierPluginCallback(id => asynchronously = id));
        next.Until(() => asynchronously != null, "the asynchronous answer");
        Assert.Equal(first, asynchronously);
        Assert.NotEqual(first, new LocalDeviceIdentifier(Scratch.Dir("other")).getDeviceIdSync());
    }

    /// <summary>
    /// "abc" does not pass as an identifier, so a new one is made and written back; returning it
    /// without saving would give another id on the next run.
    /// </summary>
    [Fact]
    public void ATornIdentifierFileIsReplacedByAFreshOne()
    {
        var dir = Scratch.Dir("torn");
        File.WriteAllText(System.IO.Path.Combine(dir, LocalDeviceIdentifier.FileName), "abc");
        var id = new LocalDeviceIdentifier(dir).getDeviceIdSync();
        Assert.True(LocalDeviceIdentifier.IsValid(id));
        Assert.Equal(id, File.ReadAllText(System.IO.Path.Combine(dir, LocalDeviceIdentifier.FileName)));
    }

    /// <summary>
    /// Fields missing from an element keep their default of 0, as the rank of "a" and the score of
    /// "b" show.
    /// </summary>
    [Fact]
    public void JsonHelperReadsATopLevelArray()
    {
        var items = JsonHelper.FromJson<LeaderboardItem>("[{\"playerId\":\"a\",\"score\":3},{\"playerId\":\"b\",\"rank\":2}]");
        Assert.Equal([("a", 3, 0), ("b", 0, 2)], items.Select(i => (i.playerId, i.score, i.rank)));
    }

    /// <summary>
    /// A row expects either an origin or a refusal. The origin loses its trailing slash, and plain
    /// http passes for loopback hosts, while the refusal is matched as a part of the error text.
    /// </summary>
    [Theory]
    [InlineData("https://scores.example.com/", "https://scores.example.com", null)]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080", null)]
    [InlineData("http://[::1]:8080", "http://[::1]:8080", null)]
    [InlineData("http://localhost:5000", "http://localhost:5000", null)]
    [InlineData("http://scores.example.com", null, "plain http")]
    [InlineData("ftp://scores.example.com", null, "not an address")]
    [InlineData("https://user:pw@scores.example.com", null, "without a user name")]
    [InlineData("scores.example.com", null, "not an address")]
    public void OnlyHttpsOrALoopbackAddressIsTaken(string given, string? origin, string? refusal)
    {
        var (o, error) = ServerAddress.Check(given);
        Assert.Equal(origin, o);
        if (refusal is null) Assert.Null(error); else Assert.Contains(refusal, error);
    }

    [Fact]
    public void ARefusedAddressFailsEveryRequestWithItsReason()
    {
        var g = new OnlineGame(server);
        // Replaced after OnlineGame is built and before the request. The refusal comes back
        // through the usual callback with status 0, and the tap stays empty because nothing is
        // sent.
        ServerLocator.Current = new ServerLocator("http://scores.example.com", g.dir);
        var reply = Get(g, null)!.Value;
        Assert.Equal(0, reply.status);
        Assert.Contains("must use https", reply.message);
        Assert.Empty(g.tap.Snapshot());
    }
}
