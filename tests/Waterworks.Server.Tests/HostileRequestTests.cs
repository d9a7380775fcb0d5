/*
 * Sends malformed, forged and over-limit requests to a test server and checks that each gets its
 * expected status and leaves the store as it was. The abstract class holds the tests, and the
 * sealed classes after it run them once per kind of store. xUnit makes a new instance for each
 * test, so InitializeAsync gives every case a fresh server seeded with a victim's score and a
 * victim's social account. A row of Cases passes through Is_refused_and_stores_nothing, which
 * builds the request, sends it and ends in AssertNothingStoredAsync. The other tests probe both
 * sides of a limit, a failing store and a switched-off login, moving the server's clock by hand
 * where time matters.
 */
using System.Net;
using System.Text;
using Waterworks.Rules;
using Waterworks.Server.Ranking;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Tests;

/// <summary>Requests a cheat or an attacker might send: each gets its status, none a 5xx, and none stores anything, on each store.</summary>
public abstract class HostileRequestTests(StoreKind kind) : IAsyncLifetime
{
    /// <summary>
    /// Headers in the small format the theory parses: pairs split at '|', with name and value split
    /// at the first ':'. A value may therefore hold a colon but not a bar. Cases about a bad body
    /// or path use this set unchanged, so that the headers can't be the cause of the refusal.
    /// </summary>
    const string Ok = "d:attacker|pn:io.waterworks.game|p:1";
    static readonly string Update = $"/v1/games/leaderboards/{ServerFactory.Board}/update";
    static readonly string Add = $"/v1/games/leaderboards/{ServerFactory.Board}/add";
    static readonly string Fetch = $"/v2/games/leaderboards/{ServerFactory.Board}/scopes/lifetime";
    const string Rename = "/v1/games/leaderboards/rename";
    const string Login = "/v1/games/facebook/login";
    const string SocialLogin = "/social/v1/login";
    /// <summary>Stands for the public id the victim's row shows, which only the running server knows.</summary>
    const string VictimShown = "{victim-shown}";
    /// <summary>
    /// Contains an apostrophe and small letters, so a case can send the same password in capitals
    /// and expect 401: passwords are compared by case, although names are not.
    /// </summary>
    const string VictimPassword = "victim's own";
    /// <summary>
    /// Hashed once and shared, because the hasher salts each hash: a second call would give another
    /// string, and the comparison in AssertNothingStoredAsync would fail. The hasher does not use
    /// its user argument, so null will do.
    /// </summary>
    static readonly Lazy<string> VictimHash = new(() => new Microsoft.AspNetCore.Identity.PasswordHasher<SocialAccount>().HashPassword(null!, VictimPassword));

    const string Daily = "/v1/games/daily/results";
    /// <summary>
    /// The dates in Cases are chosen around this day. 2026-03-06 is two days ahead and 2026-01-27
    /// is 36 days back, and both are refused. If the factory's clock moves, those dates must move
    /// with it.
    /// </summary>
    const string Day = "/v2/games/daily/2026-03-04"; // the factory's clock

    /// <summary>
    /// The numbers are passed as text and written into the JSON unquoted, so a case can send what
    /// an int could not hold, such as 30.5 or 99999999999. The defaults make a body with nothing
    /// wrong in it, so a case changes one field and is refused for that field alone.
    /// </summary>
    static string DailyBody(string playerId = "attacker", string date = "2026-03-04", string set = "1", string level = "1", string tenths = "300", string stars = "3") =>
        $$"""{"playerId":"{{playerId}}","date":"{{date}}","set":{{set}},"level":{{level}},"tenths":{{tenths}},"stars":{{stars}}}""";

    /// <summary>A daily level that needs taps, and a time one tenth faster than they allow.</summary>
    static string TooFast()
    {
        // Searches the rules instead of naming a level, so the case survives a change of the
        // shipped levels. At least two turns are needed because the time sent is one less: 2 turns
        // give 1 tenth, which is still positive. A level of one turn would give 0 tenths, which is
        // refused with 400 as no time at all and not with the 422 this case is after.
        for (int set = 1; set <= DailyRules.SETS; set++)
            for (int level = 1; level <= DailyRules.LEVELS; level++)
                if (DailyRules.NeededTurns(set, level) >= 2)
                    return DailyBody(set: set.ToString(), level: level.ToString(), tenths: (DailyRules.NeededTurns(set, level) - 1).ToString());
        // Fails loudly if no level qualifies, since the case would otherwise have nothing to test.
        throw new InvalidOperationException("no daily level needs two taps");
    }

    /// <summary>
    /// Builds JSON with the given number of objects inside each other: Nest(0) is 1 and Nest(2) is
    /// {"a":{"a":1}}. It writes no spaces, so the text can be compared directly with what
    /// ToJsonString gives back. Depth 8 is accepted as metadata and depth 9 is refused. A negative
    /// depth would never reach the end of the recursion.
    /// </summary>
    static string Nest(int depth) => depth == 0 ? "1" : "{\"a\":" + Nest(depth - 1) + "}";

    /// <summary>
    /// The status tells which check refused the request. 400 is for a shape or value that is not
    /// valid, 401 for a failed login, 403 for a player the device may not act for, and 422 for a
    /// well-formed claim the rules don't allow. So a score of 99999999999 gives 400, as it does not
    /// fit 32 bits, while 2000000000 fits and gives 422. One row expects 200: the victim's own
    /// device sends 0, which is accepted but must leave the stored 100. A new row should break one
    /// thing only, or its status proves little.
    /// </summary>
    public static TheoryData<string, string, string, string?, string, int> Cases => new()
    {
        // name, method, path, body, headers, expected status
        { "no d header", "POST", Update, """{"playerId":"attacker","score":10}""", "pn:io.waterworks.game|p:1", 400 },
        { "empty d header", "POST", Update, """{"playerId":"attacker","score":10}""", "d:|pn:io.waterworks.game|p:1", 400 },
        { "d of 129 characters", "POST", Update, """{"playerId":"attacker","score":10}""", $"d:{new string('a', 129)}|pn:io.waterworks.game|p:1", 400 },
        { "d posing as a social account", "POST", Update, """{"playerId":"fb:123","score":10}""", "d:fb:123|pn:io.waterworks.game|p:1", 400 },
        { "d with a quote", "POST", Update, """{"playerId":"attacker","score":10}""", "d:at'tacker|pn:io.waterworks.game|p:1", 400 },
        { "no pn header", "GET", Fetch, null, "d:attacker|p:1", 400 },
        { "another game's pn", "GET", Fetch, null, "d:attacker|pn:com.other.game|p:1", 400 },
        { "no p header", "GET", Fetch, null, "d:attacker|pn:io.waterworks.game", 400 },
        { "p of 4 KB", "GET", Fetch, null, $"d:attacker|pn:io.waterworks.game|p:{new string('1', 4000)}", 400 },
        { "body of 5 KB", "POST", Update, $$$"""{"playerId":"attacker","score":10,"metadata":{"pad":"{{{new string('x', 5000)}}}"}}""", Ok, 413 },
        { "malformed JSON", "POST", Update, """{"playerId":"attacker","score":""", Ok, 400 },
        { "an array", "POST", Update, """[{"playerId":"attacker","score":10}]""", Ok, 400 },
        { "empty body", "POST", Update, "", Ok, 400 },
        { "not JSON at all", "POST", Update, "playerId=attacker&score=10", Ok, 400 },
        { "text content type", "POST", Update, """{"playerId":"attacker","score":10}""", Ok + "|ct:text/plain", 415 },
        { "score as a string", "POST", Update, """{"playerId":"attacker","score":"10"}""", Ok, 400 },
        { "score with a fraction", "POST", Update, """{"playerId":"attacker","score":10.5}""", Ok, 400 },
        { "score in exponent form", "POST", Update, """{"playerId":"attacker","score":1e3}""", Ok, 400 },
        { "playerId as a number", "POST", Update, """{"playerId":7,"score":10}""", Ok, 400 },
        { "playerId null", "POST", Update, """{"playerId":null,"score":10}""", Ok, 400 },
        { "no score", "POST", Update, """{"playerId":"attacker"}""", Ok, 400 },
        { "metadata as a string", "POST", Update, """{"playerId":"attacker","score":10,"metadata":"{}"}""", Ok, 400 },
        { "class as a string", "POST", Update, """{"playerId":"attacker","score":10,"class":"gold"}""", Ok, 400 },
        { "class out of range", "POST", Update, """{"playerId":"attacker","score":10,"class":100000}""", Ok, 400 },
        { "a key given twice", "POST", Update, """{"playerId":"attacker","playerId":"victim","score":10}""", Ok, 400 },
        { "negative score", "POST", Update, """{"playerId":"attacker","score":-5}""", Ok, 400 },
        { "negative addition", "POST", Add, """{"playerId":"attacker","score":-5}""", Ok, 400 },
        { "score above the rules", "POST", Update, """{"playerId":"attacker","score":17281}""", Ok, 422 },
        { "huge score", "POST", Update, """{"playerId":"attacker","score":2000000000}""", Ok, 422 },
        { "huge addition", "POST", Add, """{"playerId":"attacker","score":2147483647}""", Ok, 422 },
        { "score past 32 bits", "POST", Update, """{"playerId":"attacker","score":99999999999}""", Ok, 400 },
        { "score past 64 bits", "POST", Update, """{"playerId":"attacker","score":999999999999999999999999}""", Ok, 400 },
        { "metadata over 1 KB", "POST", Update, $$$"""{"playerId":"attacker","score":10,"metadata":{"pad":"{{{new string('x', 1100)}}}"}}""", Ok, 400 },
        { "metadata 9 deep", "POST", Update, $$"""{"playerId":"attacker","score":10,"metadata":{{Nest(9)}}}""", Ok, 400 },
        { "another device's player", "POST", Update, """{"playerId":"victim","score":10}""", Ok, 403 },
        { "an unlinked social player", "POST", Update, """{"playerId":"fb:123","score":10}""", Ok, 403 },
        { "another device's rename", "POST", Rename, """{"playerId":"victim","newName":"Owned"}""", Ok, 403 },
        { "SQL in playerId", "POST", Update, """{"playerId":"x'; DROP TABLE scores;--","score":10}""", Ok, 400 },
        { "control character in playerId", "POST", Update, """{"playerId":"attacker\u0001","score":10}""", Ok, 400 },
        { "NUL in a name", "POST", Rename, """{"playerId":"attacker","newName":"a\u0000b"}""", Ok, 400 },
        { "line break in a name", "POST", Rename, """{"playerId":"attacker","newName":"a\nb"}""", Ok, 400 },
        { "bidi override in a name", "POST", Rename, """{"playerId":"attacker","newName":"a\u202Eb"}""", Ok, 400 },
        { "empty name", "POST", Rename, """{"playerId":"attacker","newName":""}""", Ok, 400 },
        { "blank name", "POST", Rename, """{"playerId":"attacker","newName":"   "}""", Ok, 400 },
        { "name of 25 characters", "POST", Rename, $$"""{"playerId":"attacker","newName":"{{new string('n', 25)}}"}""", Ok, 400 },
        { "forged token", "POST", Login, """{"fbId":"1234","fbToken":"ww1.MTIzNC45OTk5OTk5OTk5.c2lnbmF0dXJl"}""", Ok, 401 },
        { "no token", "POST", Login, """{"fbId":"1234"}""", Ok, 400 },
        { "social id with a colon", "POST", Login, """{"fbId":"fb:1234","fbToken":"x"}""", Ok, 400 },
        // Replaying what a reply shows, taking over an account by its name, faking newcomers.
        { "a row's public id as the body's player", "POST", Update, $$"""{"playerId":"{{VictimShown}}","score":0}""", Ok, 403 },
        { "a row's public id as the device", "POST", Update, $$"""{"playerId":"{{VictimShown}}","score":0}""", $"d:{VictimShown}|pn:io.waterworks.game|p:1", 400 },
        { "a row's public id in a rename", "POST", Rename, $$"""{"playerId":"{{VictimShown}}","newName":"Hacked"}""", Ok, 403 },
        { "the victim's name without a password", "POST", SocialLogin, """{"name":"Victim","country":"DE"}""", Ok, 400 },
        { "the victim's name with a wrong password", "POST", SocialLogin, """{"name":"Victim","country":"DE","password":"guessed-1"}""", Ok, 401 },
        { "the victim's name in capitals", "POST", SocialLogin, """{"name":"VICTIM","country":"DE","password":"guessed-1"}""", Ok, 401 },
        { "the victim's password in capitals", "POST", SocialLogin, """{"name":"Victim","country":"DE","password":"VICTIM'S OWN"}""", Ok, 401 },
        { "a password too short", "POST", SocialLogin, """{"name":"Newcomer","country":"DE","password":"12345"}""", Ok, 400 },
        { "a login with a country without a flag", "POST", SocialLogin, """{"name":"Newcomer","country":"QQ","password":"123456"}""", Ok, 400 },
        { "a fresh device at the day-one ceiling", "POST", Update, """{"playerId":"attacker","score":17040}""", Ok, 422 },
        { "a fresh device past a rise from nothing", "POST", Update, """{"playerId":"attacker","score":241}""", Ok, 422 },
        { "a fresh device adding past a rise from nothing", "POST", Add, """{"playerId":"attacker","score":241}""", Ok, 422 },
        { "the victim's own device lowering its score", "POST", Update, """{"playerId":"victim","score":0}""", "d:victim|pn:io.waterworks.game|p:1", 200 },
        { "a class the board does not have", "POST", Update, """{"playerId":"attacker","score":10,"class":1}""", Ok, 400 },
        { "a fetch of a class the board does not have", "GET", Fetch + "?class=7", null, Ok, 400 },
        { "a fetch of a country without a flag", "GET", Fetch + "?country=QQ", null, Ok, 400 },
        { "non-numeric board id", "POST", "/v1/games/leaderboards/abc/update", """{"playerId":"attacker","score":10}""", Ok, 404 },
        { "board id past 32 bits", "POST", "/v1/games/leaderboards/99999999999/update", """{"playerId":"attacker","score":10}""", Ok, 404 },
        { "unknown board", "POST", "/v1/games/leaderboards/1/update", """{"playerId":"attacker","score":10}""", Ok, 404 },
        { "non-numeric board id in a fetch", "GET", "/v2/games/leaderboards/x/scopes/lifetime", null, Ok, 404 },
        { "unknown scope", "GET", $"/v2/games/leaderboards/{ServerFactory.Board}/scopes/weekly", null, Ok, 404 },
        { "unknown scope's info", "GET", $"/v2/games/leaderboards/{ServerFactory.Board}/scopes/daily/info", null, Ok, 404 },
        { "negative limit", "GET", Fetch + "?limit=-1", null, Ok, 400 },
        { "limit not a number", "GET", Fetch + "?limit=ten", null, Ok, 400 },
        { "limit too large", "GET", Fetch + "?limit=100000", null, Ok, 400 },
        { "aboveCount past 32 bits", "GET", Fetch + "?aboveCount=99999999999", null, Ok, 400 },
        { "limit given twice", "GET", Fetch + "?limit=1&limit=2", null, Ok, 400 },
        { "bad country", "GET", Fetch + "?country=f%27r", null, Ok, 400 },
        { "SQL in a fetch's playerId", "GET", Fetch + "?playerId=%27%20OR%201%3D1--", null, Ok, 400 },
        { "control character in a fetch's playerId", "GET", Fetch + "?playerId=a%00b", null, Ok, 400 },
        { "daily time for another device's player", "POST", Daily, DailyBody(playerId: "victim"), Ok, 403 },
        { "daily time for an unlinked social player", "POST", Daily, DailyBody(playerId: "fb:123"), Ok, 403 },
        { "daily time faster than the level allows", "POST", Daily, TooFast(), Ok, 422 },
        { "daily time of nothing", "POST", Daily, DailyBody(tenths: "0"), Ok, 400 },
        { "negative daily time", "POST", Daily, DailyBody(tenths: "-30"), Ok, 400 },
        { "daily time with a fraction", "POST", Daily, DailyBody(tenths: "30.5"), Ok, 400 },
        { "daily time past 32 bits", "POST", Daily, DailyBody(tenths: "99999999999"), Ok, 400 },
        { "daily level 9", "POST", Daily, DailyBody(level: "9"), Ok, 400 },
        { "daily level 0", "POST", Daily, DailyBody(level: "0"), Ok, 400 },
        { "daily set past the shipped ones", "POST", Daily, DailyBody(set: "368"), Ok, 400 },
        { "four stars", "POST", Daily, DailyBody(stars: "4"), Ok, 400 },
        { "a day that is no date", "POST", Daily, DailyBody(date: "2026-02-30"), Ok, 400 },
        { "a day in another format", "POST", Daily, DailyBody(date: "04/03/2026"), Ok, 400 },
        { "a day past keeping", "POST", Daily, DailyBody(date: "2026-01-27"), Ok, 422 },
        { "a day still to come", "POST", Daily, DailyBody(date: "2026-03-06"), Ok, 422 },
        { "daily body without the level", "POST", Daily, """{"playerId":"attacker","date":"2026-03-04","set":1,"tenths":300,"stars":3}""", Ok, 400 },
        { "daily key given twice", "POST", Daily, """{"playerId":"attacker","playerId":"victim","date":"2026-03-04","set":1,"level":1,"tenths":300,"stars":3}""", Ok, 400 },
        { "another player's day", "GET", Day + "?playerId=victim", null, Ok, 403 },
        { "a day without the player", "GET", Day, null, Ok, 400 },
        { "a day that is no date in a read", "GET", "/v2/games/daily/today?playerId=attacker", null, Ok, 400 },
        { "a day past keeping in a read", "GET", "/v2/games/daily/2026-01-27?playerId=attacker", null, Ok, 404 },
        { "SQL in a day's playerId", "GET", Day + "?playerId=%27%20OR%201%3D1--", null, Ok, 400 },
    };

    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body, so the tests can use it
    /// without a null check.
    /// </summary>
    ServerFactory server = null!;

    /// <summary>
    /// The id the store gave the victim's account. It is known only after the account is made, and
    /// is kept so that the whole account can be compared later.
    /// </summary>
    string victimUser = "";

    public async Task InitializeAsync()
    {
        // Clients are made only after this has finished. The kind comes from the sealed class, so
        // the same seeding runs on each store.
        server = await ServerFactory.CreateAsync(kind);
        // Gives the board exactly one row, which the final check expects to find alone and
        // unchanged.
        await server.SetAsync("victim", 100);
        var store = server.Services.GetRequiredService<IGameStore>();
        // Written straight to the store, not through the login endpoint, so the account carries
        // the known hash. The device player "victim" and the account "Victim" are separate
        // records, and the cases aim at both.
        victimUser = (await store.CreateSocialUserAsync("Victim", "FR", VictimHash.Value, 0))!.Id;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// One method serves all rows; name takes no part in the request and only labels a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Is_refused_and_stores_nothing(string name, string method, string path, string? body, string headers, int status)
    {
        // The public id exists only once a server runs, while Cases is built without one. The
        // placeholder is therefore replaced here, in path, body and headers alike, since the cases
        // use it both as a body's player and as the device.
        string shown = server.PublicId("victim");
        (path, body, headers) = (path.Replace(VictimShown, shown), body?.Replace(VictimShown, shown), headers.Replace(VictimShown, shown));
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        // JSON unless the case says otherwise; a "ct" entry overrides it below and is not sent as
        // a header of its own.
        string? contentType = "application/json";
        foreach (var header in headers.Split('|'))
        {
            // Cuts at the first colon only, so "d:fb:123" becomes the name d with the value
            // fb:123, and "d:" becomes an empty value. An entry without a colon would make IndexOf
            // return -1 and the slice throw, so every entry needs one.
            var (key, value) = (header[..header.IndexOf(':')], header[(header.IndexOf(':') + 1)..]);
            if (key == "ct") contentType = value;
            else request.Headers.TryAddWithoutValidation(key, value);
        }
        // A null body sends no content at all, while an empty string sends content of length zero
        // with its type. The "empty body" case depends on that difference.
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, contentType);

        var reply = await server.CreateClient().SendAsync(request);
        // Puts the case name and the reply's text in the message, because a bare status mismatch
        // would not say which check answered.
        Assert.True(status == (int)reply.StatusCode, $"{name}: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        // Holds for refusals made before an endpoint runs too, such as an unknown route or a body
        // that is too large. The one accepted case has no problem to describe, so it is left out.
        if (status >= 400) Assert.Equal("application/problem+json", reply.Content.Headers.ContentType?.MediaType);
        // Runs even when the status was right: a request could be refused and still have written
        // something on the way.
        await AssertNothingStoredAsync();
    }

    /// <summary>
    /// Reads the store directly instead of over HTTP, so that a row hidden from replies would still
    /// be found. Each assertion covers something a case tries to create or change, so a case with a
    /// new kind of target needs its own assertion here.
    /// </summary>
    async Task AssertNothingStoredAsync()
    {
        var store = server.Services.GetRequiredService<IGameStore>();
        // Asks for up to ten rows although one is expected, so that an extra row shows up and
        // fails the comparison.
        var top = await store.TopAsync(new IndexKey(ServerFactory.Board, 0, LeaderboardTypes.LifeTime, "", ""), 10);
        Assert.Equal([("victim", 100)], top.Select(r => (r.PlayerId, r.Score)));
        // The victim never chose a name, so anything but the default means a rename got through.
        Assert.Equal(SqlGameStore.DefaultName("victim"), top[0].Name);
        Assert.Null(await store.GetPlayerAsync("attacker"));
        Assert.Null(await store.LinkedPlayerAsync("attacker"));
        // Compares every field, so a takeover that changed only the country or the password hash
        // is caught. The lookup is by the name in capitals, while the stored name keeps its own
        // spelling.
        Assert.Equal(new SocialAccount(victimUser, "Victim", "FR", VictimHash.Value), await store.SocialAccountAsync("VICTIM"));
        Assert.Null(await store.SocialAccountAsync("NEWCOMER"));
        // A public id sent as a playerId must not have become a player of its own.
        Assert.Null(await store.GetPlayerAsync(server.PublicId("victim")));
        var daily = new List<DailyRow>();
        // The start date sorts before any real date, so rows of every day are read, not just those
        // near the clock's day.
        await foreach (var row in store.DailyRowsAsync("0000-00-00", default)) daily.Add(row);
        Assert.Empty(daily);
    }

    /// <summary>
    /// The accepting side of two limits whose refusals are in Cases. Without it, a server that
    /// refused all metadata or all names with punctuation would pass.
    /// </summary>
    [SkippableFact]
    public async Task Metadata_8_deep_and_a_name_of_SQL_are_taken_as_plain_data()
    {
        var deep = await server.Device("attacker").PostAsync(Update, ServerFactory.Json($$"""{"playerId":"attacker","score":10,"metadata":{{Nest(8)}}}"""));
        Assert.True(HttpStatusCode.OK == deep.StatusCode, await deep.Content.ReadAsStringAsync());

        // Exactly 24 characters, the longest name accepted, as 25 are refused in Cases. A longer
        // statement here would be turned down for its length and would show nothing about how SQL
        // in a name is handled.
        const string sql = "x'); DROP TABLE players;";
        var rename = await server.Device("attacker").PostAsync(Rename, ServerFactory.Json($$"""{"playerId":"attacker","newName":"{{sql}}"}"""));
        Assert.Equal(HttpStatusCode.OK, rename.StatusCode);
        var rows = (await server.FetchAsync("attacker", playerId: "attacker")).items;
        // The fetch joins scores and names after the rename, so it also shows that the players
        // table is still there. The asking device sees its own row under its real id and the
        // victim's under the public one.
        Assert.Equal([(server.PublicId("victim"), 100), ("attacker", 10)], rows.Select(r => (r.playerId, r.score)));
        Assert.Equal(sql, rows[1].name);
        Assert.Equal(Nest(8), rows[1].metadata!.ToJsonString());
    }

    /// <summary>
    /// Uses SQLite whatever the kind under test, since only the error reply matters here.
    /// </summary>
    [SkippableFact]
    public async Task A_failing_store_gives_a_plain_problem_reply_without_internals()
    {
        // The broken store keeps its file in the first server's data directory. That server is
        // disposed after the test body ends, so the directory is there for as long as this one
        // runs.
        await using var broken = await ServerFactory.CreateAsync(StoreKind.Sqlite,
            services: services => services.AddSingleton<IGameStore>(new BrokenStore(server.DataDir)));
        var reply = await broken.Device("a").GetAsync(ServerFactory.FetchPath(playerId: "a"));
        Assert.Equal(HttpStatusCode.InternalServerError, reply.StatusCode);
        Assert.Equal("application/problem+json", reply.Content.Headers.ContentType?.MediaType);
        string body = await reply.Content.ReadAsStringAsync();
        // These look for the exception's message, its type's name and the " at " of a stack trace,
        // any of which would show a caller the server's insides.
        Assert.DoesNotContain("disk on fire", body);
        Assert.DoesNotContain("BrokenStore", body);
        Assert.DoesNotContain(" at ", body);
    }

    /// <summary>A store whose reads of rows fail, as a lost disk would.</summary>
    sealed class BrokenStore(string dataDir) : SqlGameStore
    {
        /// <summary>
        /// The schema is real and complete, so the server can migrate and start; the failure must
        /// come from a request, not from the start.
        /// </summary>
        protected override IReadOnlyList<string[]> Migrations => [SchemaV1("INTEGER PRIMARY KEY AUTOINCREMENT"), SchemaV2("instr"), DailySchema];

        protected override async ValueTask<System.Data.Common.DbConnection> OpenAsync()
        {
            var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataDir, "broken.db")}");
            await connection.OpenAsync();
            return connection;
        }

        /// <summary>
        /// Throws before any task is made. The message is odd on purpose, so that finding it in the
        /// reply could only mean a leak.
        /// </summary>
        protected override Task<List<ScoreRow>> QueryRowsAsync(string sql, (string, object?)[] args) => throw new InvalidOperationException("disk on fire");
        protected override Task<long> NextSeqAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction tx) => Task.FromResult(1L);
    }

    [SkippableFact]
    public async Task Without_the_stand_in_no_one_can_get_a_token_by_naming_themselves()
    {
        await using var production = await ServerFactory.CreateAsync(kind, s => s["Server:SocialStandIn"] = "false");
        var reply = await production.SocialLoginAsync("Ann", "FR", "secret-1");
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        // Only the login is gone: a plain device can still read the board, so the 404 does not
        // come from a server that fails altogether.
        Assert.Equal(HttpStatusCode.OK, (await production.Device("a").GetAsync(ServerFactory.FetchPath())).StatusCode);
    }

    [SkippableFact]
    public async Task A_rise_faster_than_levels_can_be_passed_is_refused_until_time_has_passed()
    {
        // Starts from 200 so that the allowance is seen to count from the stored score: 200 + 240
        // + 100 = 540.
        await server.SetAsync("attacker", 200);
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        // 240 for a daily set at once plus 30 per 3 s: 340 in 10 s.
        Assert.Equal(422, (int)(await server.UpdateAsync("attacker", 541)).StatusCode);
        // The refused 541 must come first. Once 540 is stored, the allowance would count from
        // there and the pair would no longer mark the edge.
        Assert.Equal(200, (int)(await server.UpdateAsync("attacker", 540)).StatusCode);
        Assert.Equal(540, (await server.FetchAsync("attacker", playerId: "attacker")).items.Single(i => i.playerId == "attacker").score);
    }

    [SkippableFact]
    public async Task The_ceiling_grows_with_each_day_since_the_player_was_first_seen()
    {
        int firstDay = (int)ScoreRules.MaxPoints(1); // every numbered level and one day's daily set at three stars
        // Writes the sum out, 16800 + 240 = 17040, so that a change in the rules fails here,
        // before the less clear failures below. Cases uses the same 17040 for a fresh device.
        Assert.Equal(560 * 30 + 8 * 30, firstDay);
        // Known since a rename, long enough for the rise: the ceiling is what stops it.
        await server.Device("attacker").PostAsync(Rename, ServerFactory.Json("""{"playerId":"attacker","newName":"Patient"}"""));
        // By the rate of 30 points per 3 seconds, two hours allow 240 + 72000 points, far above
        // 17040, so a refusal now can only come from the ceiling.
        server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(422, (int)(await server.UpdateAsync("attacker", firstDay + 1)).StatusCode);
        Assert.Equal(200, (int)(await server.UpdateAsync("attacker", firstDay)).StatusCode);
        server.Clock.Advance(TimeSpan.FromDays(3));
        // Three more days add 3 * 240 = 720, so the limit moves from 17040 to 17760 and 17761 is
        // refused. Both edges are tried again to show that it grows by exactly one daily set a
        // day.
        Assert.Equal(422, (int)(await server.UpdateAsync("attacker", firstDay + 3 * 240 + 1)).StatusCode);
        Assert.Equal(200, (int)(await server.UpdateAsync("attacker", firstDay + 3 * 240)).StatusCode);
    }

    [SkippableFact]
    public async Task A_flood_past_the_rate_limit_gets_429_with_Retry_After_and_stores_nothing_more()
    {
        // Small limits keep the flood short: five requests at once, then two per second.
        await using var limited = await ServerFactory.CreateAsync(kind, s => { s["Server:RateBurst"] = "5"; s["Server:RatePerSecond"] = "2"; });
        var replies = new List<HttpResponseMessage>();
        // The server's clock stands still during the loop, so nothing refills however slowly the
        // test runs. Scores 10 to 14 are taken and 15 to 29 are turned away.
        for (int i = 0; i < 20; i++) replies.Add(await limited.UpdateAsync("flooder", 10 + i));
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 15)), replies.Select(r => r.StatusCode));
        // At two per second the next request is allowed after half a second, and the header counts
        // whole seconds, so it says 1.
        Assert.All(replies.Skip(5), r => Assert.Equal("1", r.Headers.GetValues("Retry-After").Single()));

        // Other devices are not slowed by one that floods, and the bucket refills with time.
        Assert.Equal(HttpStatusCode.OK, (await limited.UpdateAsync("neighbour", 10)).StatusCode);
        limited.Clock.Advance(TimeSpan.FromSeconds(1));
        // One second refills two, not the full five, so the third request is refused again.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests],
            [(await limited.UpdateAsync("flooder", 40)).StatusCode, (await limited.UpdateAsync("flooder", 41)).StatusCode, (await limited.UpdateAsync("flooder", 42)).StatusCode]);
        // Read through the neighbour, because the flooder has no requests left. Seen from another
        // device, the flooder's row carries its public id.
        var flooder = (await limited.FetchAsync("neighbour", playerId: "flooder")).items.Single(i => i.playerId == limited.PublicId("flooder"));
        // The last accepted score was 41; a 42 here would mean that a refused request was stored
        // all the same.
        Assert.Equal(41, flooder.score);
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through these. A new kind
/// of store needs a class of its own here to be tested at all.
/// </summary>
public sealed class SqliteHostileRequestTests() : HostileRequestTests(StoreKind.Sqlite);
public sealed class PostgresHostileRequestTests() : HostileRequestTests(StoreKind.Postgres);
public sealed class RedisHostileRequestTests() : HostileRequestTests(StoreKind.Redis);
