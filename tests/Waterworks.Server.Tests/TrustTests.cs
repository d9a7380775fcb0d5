/*
 * Plays one client against another through the HTTP routes and checks that ids, passwords, limits,
 * links and caches hold. Each test gets a fresh server from InitializeAsync, acts through
 * ServerFactory's request helpers, and often looks into the store directly to see what was really
 * kept. Tests of a setting start a second server with that setting changed. The tests stand in an
 * abstract class, and the sealed classes at the end run them once for each kind of store.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Identity;
using Waterworks.Rules;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Ranking;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Tests;

/// <summary>What one player can do to another through the public routes, on each store: nothing.</summary>
public abstract class TrustTests(StoreKind kind) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs; xUnit makes a new instance of the class
    /// for each test, so nothing carries over.
    /// </summary>
    protected ServerFactory server = null!;

    public async Task InitializeAsync() => server = await ServerFactory.CreateAsync(kind);
    /// <summary>
    /// The field is still null when CreateAsync threw, for example because the store would not
    /// start.
    /// </summary>
    public async Task DisposeAsync() { if (server is not null) await server.DisposeAsync(); }

    /// <summary>
    /// Reads past the HTTP layer, so a test sees the stored values and not the public form a reply
    /// gives them.
    /// </summary>
    IGameStore Store => server.Services.GetRequiredService<IGameStore>();

    /// <summary>
    /// Logs in and insists on success. The first login with a name makes the account and later ones
    /// must bring its password, so the same call both registers and returns.
    /// </summary>
    async Task<(string UserId, string Token)> SocialAsync(string name, string password, string country = "FR", string address = "192.0.2.1")
    {
        var reply = await server.SocialLoginAsync(name, country, password, address);
        Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{name}: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        var json = await ServerFactory.ReadJsonAsync(reply);
        return (json.GetProperty("userId").GetString()!, json.GetProperty("accessToken").GetString()!);
    }

    /// <summary>
    /// Ties the account to the device, which may then write and see the player "fb:" plus the user
    /// id. host replaces the Host header, for the tests of links.
    /// </summary>
    Task<HttpResponseMessage> LinkAsync(string device, string user, string token, string? host = null)
    {
        var client = server.Device(device);
        if (host is not null) client.DefaultRequestHeaders.Host = host;
        return client.PostAsync("/v1/games/facebook/login", ServerFactory.Json(JsonSerializer.Serialize(new FacebookInfoBody { fbId = user, fbToken = token })));
    }

    // Ids that cannot be replayed.

    [SkippableFact]
    public async Task Rows_show_public_ids_but_the_askers_own_and_a_public_id_writes_nothing()
    {
        // First scores here stay at or below 240, the most a new player may bring; a higher one
        // would make SetAsync fail.
        await server.SetAsync("victim", 200);
        await server.SetAsync("me", 100);
        var seen = await server.FetchAsync("me", playerId: "me");
        string victimShown = seen.items[0].playerId;
        // 200 ranks above 100, so the victim comes first, and the asker's own row alone keeps its
        // real id.
        Assert.Equal([victimShown, "me"], seen.items.Select(i => i.playerId));
        Assert.StartsWith("p-", victimShown);
        Assert.DoesNotContain("victim", victimShown);

        // Stable: the same in another reply, to another player, after the cache has gone.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        // The device "someone" has written nothing and may still read.
        Assert.Equal(victimShown, (await server.FetchAsync("someone")).items[0].playerId);
        // Naming a player one does not own shows their row, under the public id.
        Assert.Equal(victimShown, (await server.FetchAsync("me", limit: 0, playerId: "victim")).items.Single().playerId);

        // Replayed as the body's player, as the device, or for a rename: refused, nothing changes.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.UpdateAsync("me", 0, playerId: victimShown)).StatusCode);
        // Here the public id is sent as the device itself, which is a malformed request (400) and
        // not a lack of rights (403).
        Assert.Equal(HttpStatusCode.BadRequest, (await server.UpdateAsync(victimShown, 0)).StatusCode);
        var rename = await server.Device("me").PostAsync("/v1/games/leaderboards/rename",
            ServerFactory.Json($$"""{"playerId":"{{victimShown}}","newName":"Hacked"}"""));
        Assert.Equal(HttpStatusCode.Forbidden, rename.StatusCode);
        // The victim asks for their own row, so the real id comes back; score and default name
        // show that neither the updates nor the rename got through.
        var row = (await server.FetchAsync("victim", playerId: "victim")).items[0];
        Assert.Equal(("victim", 200, SqlGameStore.DefaultName("victim")), (row.playerId, row.score, row.name));
        // Nor was a new player made under the public id.
        Assert.Null(await Store.GetPlayerAsync(victimShown));
    }

    [SkippableFact]
    public async Task A_linked_device_sees_its_accounts_real_id_and_another_device_does_not()
    {
        var (user, token) = await SocialAsync("Ann", "secret-1");
        Assert.Equal(HttpStatusCode.OK, (await LinkAsync("dev-a", user, token)).StatusCode);
        // Accepted only because the link above made this device an owner of the account's player.
        await server.SetAsync("dev-a", 50, "fb:" + user);
        Assert.Equal("fb:" + user, (await server.FetchAsync("dev-a", playerId: "fb:" + user)).items.Single().playerId);
        // The same row is asked for by a device with no link. The expected id comes from the
        // server's own PublicIds service, so the test does not depend on how it is formed.
        Assert.Equal(server.PublicId("fb:" + user), (await server.FetchAsync("dev-b", playerId: "fb:" + user)).items.Single().playerId);
        // The friends route gives its own answer, so the rule is checked there again for both
        // devices.
        Assert.Equal("fb:" + user, (await server.FetchAsync("dev-a", friends: true, playerId: "fb:" + user)).items.Single().playerId);
        Assert.Equal(server.PublicId("fb:" + user), (await server.FetchAsync("dev-b", friends: true, playerId: "fb:" + user)).items.Single().playerId);
    }

    [SkippableFact]
    public async Task Neither_device_ids_nor_tokens_reach_the_servers_log()
    {
        const string device = "4f1c0ffee0ddba11deadbeefcafe0001";
        // 17040 is far above what a new player may bring, so the server refuses it and logs a line
        // about this device, which is checked below.
        Assert.Equal(422, (int)(await server.UpdateAsync(device, 17040)).StatusCode);
        await server.SetAsync(device, 40);
        var (user, token) = await SocialAsync("Ann", "secret-1");
        Assert.Equal(HttpStatusCode.OK, (await LinkAsync(device, user, token)).StatusCode);
        // Sends a wrong password, so that a failed login has its chance to reach the log too.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SocialLoginAsync("Ann", "FR", "wrong-one")).StatusCode);
        // Shows that the refusal was logged, under the public id. Without this, an empty log would
        // pass the next check.
        Assert.Contains(server.Logs.Lines, l => l.Contains("Refused a score for " + server.PublicId(device)));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(device) || l.Contains(token) || l.Contains("secret-1") || l.Contains("wrong-one"));
    }

    // A stand-in login with a password.

    [SkippableFact]
    public async Task A_name_is_an_account_with_its_password_in_any_case_of_the_name()
    {
        var (ann, _) = await SocialAsync("Ann", "secret-1");
        // Same account, but a successful login also replaces the stored spelling and country.
        var (again, _) = await SocialAsync("aNN", "secret-1", country: "DE");
        Assert.Equal(ann, again);
        // A missing user becomes the default tuple, which fails the comparison instead of
        // throwing.
        Assert.Equal(("aNN", "DE"), await Store.SocialUserAsync(ann) is { } u ? (u.Name, u.Country) : default);

        // 401 means the password was checked and did not match, letter case included; 400 means it
        // was not acceptable as a password at all, as with the five letters of "short". The two
        // 401s stay below the five failures that make a name wait.
        foreach (var (password, status) in new[] { ("secret-2", 401), ("SECRET-1", 401), ("", 400), ("short", 400) })
        {
            var reply = await server.SocialLoginAsync("ANN", "GB", password);
            Assert.True(status == (int)reply.StatusCode, $"{password}: {(int)reply.StatusCode}");
        }
        var missing = await server.CreateClient().PostAsync("/social/v1/login", ServerFactory.Json("""{"name":"Ann","country":"GB"}"""));
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
        // The refused logins sent "ANN" and "GB", and neither was stored.
        Assert.Equal(("aNN", "DE"), await Store.SocialUserAsync(ann) is { } v ? (v.Name, v.Country) : default);
    }

    [SkippableFact]
    public async Task The_password_is_kept_as_a_salted_slow_hash()
    {
        await SocialAsync("Ann", "secret-1");
        await SocialAsync("Bob", "secret-1");
        // The store finds an account by its name in capitals, which is why "Ann" and "aNN" are one
        // account.
        var ann = (await Store.SocialAccountAsync("ANN"))!;
        var bob = (await Store.SocialAccountAsync("BOB"))!;
        // Both accounts have the same password, so only a salt of their own can make the hashes
        // differ.
        Assert.NotEqual(ann.PasswordHash, bob.PasswordHash); // salted
        var bytes = Convert.FromBase64String(ann.PasswordHash);
        // The hasher's version 3 format: marker, PRF (2 = HMAC-SHA512), iterations, salt length, big-endian.
        Assert.Equal(1, bytes[0]);
        // These offsets follow from the layout: one marker byte, then three numbers of four bytes
        // at 1, 5 and 9. The expected values pin the hashing strength, so a change of the hasher's
        // options has to be made here too.
        Assert.Equal(2u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(1)));
        Assert.Equal(100_000u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(5)));
        Assert.Equal(16u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(9)));
        Assert.DoesNotContain("secret-1", ann.PasswordHash);
        // A plain PasswordHasher with default options can verify the hash, so it depends on
        // nothing else the server holds.
        Assert.Equal(PasswordVerificationResult.Success, new PasswordHasher<SocialAccount>().VerifyHashedPassword(ann, ann.PasswordHash, "secret-1"));
    }

    [SkippableFact]
    public async Task An_account_made_before_passwords_takes_the_first_one_and_keeps_it()
    {
        var (ann, _) = await SocialAsync("Ann", "secret-1");
        await Store.UpdateSocialUserAsync(ann, "Ann", "FR", "");
        // The first password to arrive is taken, and the user id stays the same.
        Assert.Equal(ann, (await SocialAsync("Ann", "claimed-1")).UserId);
        // The account can be claimed once: after "claimed-1" another password is refused, even the
        // one it had earlier, and the login below shows that the claimed one still works.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SocialLoginAsync("Ann", "FR", "secret-1")).StatusCode);
        Assert.Equal(ann, (await SocialAsync("Ann", "claimed-1")).UserId);
    }

    [SkippableFact]
    public async Task Failed_logins_slow_down_their_name_and_their_address()
    {
        // Both accounts must exist first, since a login with an unknown name would create it and
        // not fail.
        await SocialAsync("Ann", "secret-1");
        await SocialAsync("Bob", "secret-2");
        // Five failures for Ann from five addresses: the sixth try waits, even with her password.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SocialLoginAsync("Ann", "FR", "guess-" + i, $"198.51.100.{i}")).StatusCode);
        // Comes from an address with no failures, so only the count kept for the name can hold it
        // back.
        var held = await server.SocialLoginAsync("Ann", "FR", "secret-1", "198.51.100.9");
        Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
        // The clock has not moved, so the wait is at most the minute that the 61 seconds below
        // step over.
        Assert.InRange(int.Parse(held.Headers.GetValues("Retry-After").Single()), 1, 60);
        // Bob is not held up by Ann's attacker, and Ann gets one more try a minute later.
        await SocialAsync("Bob", "secret-2", address: "198.51.100.9");
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        await SocialAsync("Ann", "secret-1", address: "198.51.100.9");

        // Twenty failures from one address, five for each of four names: that address waits, others do not.
        string[] names = ["Dan", "Eve", "Fay", "Gus"];
        foreach (var name in names) await SocialAsync(name, "right-one");
        for (int i = 0; i < 20; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SocialLoginAsync(names[i % 4], "FR", "guess-x" + i, "203.0.113.7")).StatusCode);
        // Carol has no failures and no account yet, which leaves the address as the only reason.
        // Her login from another address then creates the account.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.SocialLoginAsync("Carol", "FR", "anything", "203.0.113.7")).StatusCode);
        await SocialAsync("Carol", "anything", address: "203.0.113.8");
    }

    // Score writes a player could have earned.

    [SkippableFact]
    public async Task A_new_players_first_score_is_a_rise_from_nothing()
    {
        // One point divides refused from taken: 241 fails and 240 passes. The add verb is held to
        // the same limit, so it is no way round.
        Assert.Equal(422, (int)(await server.UpdateAsync("fake", 17040)).StatusCode);
        Assert.Equal(422, (int)(await server.UpdateAsync("fake", 241)).StatusCode);
        Assert.Equal(422, (int)(await server.UpdateAsync("fake", 241, verb: "add")).StatusCode);
        // Refused writes leave neither a row nor a player, so "fake" still counts as new when 240
        // is sent.
        Assert.Empty((await server.FetchAsync("fake")).items);
        Assert.Null(await Store.GetPlayerAsync("fake"));
        Assert.Equal(200, (int)(await server.UpdateAsync("fake", 240)).StatusCode);

        // A player who has been known a while (a rename first) may bring what that time allows.
        var rename = await server.Device("old").PostAsync("/v1/games/leaderboards/rename", ServerFactory.Json("""{"playerId":"old","newName":"Old"}"""));
        Assert.Equal(HttpStatusCode.OK, rename.StatusCode);
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(422, (int)(await server.UpdateAsync("old", 6241)).StatusCode); // 240 + 600 s / 3 s × 30
        // 600 s / 3 s = 200 steps of 30 points make 6000, plus 240 is 6240. The refused try just
        // before must not use up the time, or this one would fail.
        Assert.Equal(200, (int)(await server.UpdateAsync("old", 6240)).StatusCode);
    }

    [SkippableFact]
    public async Task New_devices_are_limited_per_address_and_the_limit_refills()
    {
        // A second server with a limit of three; the one from InitializeAsync keeps its high
        // limits.
        await using var limited = await ServerFactory.CreateAsync(kind, s => s["Server:NewDevicesPerAddress"] = "3");
        for (int i = 0; i < 3; i++) Assert.Equal(200, (int)(await limited.UpdateAsync($"kid-{i}", 10, address: "192.0.2.50")).StatusCode);
        var fourth = await limited.UpdateAsync("kid-3", 10, address: "192.0.2.50");
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
        // Three an hour is one every 3600 / 3 = 1200 seconds, the longest possible wait.
        Assert.InRange(int.Parse(fourth.Headers.GetValues("Retry-After").Single()), 1, 1200);
        // A rename would also create a player, so it counts against the same limit.
        var rename = await limited.Device("kid-4", "192.0.2.50").PostAsync("/v1/games/leaderboards/rename", ServerFactory.Json("""{"playerId":"kid-4","newName":"K"}"""));
        Assert.Equal(HttpStatusCode.TooManyRequests, rename.StatusCode);

        // Known devices play on; other addresses are not touched; an hour brings three more.
        Assert.Equal(200, (int)(await limited.UpdateAsync("kid-0", 20, address: "192.0.2.50")).StatusCode);
        Assert.Equal(200, (int)(await limited.UpdateAsync("neighbour", 10, address: "192.0.2.51")).StatusCode);
        // The refused device left nothing behind, so it still counts as new when it returns after
        // the hour.
        Assert.Null(await limited.Services.GetRequiredService<IGameStore>().GetPlayerAsync("kid-3"));
        limited.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(200, (int)(await limited.UpdateAsync("kid-3", 10, address: "192.0.2.50")).StatusCode);
        // kid-0, kid-1, kid-2, neighbour and kid-3; kid-4 was turned away.
        Assert.Equal(5, (await limited.FetchAsync("kid-0")).items.Count);
    }

    [SkippableFact]
    public async Task Every_route_is_limited_per_address_whatever_device_it_names()
    {
        // Only the limits per address are lowered, so a refusal cannot come from a limit per
        // device.
        await using var limited = await ServerFactory.CreateAsync(kind, s => { s["Server:AddressRateBurst"] = "10"; s["Server:AddressRatePerSecond"] = "1"; });
        var statuses = new List<HttpStatusCode>();
        // The clock stands still and nothing refills, so of twelve requests the burst of ten
        // passes and the last two fail, although each names a new device.
        for (int i = 0; i < 12; i++) statuses.Add((await limited.Device($"fresh-{i}", "192.0.2.60").GetAsync(ServerFactory.FetchPath())).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 10).Concat([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests]), statuses);
        // The login route draws on the same empty budget, while another address is served.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await limited.SocialLoginAsync("Ann", "FR", "secret-1", "192.0.2.60")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await limited.Device("fresh-0", "192.0.2.61").GetAsync(ServerFactory.FetchPath())).StatusCode);
        // One IPv6 client holds a /64: its addresses share one bucket.
        for (int i = 0; i < 10; i++) await limited.Device("six", $"2001:db8:1:2::{i + 1:x}").GetAsync(ServerFactory.FetchPath());
        Assert.Equal(HttpStatusCode.TooManyRequests, (await limited.Device("six", "2001:db8:1:2:ffff::1").GetAsync(ServerFactory.FetchPath())).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await limited.Device("six", "2001:db8:1:3::1").GetAsync(ServerFactory.FetchPath())).StatusCode);
    }

    [SkippableFact]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_is_the_one_limited_and_nobody_else_may_name_one()
    {
        await using var limited = await ServerFactory.CreateAsync(kind, s =>
        {
            // The proxy range is given as a CIDR block, and the budget is three requests for each
            // address.
            s["Server:AddressRateBurst"] = "3"; s["Server:AddressRatePerSecond"] = "1"; s["Server:TrustedProxies:0"] = "10.0.0.0/8";
        });
        // address is where the connection comes from and forwardedFor is what the request claims;
        // only the first decides whether the second is believed.
        async Task<HttpStatusCode> From(string address, string forwardedFor)
        {
            var client = limited.Device("dev", address);
            client.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
            return (await client.GetAsync(ServerFactory.FetchPath())).StatusCode;
        }
        // Through the proxy: each client has its own budget.
        var first = new[] { await From("10.1.2.3", "198.51.100.1"), await From("10.1.2.3", "198.51.100.1"), await From("10.1.2.3", "198.51.100.1"),
            await From("10.1.2.3", "198.51.100.1") };
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
        // Same proxy, other client: had the proxy's own address been counted, this would be
        // refused too.
        Assert.Equal(HttpStatusCode.OK, await From("10.1.2.3", "198.51.100.2"));
        // Not through it: the header is ignored, and a new name in it buys nothing.
        var direct = new[] { await From("192.0.2.9", "198.51.100.3"), await From("192.0.2.9", "198.51.100.4"), await From("192.0.2.9", "198.51.100.5"),
            await From("192.0.2.9", "198.51.100.6") };
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], direct);
    }

    // Avatar links that survive.

    [SkippableFact]
    public async Task Avatar_links_are_kept_relative_whatever_the_Host_header_says()
    {
        var (user, token) = await SocialAsync("Ann", "secret-1");
        // The link request carries a foreign host and port, which must show up in no link.
        var login = await LinkAsync("dev-a", user, token, host: "evil.example:666");
        string link = $"/social/v1/users/{user}/picture";
        Assert.Equal(link, (await ServerFactory.ReadJsonAsync(login)).GetProperty("avatarUrl").GetString());
        // The stored link is checked as well as the reply, since other players' replies are made
        // from what is stored.
        Assert.Equal(link, (await Store.GetPlayerAsync("fb:" + user))!.AvatarUrl);
        await server.SetAsync("dev-a", 10, "fb:" + user);
        Assert.Equal(link, (await server.FetchAsync("dev-b")).items.Single().avatarUrl);
        // This route knows its caller by the bearer token and needs no device header.
        var me = server.CreateClient();
        me.DefaultRequestHeaders.Authorization = new("Bearer", token);
        me.DefaultRequestHeaders.Host = "evil.example";
        Assert.Equal(link, (await ServerFactory.ReadJsonAsync(await me.GetAsync("/social/v1/me"))).GetProperty("picture").GetString());
    }

    [SkippableFact]
    public async Task With_a_public_url_links_go_out_absolute_from_it()
    {
        // The setting ends in a slash and the link begins with one; the expected result has a
        // single slash between them.
        await using var published = await ServerFactory.CreateAsync(kind, s => s["Server:PublicUrl"] = "https://scores.example.org/");
        var reply = await published.SocialLoginAsync("Ann", "FR", "secret-1");
        // The reply is read twice, which works because HttpClient has already buffered its
        // content.
        var user = (await ServerFactory.ReadJsonAsync(reply)).GetProperty("userId").GetString()!;
        var token = (await ServerFactory.ReadJsonAsync(reply)).GetProperty("accessToken").GetString()!;
        var client = published.Device("dev-a");
        client.DefaultRequestHeaders.Host = "evil.example";
        var login = await client.PostAsync("/v1/games/facebook/login", ServerFactory.Json(JsonSerializer.Serialize(new FacebookInfoBody { fbId = user, fbToken = token })));
        string link = $"https://scores.example.org/social/v1/users/{user}/picture";
        Assert.Equal(link, (await ServerFactory.ReadJsonAsync(login)).GetProperty("avatarUrl").GetString());
        await published.SetAsync("dev-a", 10, "fb:" + user);
        Assert.Equal(link, (await published.FetchAsync("dev-b")).items.Single().avatarUrl);
        // The store keeps the relative form, so the public address is added only on the way out
        // and can change without touching stored players.
        Assert.Equal($"/social/v1/users/{user}/picture", (await published.Services.GetRequiredService<IGameStore>().GetPlayerAsync("fb:" + user))!.AvatarUrl);
    }

    // Bounded memory.

    [SkippableFact]
    public async Task Only_configured_classes_and_flagged_countries_are_taken_and_no_ranking_is_made_by_asking()
    {
        await server.SetAsync("a", 10);
        var statuses = new List<int>();
        // No classes are configured on this server, so class 1 is refused like 99. Country codes
        // must be ones the game has a flag for, in capitals, hence the refusal of "fr".
        foreach (var query in new[] { "class=1", "class=99", "country=QQ", "country=ZZ", "country=fr" })
            statuses.Add((int)(await server.Device("a").GetAsync(ServerFactory.FetchPath() + "&" + query)).StatusCode);
        Assert.All(statuses, s => Assert.Equal(400, s));
        var classed = await server.Device("a").PostAsync($"/v1/games/leaderboards/{ServerFactory.Board}/update", ServerFactory.Json("""{"playerId":"a","score":20,"class":3}"""));
        Assert.Equal(HttpStatusCode.BadRequest, classed.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.SocialLoginAsync("Ann", "QQ", "secret-1")).StatusCode);

        // Every country the game has a flag for is a fine question, and asking makes no ranking.
        foreach (var (code, _) in Countries.All)
            Assert.Empty((await server.FetchAsync("a", country: code, playerId: "a")).items);
        // Only the in-memory index can count its rankings; other indexes skip this check.
        if (server.Services.GetRequiredService<IRankIndex>() is MemoryRankIndex memory)
            Assert.Equal(3, memory.TreeCount); // the world's three scopes, where "a" landed

        // With classes 0 and 3 configured, the update and the query for class 3 that were refused
        // or would have been are now taken.
        await using var classes = await ServerFactory.CreateAsync(kind, s => { s["Server:Classes:0"] = "0"; s["Server:Classes:1"] = "3"; });
        var three = await classes.Device("a").PostAsync($"/v1/games/leaderboards/{ServerFactory.Board}/update", ServerFactory.Json("""{"playerId":"a","score":20,"class":3}"""));
        Assert.Equal(HttpStatusCode.OK, three.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await classes.Device("a").GetAsync(ServerFactory.FetchPath() + "&class=3")).StatusCode);
    }

    [SkippableFact]
    public async Task The_top_rows_cache_stays_within_its_bytes()
    {
        await using var small = await ServerFactory.CreateAsync(kind, s => s["Server:TopCacheBytes"] = "400000");
        // The pad makes the rows heavy: twenty players hold 20 × 900 = 18,000 characters of it.
        var meta = new System.Text.Json.Nodes.JsonObject { ["pad"] = new string('x', 900) };
        // Each call needs its own clone, because a JsonObject that already sits in one body cannot
        // be put into another.
        for (int i = 0; i < 20; i++) Assert.Equal(200, (int)(await small.UpdateAsync($"p{i}", 10 + i, metadata: (System.Text.Json.Nodes.JsonObject)meta.DeepClone())).StatusCode);
        var service = small.Services.GetRequiredService<LeaderboardService>();
        // Every limit is a different question. From 20 on each covers all twenty players, so
        // keeping all 81 answers would take about 81 × 18,000 = 1,458,000 characters, well past
        // the 400,000 bytes allowed.
        for (int limit = 1; limit <= 100; limit++)
        {
            await small.FetchAsync("p0", limit: limit);
            // Checked after every request, so even a passing excess is caught.
            Assert.InRange(service.CachedTopBytes, 0, 400000);
        }
        Assert.InRange(service.CachedTopBytes, 100000, 400000); // evicting made room, it did not empty the cache
    }
}

/// <summary>
/// xUnit does not run the abstract class itself, so a test added there runs once through each of
/// these classes, and a new kind of store needs its own.
/// </summary>
public sealed class SqliteTrustTests() : TrustTests(StoreKind.Sqlite);
public sealed class PostgresTrustTests() : TrustTests(StoreKind.Postgres);
public sealed class RedisTrustTests() : TrustTests(StoreKind.Redis);
