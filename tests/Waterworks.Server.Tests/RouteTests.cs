/*
 * Drives the server over HTTP as a game client would and checks status codes, reply bodies and
 * ranks. The abstract class holds the tests and takes the kind of store, and each sealed subclass
 * passes in one kind. xUnit creates a new instance for each test, and InitializeAsync gives it a
 * server of its own, so no scores are carried from one test to the next. Tests write through the
 * server helpers, move its clock where time matters, and compare the rows they fetch by way of
 * Ids, Shown and Ranks.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Waterworks.Rules;

namespace Waterworks.Server.Tests;

/// <summary>Every route against one store; the classes at the end run them on each.</summary>
public abstract class RouteTests(StoreKind kind) : IAsyncLifetime
{
    protected ServerFactory server = null!;

    public async Task InitializeAsync() => server = await ServerFactory.CreateAsync(kind);
    /// <summary>
    /// The field is still null when CreateAsync throws, hence the check.
    /// </summary>
    public async Task DisposeAsync() { if (server is not null) await server.DisposeAsync(); }

    static string[] Ids(LeaderboardResponse r) => r.items.Select(i => i.playerId).ToArray();
    /// <summary>The ids a reply shows for <paramref name="ids"/>: public ones, but for the asker's own.</summary>
    string[] Shown(string? own, params string[] ids) => ids.Select(i => i == own ? i : server.PublicId(i)).ToArray();
    static int[] Ranks(LeaderboardResponse r) => r.items.Select(i => i.rank).ToArray();

    [SkippableFact]
    public async Task Update_then_fetch_answers_the_exact_record()
    {
        var update = await server.UpdateAsync("dev-a", 120, metadata: new JsonObject { ["level"] = 4, ["tags"] = new JsonArray("x") });
        Assert.Equal(HttpStatusCode.OK, update.StatusCode);
        // Compared as text, so the order of the fields and the lack of spaces are held fixed too,
        // which a parsed comparison would let pass.
        Assert.Equal("""{"playerId":"dev-a","score":120}""", await update.Content.ReadAsStringAsync());

        var reply = await server.Device("dev-a").GetAsync(ServerFactory.FetchPath(playerId: "dev-a"));
        Assert.Equal("application/json; charset=utf-8", reply.Content.Headers.ContentType!.ToString());
        // A player who never chose a name gets one made from the id; asking the store's own method
        // keeps the expected text in step with it.
        var name = Storage.SqlGameStore.DefaultName("dev-a");
        Assert.Equal(
            $$$"""{"status":"ongoing","items":[{"playerId":"dev-a","name":"{{{name}}}","avatarUrl":"","score":120,"rank":1,"countryCode":"","metadata":{"level":4,"tags":["x"]}}]}""",
            await reply.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task An_empty_board_has_no_rows_even_for_a_named_player()
    {
        var reply = await server.FetchAsync("dev-a", limit: 10, aboveCount: 3, playerId: "dev-a");
        // The board still counts as ongoing, and its items are an empty list.
        Assert.Equal(LeaderboardResponse.STATUS_ON_GOING, reply.status);
        Assert.Empty(reply.items);
    }

    [SkippableFact]
    public async Task Ties_share_a_rank_and_keep_the_order_they_were_reached_in()
    {
        // b reaches 300 first, then d, then c; a and e trail.
        await server.SetAsync("a", 100);
        await server.SetAsync("b", 200);
        await server.SetAsync("c", 150);
        await server.SetAsync("d", 120);
        // Sets the three rises to 300 apart from the first scores. The clock then stands still
        // while b, d and c arrive, so their order must come from the order of the writes and not
        // from the time alone. Before that c stood above d, so the old order would show up too.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await server.SetAsync("b", 300);
        await server.SetAsync("d", 300);
        await server.SetAsync("c", 300);
        await server.SetAsync("e", 50);

        var reply = await server.FetchAsync("a", limit: 10);
        Assert.Equal(Shown(null, "b", "d", "c", "a", "e"), Ids(reply));
        // Three players share rank 1, and the next one is 4, because a rank counts the players
        // with higher scores.
        Assert.Equal([1, 1, 1, 4, 5], Ranks(reply));
        Assert.Equal([300, 300, 300, 100, 50], reply.items.Select(i => i.score));
    }

    [SkippableFact]
    public async Task Setting_the_same_score_again_keeps_the_place_in_a_tie()
    {
        await server.SetAsync("a", 100);
        await server.SetAsync("b", 100);
        // If the repeated 100 counted as reaching the score anew, a would fall behind b.
        await server.SetAsync("a", 100);
        Assert.Equal(Shown("a", "a", "b"), Ids(await server.FetchAsync("a", playerId: "a")));
    }

    /// <summary>
    /// The tie gives the ranks 1 to 5, then 6 twice, then 8, 9 and 10: nobody has rank 7. The tests
    /// below build on this.
    /// </summary>
    async Task SeedTenAsync()
    {
        // p1 has 200 points, p2 180 ... p10 20, with p6 and p7 tied at 100.
        for (int i = 1; i <= 10; i++) await server.SetAsync($"p{i}", i == 7 ? 100 : 220 - i * 20);
    }

    [SkippableFact]
    public async Task A_player_inside_the_top_gets_no_extra_rows()
    {
        await SeedTenAsync();
        // p3 is already among the five rows, so it is not repeated and aboveCount adds nothing.
        var reply = await server.FetchAsync("p3", limit: 5, aboveCount: 3, playerId: "p3");
        Assert.Equal(Shown("p3", "p1", "p2", "p3", "p4", "p5"), Ids(reply));
        Assert.Equal([1, 2, 3, 4, 5], Ranks(reply));
    }

    /// <summary>
    /// The top three come first, then up to aboveCount rows directly above p9, then p9 itself, with
    /// no row twice. With 7 the rows above reach back to p2; p2 and p3 are in the top already, so
    /// only p4 to p8 are added.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, new[] { "p1", "p2", "p3", "p9" }, new[] { 1, 2, 3, 9 })]
    [InlineData(3, new[] { "p1", "p2", "p3", "p6", "p7", "p8", "p9" }, new[] { 1, 2, 3, 6, 6, 8, 9 })]
    [InlineData(7, new[] { "p1", "p2", "p3", "p4", "p5", "p6", "p7", "p8", "p9" }, new[] { 1, 2, 3, 4, 5, 6, 6, 8, 9 })]
    public async Task A_player_outside_the_top_gets_the_rows_just_above_and_their_own(int aboveCount, string[] ids, int[] ranks)
    {
        await SeedTenAsync();
        var reply = await server.FetchAsync("p9", limit: 3, aboveCount: aboveCount, playerId: "p9");
        Assert.Equal(Shown("p9", ids), Ids(reply));
        Assert.Equal(ranks, Ranks(reply));
    }

    [SkippableFact]
    public async Task A_player_without_a_score_gets_only_the_top()
    {
        await SeedTenAsync();
        // A player without a score has no place to count upwards from, so aboveCount has no effect
        // and no row is made up.
        var reply = await server.FetchAsync("nobody", limit: 2, aboveCount: 3, playerId: "nobody");
        Assert.Equal(Shown(null, "p1", "p2"), Ids(reply));
    }

    [SkippableFact]
    public async Task Add_adds_to_the_score_and_a_lower_update_keeps_the_higher_everywhere()
    {
        await server.SetAsync("a", 100);
        // The verb add sends a difference, 100 + 30 = 130, where a plain update sends a total.
        var add = await server.UpdateAsync("a", 30, verb: "add");
        Assert.Equal("""{"playerId":"a","score":130}""", await add.Content.ReadAsStringAsync());
        var lower = await server.UpdateAsync("a", 90);
        // The lower update succeeds, but the reply tells the client the score that was kept, not
        // the 90 it sent.
        Assert.Equal("""{"playerId":"a","score":130}""", await lower.Content.ReadAsStringAsync());
        // Zero is accepted as a score as well, and the loop below shows that it leaves 130
        // standing in each scope.
        Assert.Equal(200, (int)(await server.UpdateAsync("a", 0)).StatusCode);
        foreach (var scope in new[] { LeaderboardTypes.LifeTime, LeaderboardTypes.Periodically, LeaderboardTypes.Monthly })
            Assert.Equal(130, (await server.FetchAsync("a", scope)).items.Single().score);

        // A rise after a lower update counts from the kept total, in the periods too.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // From the kept 130 this is a gain of 20, so the week holds 130 + 20 = 150. Counted from
        // the 90 that was not taken, the gain would be 60 and the week would show 190.
        await server.SetAsync("a", 150);
        Assert.Equal([150, 150], new[] { LeaderboardTypes.Periodically, LeaderboardTypes.LifeTime }
            .Select(s => server.FetchAsync("a", s).Result.items.Single().score));
    }

    [SkippableFact]
    public async Task The_periodic_scopes_hold_the_points_gained_in_their_period_and_start_again_empty()
    {
        // Wednesday 4 March 2026: 100 points this week and this month.
        await server.SetAsync("a", 100);
        await server.SetAsync("b", 40);
        Assert.Equal([100, 40], (await server.FetchAsync("a", LeaderboardTypes.Periodically)).items.Select(i => i.score));

        // Monday 9 March 00:00 UTC: a new week, the same month.
        server.Clock.SetUtcNow(new DateTimeOffset(2026, 3, 9, 0, 0, 0, TimeSpan.Zero));
        Assert.Empty((await server.FetchAsync("a", LeaderboardTypes.Periodically)).items);
        await server.SetAsync("a", 130);
        // The week holds only what was gained in it, 130 - 100 = 30, while the month and the
        // lifetime hold the full 130.
        Assert.Equal(30, (await server.FetchAsync("a", LeaderboardTypes.Periodically, playerId: "a")).items.Single().score);
        Assert.Equal([130, 40], (await server.FetchAsync("a", LeaderboardTypes.Monthly)).items.Select(i => i.score));
        Assert.Equal([130, 40], (await server.FetchAsync("a", LeaderboardTypes.LifeTime)).items.Select(i => i.score));

        // 1 April: a new month.
        server.Clock.SetUtcNow(new DateTimeOffset(2026, 4, 1, 0, 0, 0, TimeSpan.Zero));
        Assert.Empty((await server.FetchAsync("a", LeaderboardTypes.Monthly)).items);
        // This takes b to 55 in all, but April gets only the 15. With no gain in April, a is not
        // on the board.
        await server.UpdateAsync("b", 15, verb: "add");
        var monthly = await server.FetchAsync("a", LeaderboardTypes.Monthly);
        Assert.Equal(Shown(null, "b"), Ids(monthly));
        Assert.Equal(15, monthly.items[0].score);
    }

    /// <summary>
    /// Wednesday noon leaves five days less twelve hours, 388,800 seconds. At midnight on Monday a
    /// full week remains, as that moment already belongs to the new period.
    /// </summary>
    [SkippableTheory]
    [InlineData("periodically", "2026-03-04T12:00:00Z", 5 * 86400 - 12 * 3600)]   // to Monday 9 March 00:00
    [InlineData("periodically", "2026-03-08T23:59:59Z", 1)]
    [InlineData("periodically", "2026-03-09T00:00:00Z", 7 * 86400)]
    [InlineData("monthly", "2026-03-04T12:00:00Z", 28 * 86400 - 12 * 3600)]      // to 1 April 00:00
    [InlineData("monthly", "2026-12-31T23:00:00Z", 3600)]
    public async Task Periodic_info_counts_down_to_the_end_of_the_period(string scope, string now, int remain)
    {
        server.Clock.SetUtcNow(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        var reply = await server.Device("a").GetAsync($"/v2/games/leaderboards/{ServerFactory.Board}/scopes/{scope}/info");
        Assert.Equal($$"""{"remainSeconds":{{remain}}}""", await reply.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Lifetime_info_has_no_end()
    {
        // The field is present and null: a 0 would say that the period is just ending.
        var reply = await server.Device("a").GetAsync($"/v2/games/leaderboards/{ServerFactory.Board}/scopes/lifetime/info");
        Assert.Equal("""{"remainSeconds":null}""", await reply.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Friends_scope_holds_the_players_own_row()
    {
        await server.SetAsync("a", 100);
        await server.SetAsync("b", 200);
        // Only the player named in the request is on the board, so a has rank 1 although b has
        // more points. Asking for b from a's device gives b's row under the public id, and c, who
        // has no score, gets no row.
        var reply = await server.FetchAsync("a", friends: true, playerId: "a");
        Assert.Equal(["a"], Ids(reply));
        Assert.Equal(Shown(null, "b"), Ids(await server.FetchAsync("a", friends: true, playerId: "b")));
        Assert.Equal([1], Ranks(reply));
        Assert.Empty((await server.FetchAsync("c", friends: true, playerId: "c")).items);
    }

    [SkippableFact]
    public async Task Rename_changes_the_name_in_the_rows()
    {
        await server.SetAsync("a", 100);
        // The name has a letter outside ASCII and an apostrophe. Both must pass through the JSON
        // and the store unchanged, and the reply must show them unescaped.
        var reply = await server.Device("a").PostAsync("/v1/games/leaderboards/rename", ServerFactory.Json("""{"playerId":"a","newName":"Zoë O'Neil"}"""));
        Assert.Equal("""{"playerId":"a","name":"Zoë O'Neil"}""", await reply.Content.ReadAsStringAsync());
        Assert.Equal("Zoë O'Neil", (await server.FetchAsync("a")).items.Single().name);
    }

    // The social login.

    async Task<(string UserId, string Token)> SocialLoginAsync(string name, string country, string password = "pass-word")
    {
        var reply = await server.SocialLoginAsync(name, country, password);
        Assert.True(HttpStatusCode.OK == reply.StatusCode, await reply.Content.ReadAsStringAsync());
        var json = await ServerFactory.ReadJsonAsync(reply);
        return (json.GetProperty("userId").GetString()!, json.GetProperty("accessToken").GetString()!);
    }

    /// <summary>
    /// Takes the id and the token separately, so a test can pair one user's id with another user's
    /// token.
    /// </summary>
    Task<HttpResponseMessage> GameLoginAsync(string device, string fbId, string token) =>
        server.Device(device).PostAsync("/v1/games/facebook/login", ServerFactory.Json(JsonSerializer.Serialize(new FacebookInfoBody { fbId = fbId, fbToken = token })));

    [SkippableFact]
    public async Task Login_with_a_good_token_links_the_device_and_brings_the_profile()
    {
        var (user, token) = await SocialLoginAsync("Ann", "FR");
        var login = await GameLoginAsync("dev-a", user, token);
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        string avatar = $"/social/v1/users/{user}/picture";
        // The game knows the account as the social user id behind the prefix fb:, and this is the
        // id the device plays under from here on.
        Assert.Equal($$"""{"playerId":"fb:{{user}}","name":"Ann","countryCode":"FR","avatarUrl":"{{avatar}}"}""", await login.Content.ReadAsStringAsync());

        // The device may now write for the account, and the rows carry its profile.
        await server.SetAsync("dev-a", 200, playerId: "fb:" + user);
        await server.SetAsync("dev-b", 100);
        // dev-b has no country, so the French board has a single row even though two players have
        // scores.
        var row = (await server.FetchAsync("dev-a", country: "FR", playerId: "fb:" + user)).items.Single();
        Assert.Equal(("fb:" + user, "Ann", "FR", avatar, 200, 1), (row.playerId, row.name, row.countryCode, row.avatarUrl, row.score, row.rank));

        // The same row asked for by a device that is not linked to the account: it comes back
        // under the public id, even though the request named the real one.
        Assert.Equal(server.PublicId("fb:" + user), (await server.FetchAsync("dev-b", country: "FR", playerId: "fb:" + user)).items.Single().playerId);
        var picture = await server.CreateClient().GetAsync(avatar);
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], (await picture.Content.ReadAsByteArrayAsync())[..4]);

        // Another device is not linked to it.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.UpdateAsync("dev-b", 10, playerId: "fb:" + user)).StatusCode);
    }

    [SkippableFact]
    public async Task A_device_that_logs_in_is_listed_once_under_its_account()
    {
        await server.SetAsync("dev-a", 30);
        await server.SetAsync("dev-b", 20);
        var (user, token) = await SocialLoginAsync("Grace", "GB");
        Assert.Equal(HttpStatusCode.OK, (await GameLoginAsync("dev-a", user, token)).StatusCode);
        // The account gets the same 30 the device had earned before the login, so a device row
        // left behind would show up as a tie.
        await server.SetAsync("dev-a", 30, playerId: "fb:" + user);

        var board = await server.FetchAsync("dev-b", limit: 10);
        // Two rows only. If the old row of dev-a still counted, the scores would be 30, 30 and 20,
        // and dev-b would be third.
        Assert.Equal(Shown(null, "fb:" + user, "dev-b"), Ids(board));
        Assert.Equal([1, 2], Ranks(board));
        // Asks for the rank alone, without top rows, so the count of players above must leave out
        // the old row as well.
        Assert.Equal(2, (await server.FetchAsync("dev-b", limit: 0, playerId: "dev-b")).items.Single().rank);
    }

    [SkippableFact]
    public async Task A_country_board_ranks_within_the_country_and_follows_a_change_of_country()
    {
        var (ann, annToken) = await SocialLoginAsync("Ann", "FR");
        var (bob, bobToken) = await SocialLoginAsync("Bob", "FR");
        Assert.Equal(HttpStatusCode.OK, (await GameLoginAsync("dev-a", ann, annToken)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await GameLoginAsync("dev-b", bob, bobToken)).StatusCode);
        await server.SetAsync("dev-a", 230, "fb:" + ann);
        await server.SetAsync("dev-b", 200, "fb:" + bob);
        await server.SetAsync("dev-c", 220);

        // Ann has 230, dev-c 220 without a country, and Bob 200, so Bob is second in France and
        // third overall.
        var france = await server.FetchAsync("dev-b", limit: 0, playerId: "fb:" + bob, country: "FR");
        Assert.Equal(2, france.items.Single().rank);

        // Ann moves to Germany: Bob leads France.
        var (_, again) = await SocialLoginAsync("Ann", "DE");
        // The id from the first login is used with the new token, as the same name belongs to the
        // same user.
        Assert.Equal(HttpStatusCode.OK, (await GameLoginAsync("dev-a", ann, again)).StatusCode);
        // No score was written since Ann moved, so the login alone has to take her off one
        // country's board and put her on the other's.
        france = await server.FetchAsync("dev-b", limit: 0, playerId: "fb:" + bob, country: "FR");
        Assert.Equal(1, france.items.Single().rank);
        Assert.Equal(Shown(null, "fb:" + ann), Ids(await server.FetchAsync("dev-b", country: "DE")));
        // The board without a country is not affected by the move: Ann and dev-c are still above
        // Bob.
        Assert.Equal(3, (await server.FetchAsync("dev-b", limit: 0, playerId: "fb:" + bob)).items.Single().rank);
    }

    [SkippableFact]
    public async Task Access_tokens_never_reach_the_log()
    {
        var (ann, annToken) = await SocialLoginAsync("Ann", "FR");
        var (_, bobToken) = await SocialLoginAsync("Bob", "GB");
        Assert.Equal(HttpStatusCode.OK, (await GameLoginAsync("dev-a", ann, annToken)).StatusCode);
        // A refused login is part of the test because it writes a log line of its own, where a
        // token could slip in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await GameLoginAsync("dev-b", ann, bobToken)).StatusCode);
        // Shows that the log is captured at all; on an empty log the next assertion would pass
        // without meaning anything.
        Assert.Contains(server.Logs.Lines, l => l.Contains("Refused a login for " + ann));
        // The last part of Bob's token is also looked for by itself, so a token logged in pieces
        // would be found.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(annToken) || l.Contains(bobToken) || l.Contains(bobToken.Split('.')[2]));
    }

    [SkippableFact]
    public async Task Login_refuses_an_expired_token()
    {
        var (user, token) = await SocialLoginAsync("Ann", "FR");
        server.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(HttpStatusCode.Unauthorized, (await GameLoginAsync("dev-a", user, token)).StatusCode);
        // The refused login must not have linked the device, so it may not write for the account
        // either.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.UpdateAsync("dev-a", 10, playerId: "fb:" + user)).StatusCode);
    }

    [SkippableFact]
    public async Task Login_refuses_a_forged_token()
    {
        var (user, token) = await SocialLoginAsync("Ann", "FR");
        // A token is three parts joined by dots. The middle part carries the user's id, and the
        // last is the signature, so each can be exchanged by itself.
        var parts = token.Split('.');
        // Claim someone else's id with the old signature, and sign with a key of our own.
        string otherPayload = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes($"1234.{long.MaxValue / 2}")).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string selfSigned = Convert.ToBase64String(System.Security.Cryptography.HMACSHA256.HashData(new byte[32], System.Text.Encoding.ASCII.GetBytes(parts[1])))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Three forgeries: a changed payload under the old signature, the true payload under a
        // signature made here, and a text without any dots, which must be refused like the others
        // and not fail while being taken apart.
        foreach (var (fbId, forged) in new[] { ("1234", $"{parts[0]}.{otherPayload}.{parts[2]}"), (user, $"{parts[0]}.{parts[1]}.{selfSigned}"), (user, "not-a-token") })
            Assert.Equal(HttpStatusCode.Unauthorized, (await GameLoginAsync("dev-a", fbId, forged)).StatusCode);
        // Reads the store directly, since a refusal must leave no link behind even when the client
        // was told 401.
        Assert.Null(await server.Services.GetRequiredService<Storage.IGameStore>().LinkedPlayerAsync("dev-a"));
    }

    [SkippableFact]
    public async Task Login_refuses_a_token_of_another_user()
    {
        var (ann, _) = await SocialLoginAsync("Ann", "FR");
        var (_, bobToken) = await SocialLoginAsync("Bob", "GB");
        // Bob's token is genuine but was issued for Bob, so it must not open Ann's account.
        Assert.Equal(HttpStatusCode.Unauthorized, (await GameLoginAsync("dev-a", ann, bobToken)).StatusCode);
        Assert.Null(await server.Services.GetRequiredService<Storage.IGameStore>().LinkedPlayerAsync("dev-a"));
    }

    [SkippableFact]
    public async Task The_social_stand_in_answers_who_a_token_is_and_keeps_feed_posts()
    {
        var (user, token) = await SocialLoginAsync("Ann", "FR");
        var client = server.CreateClient();
        client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var me = await ServerFactory.ReadJsonAsync(await client.GetAsync("/social/v1/me"));
        Assert.Equal((user, "Ann", "FR"), (me.GetProperty("id").GetString(), me.GetProperty("name").GetString(), me.GetProperty("country").GetString()));

        var post = await client.PostAsync("/social/v1/feed", ServerFactory.Json("""{"message":"I play Waterworks","link":"https://example.org/game"}"""));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        var feed = await ServerFactory.ReadJsonAsync(await client.GetAsync("/social/v1/feed"));
        Assert.Equal("I play Waterworks", feed[0].GetProperty("message").GetString());
        Assert.Equal("https://example.org/game", feed[0].GetProperty("link").GetString());

        // A new client, because the first one sends its token with each request by default.
        var stranger = server.CreateClient();
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.GetAsync("/social/v1/me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.PostAsync("/social/v1/feed", ServerFactory.Json("""{"message":"x"}"""))).StatusCode);
    }

    [SkippableFact]
    public async Task A_restarted_server_rebuilds_its_ranks_from_the_store()
    {
        await SeedTenAsync();
        var before = await server.FetchAsync("p8", limit: 10, playerId: "p8");

        // The field takes the new server, so the rest of the test and DisposeAsync work on that
        // one.
        server = await server.RestartAsync();
        var index = server.Services.GetRequiredService<Ranking.IRankIndex>();
        // The index is asked directly, as the replies alone would not show where the ranks came
        // from.
        var key = new Ranking.IndexKey(ServerFactory.Board, 0, LeaderboardTypes.LifeTime, "", "");
        var counts = await Task.WhenAll(new[] { 200, 100, 101, 80, -1 }.Select(s => index.CountAboveAsync(key, s)));
        // Only strictly higher scores count: nobody is above 200. Five are above 100 and also
        // above 101, since p6 and p7 stand at exactly 100; seven are above 80, and -1 counts all
        // ten.
        Assert.Equal(new long[] { 0, 5, 5, 7, 10 }, counts);
        var after = await server.FetchAsync("p8", limit: 10, playerId: "p8");
        Assert.Equal(Ids(before), Ids(after));
        Assert.Equal(Ranks(before), Ranks(after));
        Assert.Equal([1, 2, 3, 4, 5, 6, 6, 8, 9, 10], Ranks(after));
        // The new process goes on from there.
        server.Clock.Advance(TimeSpan.FromHours(1));
        // p10 rises from 20 to 190, between p1 with 200 and p2 with 180, so it must be second.
        await server.SetAsync("p10", 190);
        Assert.Equal(server.PublicId("p10"), (await server.FetchAsync("p1", limit: 2)).items[1].playerId);
    }
}

/// <summary>
/// The runner finds the inherited tests through these classes, since it cannot create the abstract
/// one. Another kind of store needs one more line like this.
/// </summary>
public sealed class SqliteRouteTests() : RouteTests(StoreKind.Sqlite);
public sealed class PostgresRouteTests() : RouteTests(StoreKind.Postgres);
public sealed class RedisRouteTests() : RouteTests(StoreKind.Redis);
