/*
 * Checks the server from an operator's side, partly in process and partly as a program of its own.
 * The health and metrics test uses ServerFactory, makes a few requests and then looks for them in
 * the metrics text. The stop and bad-setting tests start a real process on a temporary directory,
 * since only a process has an exit code and console output to check.
 */
using System.Net;

namespace Waterworks.Server.Tests;

/// <summary>What an operator relies on: health, metrics, and settings refused at start.</summary>
public sealed class OperationTests
{
    [Fact]
    public async Task Health_and_metrics_say_what_the_server_is_doing()
    {
        await using var server = await ServerFactory.CreateAsync(StoreKind.Sqlite);
        var client = server.CreateClient();
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health/live")).StatusCode);
        var ready = await client.GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        var health = await ServerFactory.ReadJsonAsync(ready);
        Assert.Equal("Healthy", health.GetProperty("status").GetString());
        Assert.Equal("Healthy", health.GetProperty("checks").GetProperty("store").GetProperty("status").GetString());

        await server.SetAsync("a", 40);
        await server.SetAsync("b", 50);
        // Asking for a player's place with no rows makes the server count in the rank index, which
        // is what the "count" metric below needs. The two scores before it account for the writes,
        // so those patterns ask for 2 or more: [2-9] or any two digits.
        await server.FetchAsync("a", limit: 0, playerId: "a");
        // A request's duration is recorded as it ends, which may be just after its reply arrived.
        // Meters are shared by the servers of one process, as the tests run them side by side,
        // so the counts here are at least these requests'.
        var expected = new[]
        {
            @"http_server_request_duration_seconds_count\{[^}]*http_route=""/v2/games/leaderboards/\{id:int\}/scopes/\{scope\}""[^}]*\} [1-9]",
            @"http_server_request_duration_seconds_count\{[^}]*http_route=""/v1/games/leaderboards/\{id:int\}/update""[^}]*\} ([2-9]|\d\d)",
            @"waterworks_store_duration_seconds_count\{[^}]*op=""write""[^}]*\} ([2-9]|\d\d)",
            @"waterworks_rank_index_duration_seconds_count\{[^}]*backend=""memory""[^}]*op=""count""[^}]*\} [1-9]",
            $@"waterworks_rank_index_entries\{{[^}}]*board=""{ServerFactory.Board}""[^}}]*\}} [1-9]",
        };
        string text = "";
        // Waits up to about two seconds, 40 tries of 50 ms, and stops as soon as every pattern
        // matches.
        for (int i = 0; i < 40; i++)
        {
            text = await client.GetStringAsync("/metrics");
            if (expected.All(e => System.Text.RegularExpressions.Regex.IsMatch(text, e))) break;
            await Task.Delay(50);
        }
        // Checks again one by one, so that a failure names the missing metric and shows the last
        // text read.
        foreach (var e in expected) Assert.True(System.Text.RegularExpressions.Regex.IsMatch(text, e), $"{e} in:\n{text}");
    }

    [Fact]
    public async Task A_server_told_to_stop_while_it_starts_stops_cleanly()
    {
        var dir = Directory.CreateTempSubdirectory("ww-stop-").FullName;
        try
        {
            await using var server = ServerProcess.Start("--data-dir", dir, "--end-with-input", "true");
            // With --end-with-input, the end of its input tells the server to stop. It is closed
            // at once, without waiting for the server to listen, so the stop arrives during the
            // start.
            server.CloseInput();
            Assert.Equal(0, await server.ExitAsync());
            Assert.DoesNotContain("Unhandled", server.Output);
        }
        finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// Each row gives one bad option and a piece of the message it must cause. The values fail in
    /// different ways: below a minimum, not a number, the wrong kind of address, or unreadable as a
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("--Server:MinSecondsPerLevel", "0", "MinSecondsPerLevel must be a number of seconds above 0")]
    [InlineData("--Server:MinSecondsPerLevel", "soon", "Server:MinSecondsPerLevel")]
    [InlineData("--Server:RatePerSecond", "0", "RatePerSecond must be at least 1")]
    [InlineData("--Server:IndexCheckSeconds", "1", "IndexCheckSeconds must be at least 5")]
    [InlineData("--public-url", "ftp://example.org", "PublicUrl must be an http or https address")]
    [InlineData("--postgres", "Host=;;;=", "Postgres is not a connection string")]
    [InlineData("--signing-key", "c2hvcnQ=", "SigningKey: the signing key must be at least 32 bytes")]
    public async Task A_bad_setting_stops_the_start_with_one_line_and_exit_code_2(string option, string value, string said)
    {
        var dir = Directory.CreateTempSubdirectory("ww-bad-").FullName;
        try
        {
            await using var server = ServerProcess.Start("--data-dir", dir, option, value);
            // Waiting for the exit comes first, so the output is read once the process has ended.
            Assert.Equal(StartupRefusal.BadSetting, await server.ExitAsync());
            var output = server.Output.Trim();
            Assert.StartsWith("waterworks-server: ", output);
            Assert.Contains(said, output);
            // After the trim, a line break would mean a second line, such as a stack trace after
            // the message.
            Assert.DoesNotContain("\n", output);
        }
        finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
    }
}
