/*
 * Tests crash recovery by owning two child processes, Redis and the server under test, while forty
 * writer tasks post one point at a time. RunAsync starts Redis before the server, repeats kill,
 * restart and drift comparison, then runs the Redis outage, and last sets each device's tally
 * against the stored totals. The writers share the paused and stopping flags and the inFlight
 * count with this main flow. A comparison means something only while paused is set and inFlight
 * has drained to zero, or after the writers have ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using Waterworks.Rules;

namespace ServerBench;

/// <summary>
/// One server on PostgreSQL and Redis, killed (SIGKILL) again and again while devices add
/// points; then Redis stopped and started empty while they go on. Counts what a player would
/// notice: acknowledged writes lost, index entries that disagree with the database after each
/// restart, 5xx answers, and ranks that differ from the database's own count.
/// </summary>
public sealed class KillLoop(string serverDll, string postgres, string redisServer, int redisPort, string work)
{
    const int Devices = 40;
    const int Board = GameConfig.LEADERBROAD_ID;
    readonly int port = 5300 + Random.Shared.Next(100);
    readonly string prefix = "wwkill:";
    string RedisAt => $"127.0.0.1:{redisPort}";
    string Url => $"http://127.0.0.1:{port}";

    /// <summary>
    /// Slot d is written only by the writer of device d, so plain increments suffice; fiveHundreds
    /// is shared between tasks and needs Interlocked. Despite its name, unanswered also counts
    /// error replies, since such a reply does not prove that the point was not stored.
    /// </summary>
    readonly long[] acked = new long[Devices], unanswered = new long[Devices];
    long fiveHundreds, otherErrors;
    volatile bool paused, stopping;
    int inFlight;
    Process? server, redis;

    static string Device(int d) => $"killdev{d:D2}";

    /// <summary>
    /// Returns 0 when no check failed, otherwise 1. The database must hold no earlier points for
    /// these devices: the tallies start at zero, so old points would show up as extra or hide a
    /// loss.
    /// </summary>
    public async Task<int> RunAsync(int kills)
    {
        await StartRedisAsync();
        await StartServerAsync();
        var writers = Enumerable.Range(0, Devices).Select(WriteAsync).ToArray();
        var random = new Random(19);
        int staleTotal = 0, staleWorst = 0;
        for (int k = 1; k <= kills; k++)
        {
            await Task.Delay(500 + random.Next(1500));
            server!.Kill();
            // The old process must be gone before the next one starts, because both listen on the
            // same port.
            await server.WaitForExitAsync();
            await Task.Delay(random.Next(300));
            await StartServerAsync();
            // The devices wait while the index is compared with the database, so no write is
            // between its commit and its change.
            await PauseAsync();
            var (_, stale) = await Drift.CountAsync(postgres, RedisAt, prefix);
            paused = false;
            staleTotal += (int)stale;
            staleWorst = Math.Max(staleWorst, (int)stale);
            Console.Error.WriteLine($"kill {k}: {acked.Sum()} writes acknowledged, {stale} stale index entries after the restart");
        }
        Console.WriteLine($"kill_loop_kills: {kills} count");
        Console.WriteLine($"kill_loop_stale_entries_after_restart: {staleTotal} count");

        // Redis gone while the writes go on, then back with nothing in it.
        long fiveHundredsBefore = Interlocked.Read(ref fiveHundreds);
        // Sixteen rounds in all: five with Redis down, ten after its return and one once the
        // server reports healthy, which makes 640 checks if all forty devices have rows. Ranks
        // have to be right without Redis too.
        int wrongRanks = 0, rankChecks = 0;
        await Task.Delay(1000);
        redis!.Kill();
        await redis.WaitForExitAsync();
        for (int i = 0; i < 5; i++) { await Task.Delay(600); (int wrong, int checks) = await CheckRanksAsync(); wrongRanks += wrong; rankChecks += checks; }
        await StartRedisAsync();
        for (int i = 0; i < 10; i++) { await Task.Delay(400); (int wrong, int checks) = await CheckRanksAsync(); wrongRanks += wrong; rankChecks += checks; }
        await UntilReadyAsync();
        (int w2, int c2) = await CheckRanksAsync();
        wrongRanks += w2; rankChecks += c2;

        // Writers look at this flag between requests, so after WhenAll the tallies are final and
        // no write of theirs can fall between the reads of the two stores.
        stopping = true;
        await Task.WhenAll(writers);
        var (_, driftAtEnd) = await Drift.CountAsync(postgres, RedisAt, prefix);
        var stored = await StoredAsync();
        long lost = 0, extra = 0;
        for (int d = 0; d < Devices; d++)
        {
            // A device with no row counts as 0. With 100 acknowledged and 3 unanswered, a stored
            // total from 100 to 103 is accepted; 98 gives lost 2 and 105 gives extra 2.
            long have = stored.GetValueOrDefault(Device(d));
            lost += Math.Max(0, acked[d] - have);
            // Writes that got no answer may or may not have been stored; nothing beyond them may be.
            extra += Math.Max(0, have - acked[d] - unanswered[d]);
        }
        Console.WriteLine($"kill_loop_acknowledged_writes: {acked.Sum()} count");
        Console.WriteLine($"kill_loop_unanswered_writes: {unanswered.Sum()} count");
        Console.WriteLine($"kill_loop_acknowledged_lost: {lost} count");
        Console.WriteLine($"kill_loop_stored_beyond_attempts: {extra} count");
        Console.WriteLine($"redis_outage_5xx: {Interlocked.Read(ref fiveHundreds) - fiveHundredsBefore} count");
        Console.WriteLine($"redis_outage_rank_checks: {rankChecks} count");
        Console.WriteLine($"redis_outage_wrong_ranks: {wrongRanks} count");
        Console.WriteLine($"redis_outage_drift_at_end: {driftAtEnd} count");
        Console.WriteLine($"kill_loop_5xx_total: {Interlocked.Read(ref fiveHundreds)} count");
        server!.Kill();
        redis!.Kill();
        return lost == 0 && extra == 0 && staleTotal == 0 && wrongRanks == 0 && driftAtEnd == 0 && Interlocked.Read(ref fiveHundreds) == 0 ? 0 : 1;
    }

    /// <summary>
    /// Each post asks for one point, so a stored total can be compared directly with a count of
    /// requests. The client outlives server restarts because the address stays the same.
    /// </summary>
    async Task WriteAsync(int d)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Url), Timeout = TimeSpan.FromSeconds(10) };
        http.DefaultRequestHeaders.Add("d", Device(d));
        http.DefaultRequestHeaders.Add("pn", "io.waterworks.game");
        http.DefaultRequestHeaders.Add("p", "1");
        var body = $$"""{"playerId":"{{Device(d)}}","score":1}""";
        while (!stopping)
        {
            if (paused) { await Task.Delay(20); continue; }
            Interlocked.Increment(ref inFlight);
            try
            {
                // A pause that begins after the first look at paused is caught here, when inFlight
                // already shows this writer; continue then leaves through finally, which takes the
                // count back. Without this second look PauseAsync could see zero and return just
                // before a post goes out.
                if (paused) continue;
                using var reply = await http.PostAsync($"/v1/games/leaderboards/{Board}/add", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
                if (reply.StatusCode == HttpStatusCode.OK) acked[d]++;
                else
                {
                    if ((int)reply.StatusCode >= 500) Interlocked.Increment(ref fiveHundreds);
                    else Interlocked.Increment(ref otherErrors);
                    unanswered[d]++;
                    await Task.Delay(50);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Sent perhaps, answered never: the server was killed under it, or is down.
                unanswered[d]++;
                await Task.Delay(50);
            }
            finally { Interlocked.Decrement(ref inFlight); }
        }
    }

    /// <summary>
    /// Returns when no writer is inside a request, which can take about ten seconds if posts run
    /// into their timeout. The flag is not a count, so pauses must not overlap, and the caller has
    /// to clear it.
    /// </summary>
    async Task PauseAsync()
    {
        paused = true;
        while (Volatile.Read(ref inFlight) > 0) await Task.Delay(5);
    }

    /// <summary>Each device's rank as the server answers it against one plus the database's count of higher totals.</summary>
    async Task<(int Wrong, int Checks)> CheckRanksAsync()
    {
        // Holding the writers still makes the stored totals and the server's answers describe the
        // same state; finally lets them go on even if a request throws.
        await PauseAsync();
        try
        {
            var stored = await StoredAsync();
            using var http = new HttpClient { BaseAddress = new Uri(Url) };
            int wrong = 0;
            foreach (var (player, score) in stored)
            {
                var request = new HttpRequestMessage(HttpMethod.Get, $"/v2/games/leaderboards/{Board}/scopes/lifetime?limit=0&aboveCount=0&playerId={player}");
                request.Headers.Add("d", player);
                request.Headers.Add("pn", "io.waterworks.game");
                request.Headers.Add("p", "1");
                using var reply = await http.SendAsync(request);
                if ((int)reply.StatusCode >= 500) { Interlocked.Increment(ref fiveHundreds); wrong++; continue; }
                var row = (await reply.Content.ReadFromJsonAsync<LeaderboardResponse>())!.items.Single();
                // Equal totals share a rank: 50, 40, 40 and 30 rank 1, 2, 2 and 4.
                int expected = 1 + stored.Values.Count(s => s > score);
                if (row.rank != expected || row.score != score) wrong++;
            }
            return (wrong, stored.Count);
        }
        finally { paused = false; }
    }

    async Task<Dictionary<string, long>> StoredAsync()
    {
        await using var connection = new NpgsqlConnection(postgres);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT player_id, score FROM scores WHERE scope = 'lifetime'", connection);
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new Dictionary<string, long>();
        while (await reader.ReadAsync()) rows[reader.GetString(0)] = reader.GetInt32(1);
        return rows;
    }

    async Task StartServerAsync()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            serverDll, "--urls", Url, "--data-dir", work, "--postgres", postgres, "--redis", RedisAt, "--Server:RedisPrefix", prefix,
            // Devices here add a point as fast as they can: the rules would rightly refuse that.
            "--score-rules", "false", "--Server:RateBurst", "1000000", "--Server:RatePerSecond", "1000000",
            // All forty devices come from one address, which the per-address limits would count as one crowd.
            "--Server:AddressRateBurst", "1000000", "--Server:AddressRatePerSecond", "1000000", "--Server:NewDevicesPerAddress", "1000",
            "--Logging:LogLevel:Default=Warning",
        })
            info.ArgumentList.Add(a);
        server = Process.Start(info)!;
        var log = File.AppendText(Path.Combine(work, "server.log"));
        // Both streams must be read, or the child would block once a pipe filled up. The two
        // handlers can run at once, hence the lock around the shared log.
        server.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) { log.WriteLine(e.Data); log.Flush(); } };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) { log.WriteLine(e.Data); log.Flush(); } };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        await UntilReadyAsync();
    }

    async Task UntilReadyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // With 100 ms between 600 tries this waits at least a minute before giving up, longer when
        // requests time out. Refused connections are expected while the server starts.
        for (int i = 0; i < 600; i++)
        {
            try
            {
                var text = await http.GetStringAsync(Url + "/health/ready");
                if (text.Contains("\"status\":\"Healthy\"")) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the server did not become ready; see " + Path.Combine(work, "server.log"));
    }

    async Task StartRedisAsync()
    {
        // Persistence has to stay off, because the outage test relies on the second start coming
        // up empty.
        var info = new ProcessStartInfo(redisServer) { RedirectStandardOutput = true };
        foreach (var a in new[] { "--bind", "127.0.0.1", "--port", redisPort.ToString(), "--save", "", "--appendonly", "no", "--dir", work })
            info.ArgumentList.Add(a);
        redis = Process.Start(info)!;
        redis.OutputDataReceived += (_, _) => { };
        redis.BeginOutputReadLine();
        // Redis counts as started once the port accepts a connection; about five seconds of
        // refusals end in the exception.
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                await probe.ConnectAsync("127.0.0.1", redisPort);
                return;
            }
            catch (System.Net.Sockets.SocketException) { await Task.Delay(50); }
        }
        throw new InvalidOperationException("redis-server did not start");
    }
}
