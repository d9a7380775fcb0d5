/*
 * Loads a leaderboard server with a random mix of fetches, score posts and logins, then prints
 * status counts and memory figures to the console. RunAsync does the sending: its workers draw
 * request numbers from one shared counter until the total is used up, and tally replies in one
 * shared dictionary. It reads the target's memory from /proc, so it needs Linux and the server's
 * process id. InProcessAsync hosts the server itself on a temporary data folder, points RunAsync
 * at it and adds managed heap figures around the run.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace ServerBench;

/// <summary>
/// Requests an attacker would send to shape the server's memory: fetches of every class (0-99),
/// every two-letter country, scope and limit, scores with a kilobyte of metadata in every class,
/// and a few logins with any country. Exactly N requests from a fixed seed, then the server
/// process's resident memory.
/// </summary>
public static class Spray
{
    /// <summary>
    /// Concurrency sets both the number of workers and the connection cap, so no worker waits for
    /// another's connection.
    /// </summary>
    const int Board = 2342369, Concurrency = 32;
    static readonly string[] Scopes = ["lifetime", "periodically", "monthly"];

    /// <summary>
    /// One draw in ten gives an empty string, for which a fetch leaves the country out and a login
    /// falls back to FR. The rest spread over 26 × 26 = 676 codes, real or not.
    /// </summary>
    static string Country(Random r) => r.Next(10) == 0 ? "" : $"{(char)('A' + r.Next(26))}{(char)('A' + r.Next(26))}";
    static string Flagged(Random r) => r.Next(10) == 0 ? "" : Waterworks.Rules.Countries.All[r.Next(Waterworks.Rules.Countries.All.Length)].code;

    /// <param name="valid">Only what the server takes: class 0 and the countries the game has flags for, so every request lands.</param>
    public static async Task<int> RunAsync(string origin, int total, int pid, bool valid = false)
    {
        long before = Memory(pid, "VmRSS");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency }) { BaseAddress = new Uri(origin) };
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        // Starts at -1 because Interlocked.Increment returns the new value: the first request is
        // number 0 and the last is total - 1.
        int next = -1;
        string pad = new('x', 950);
        var started = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Concurrency).Select(async worker =>
        {
            // Random is not thread-safe, so each worker owns one. Seeding by worker index repeats
            // its draws from run to run, though which request numbers it gets depends on timing.
            var r = new Random(worker);
            while (true)
            {
                int n = Interlocked.Increment(ref next);
                if (n >= total) return;
                string device = "spray" + n.ToString(CultureInfo.InvariantCulture);
                // Rolls 0-699 fetch, 700-994 post a score and 995-999 log in: 70%, 29.5% and 0.5%
                // of the main requests.
                int roll = r.Next(1000), cls = valid ? 0 : r.Next(100);
                HttpRequestMessage request;
                if (roll < 700)
                {
                    string country = valid ? Flagged(r) : Country(r);
                    // The upper bound of Next is exclusive, so limit runs 1-100 and aboveCount
                    // 0-50.
                    var query = $"limit={r.Next(1, 101)}&aboveCount={r.Next(0, 51)}&playerId={device}&class={cls}" + (country.Length > 0 ? "&country=" + country : "");
                    request = new HttpRequestMessage(HttpMethod.Get, $"/v2/games/leaderboards/{Board}/scopes/{Scopes[r.Next(3)]}?{query}");
                }
                else if (roll < 995)
                {
                    // Three dollar signs make triple braces the interpolation marks, so the two
                    // braces that close the JSON after n stay literal.
                    var body = $$$"""{"playerId":"{{{device}}}","score":{{{r.Next(1, 241)}}},"class":{{{cls}}},"metadata":{"pad":"{{{pad}}}","n":{{{n}}}}}""";
                    request = new HttpRequestMessage(HttpMethod.Post, $"/v1/games/leaderboards/{Board}/update") { Content = Json(body) };
                }
                else
                {
                    // A name and any country: each one a new account, a country ranking where it is taken.
                    string country = (valid ? Flagged(r) : Country(r)) is { Length: 2 } c ? c : "FR";
                    var body = $$"""{"name":"Spray {{n}}","country":"{{country}}","password":"spray-password"}""";
                    request = new HttpRequestMessage(HttpMethod.Post, "/social/v1/login") { Content = Json(body) };
                }
                var (status, text) = await SendAsync(http, request, device);
                statuses.AddOrUpdate(status, 1, (_, c) => c + 1);
                // Only a login that succeeded returns the userId and accessToken needed below.
                if (roll < 995 || status != 200) continue;
                // The account, linked to the device and given a score: its country is a ranking now.
                var json = System.Text.Json.JsonDocument.Parse(text).RootElement;
                string user = json.GetProperty("userId").GetString()!, token = json.GetProperty("accessToken").GetString()!;
                var follow = new[]
                {
                    new HttpRequestMessage(HttpMethod.Post, "/v1/games/facebook/login") { Content = Json($$"""{"fbId":"{{user}}","fbToken":"{{token}}"}""") },
                    new HttpRequestMessage(HttpMethod.Post, $"/v1/games/leaderboards/{Board}/update")
                        { Content = Json($$"""{"playerId":"fb:{{user}}","score":{{r.Next(1, 241)}},"class":{{(valid ? 0 : r.Next(100))}}}""") },
                };
                foreach (var more in follow)
                {
                    // Follow-ups take numbers from the same counter, so they count towards the
                    // total. With a total of 1000, a worker drawing 1000 here stops with its
                    // remaining follow-ups unsent.
                    if (Interlocked.Increment(ref next) >= total) return;
                    var (s2, _) = await SendAsync(http, more, device);
                    statuses.AddOrUpdate(s2, 1, (_, c) => c + 1);
                }
            }
        }));
        double seconds = started.Elapsed.TotalSeconds;
        Console.WriteLine($"lb_spray_requests: {total} count");
        Console.WriteLine($"lb_spray_seconds: {seconds:0.#} s");
        foreach (var (status, count) in statuses.OrderBy(s => s.Key)) Console.WriteLine($"lb_spray_status_{status}: {count} count");
        Console.WriteLine($"lb_spray_rss_before_mb: {before / 1024.0:0.#} MB");
        Console.WriteLine($"lb_spray_rss_after_mb: {Memory(pid, "VmRSS") / 1024.0:0.#} MB");
        // VmHWM is the highest resident size since the process started, so it can reflect a peak
        // from before the spray.
        Console.WriteLine($"lb_spray_rss_peak_mb: {Memory(pid, "VmHWM") / 1024.0:0.#} MB");
        return 0;
    }

    /// <summary>
    /// The same spray at the server run in this process, so what it keeps can be weighed: the
    /// managed heap after a full collection, before and after.
    /// </summary>
    public static async Task<int> InProcessAsync(int total, bool valid)
    {
        var dir = Directory.CreateTempSubdirectory("ww-spray-").FullName;
        try
        {
            var builder = WebApplication.CreateBuilder();
            // The whole spray comes from one address, so these limits are set far above any likely
            // total to keep them from shaping the result.
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:DataDir"] = dir,
                ["Server:AddressRateBurst"] = "1000000000", ["Server:AddressRatePerSecond"] = "1000000000",
                ["Server:NewDevicesPerAddress"] = "1000000000", ["Server:RateBurst"] = "1000000000", ["Server:RatePerSecond"] = "1000000000",
            });
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port; the real address can be read from app.Urls
            // only after StartAsync.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            Waterworks.Server.Setup.AddServer(builder);
            await using var app = builder.Build();
            Waterworks.Server.Setup.UseServer(app);
            await app.StartAsync();
            // Taken once the server is up, so its startup allocations fall in the baseline.
            long before = GC.GetTotalMemory(forceFullCollection: true);
            // Client and server share this process, so the resident figures printed by this call
            // cover both.
            await RunAsync(app.Urls.First(), total, Environment.ProcessId, valid);
            // Measured before StopAsync, while the server still holds whatever the requests made
            // it keep.
            long after = GC.GetTotalMemory(forceFullCollection: true);
            Console.WriteLine($"lb_spray_heap_before_mb: {before / 1048576.0:0.#} MB");
            Console.WriteLine($"lb_spray_heap_after_mb: {after / 1048576.0:0.#} MB");
            await app.StopAsync();
        }
        finally
        {
            // Pooled connections keep database files open after the app is disposed, which can
            // block deleting the folder on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// An HTTP error status is returned like any other; only a failed exchange throws, which ends
    /// that worker and surfaces from Task.WhenAll.
    /// </summary>
    static async Task<(int Status, string Body)> SendAsync(HttpClient http, HttpRequestMessage request, string device)
    {
        request.Headers.Add("d", device);
        request.Headers.Add("pn", "io.waterworks.game");
        request.Headers.Add("p", "1");
        using var reply = await http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    static StringContent Json(string text) => new(text, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

    /// <summary>A memory line of /proc/PID/status, in KB.</summary>
    static long Memory(int pid, string key)
    {
        // For VmRSS, a line such as "VmRSS:   20480 kB" is cut after the colon, trimmed and split
        // at the space, giving 20480. A key that is not listed gives -1, while a process that does
        // not exist throws.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return -1;
    }
}
