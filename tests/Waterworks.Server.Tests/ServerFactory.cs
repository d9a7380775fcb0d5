/*
 * Runs the real server in memory for tests and gives them short calls for its HTTP routes.
 * CreateAsync picks the store, collects the settings and starts the host, which calls
 * ConfigureWebHost to apply them and to add the test clock, the log capture and the client address
 * filter. Tests then send requests through clients from Device, whose address header
 * ClientAddressFilter turns into the connection's address. DisposeAsync stops the host before it
 * removes the store, while RestartAsync hands that store to a second factory.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Waterworks.Rules;

namespace Waterworks.Server.Tests;

/// <summary>The real server in process, on a fresh store, with a clock the test sets.</summary>
public sealed class ServerFactory : WebApplicationFactory<global::Program>
{
    public const int Board = GameConfig.LEADERBROAD_ID;
    public const string AppId = "io.waterworks.game";

    /// <summary>
    /// Time stands still until a test moves it, so what the server measures by TimeProvider is
    /// exact to the second. FakeTimeProvider throws when it is set backwards.
    /// </summary>
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 4, 12, 0, 0, TimeSpan.Zero)); // a Wednesday
    /// <summary>Every line the server logged, with its exception if any.</summary>
    public LogCapture Logs { get; } = new();
    /// <summary>Replaces services before the server starts.</summary>
    public Action<IServiceCollection>? ExtraServices { get; init; }
    public string DataDir { get; }
    /// <summary>
    /// Read when the host is built, so a change after that has no effect; RestartAsync passes the
    /// same dictionary on.
    /// </summary>
    readonly Dictionary<string, string?> settings;
    /// <summary>
    /// Drops the database or the Redis keys made for this factory; null when it made none of its
    /// own.
    /// </summary>
    Func<Task>? cleanup;
    /// <summary>
    /// Once set, disposing this factory again, as an await using in the test does, leaves the store
    /// to its successor.
    /// </summary>
    bool handedOn;

    ServerFactory(string dataDir, Dictionary<string, string?> settings, Func<Task>? cleanup)
    {
        DataDir = dataDir;
        this.settings = settings;
        this.cleanup = cleanup;
    }

    /// <summary>
    /// Without shared arguments the factory gets a store of its own and drops it at the end;
    /// whoever passes a shared one must drop it. A given sharedPostgres is used for any kind, which
    /// is how a Redis server gets PostgreSQL as well.
    /// </summary>
    public static async Task<ServerFactory> CreateAsync(StoreKind kind, Action<Dictionary<string, string?>>? tweak = null, string? sharedPostgres = null,
        string? sharedRedisPrefix = null, Action<IServiceCollection>? services = null)
    {
        Backends.Require(kind);
        var dir = Directory.CreateTempSubdirectory("ww-server-").FullName;
        // These limits are high enough that ordinary tests do not meet them; a test of a limit
        // lowers it through tweak.
        var settings = new Dictionary<string, string?>
        {
            ["Server:DataDir"] = dir,
            ["Server:RateBurst"] = "100000",
            ["Server:RatePerSecond"] = "100000",
            ["Server:AddressRateBurst"] = "100000",
            ["Server:AddressRatePerSecond"] = "100000",
            ["Server:NewDevicesPerAddress"] = "100000",
        };
        Func<Task>? cleanup = null;
        if (kind == StoreKind.Postgres || sharedPostgres is not null)
        {
            if (sharedPostgres is null)
            {
                var (connection, drop) = await Backends.FreshPostgresAsync();
                sharedPostgres = connection;
                cleanup = drop;
            }
            settings["Server:Postgres"] = sharedPostgres;
        }
        if (kind == StoreKind.Redis)
        {
            string prefix = sharedRedisPrefix ?? $"wwtest:{Guid.NewGuid():N}:";
            settings["Server:Redis"] = Backends.Redis;
            settings["Server:RedisPrefix"] = prefix;
            // The lambda captures the variable cleanup, not its value, so reading cleanup inside
            // it would find the lambda itself and recurse without end. This local keeps the
            // earlier step.
            var before = cleanup;
            if (sharedRedisPrefix is null)
                cleanup = async () => { if (before is not null) await before(); await Backends.DropRedisKeysAsync(prefix); };
        }
        // Comes after all the settings above, so a test's value wins over them.
        tweak?.Invoke(settings);
        var factory = new ServerFactory(dir, settings, cleanup) { ExtraServices = services };
        _ = factory.Server; // start now, so a broken store fails here
        return factory;
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseEnvironment("Production");
        foreach (var (key, value) in settings) builder.UseSetting(key, value);
        // Test services are registered after the server's own, so Clock is the TimeProvider that
        // gets resolved, while the log provider and startup filter are added to those already
        // there. ExtraServices comes last and can replace even these.
        builder.ConfigureTestServices(services =>
        {
            services.AddSingleton<TimeProvider>(Clock);
            services.AddSingleton<ILoggerProvider>(Logs);
            services.AddSingleton<IStartupFilter, ClientAddressFilter>();
            ExtraServices?.Invoke(services);
        });
    }

    public override async ValueTask DisposeAsync()
    {
        // The host stops first, so that it no longer uses the database, keys or files when they
        // are removed.
        await base.DisposeAsync();
        if (handedOn) return;
        if (cleanup is not null) await cleanup();
        // A file still in use leaves the temporary directory behind but does not fail the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Stops this server and starts a new one on the same store and settings, as a restart of
    /// the process does; the new one cleans the store up when it is disposed.
    /// </summary>
    public async Task<ServerFactory> RestartAsync()
    {
        // Must be set before DisposeAsync, which would otherwise delete the store the next server
        // needs.
        handedOn = true;
        var now = Clock.GetUtcNow();
        await DisposeAsync();
        var next = new ServerFactory(DataDir, settings, cleanup) { ExtraServices = ExtraServices };
        // A new factory's clock begins at the fixed start time. It is moved on before the server
        // starts, or times already stored would lie in the future. Logs is not carried over and
        // begins empty.
        next.Clock.SetUtcNow(now);
        _ = next.Server;
        return next;
    }

    /// <summary>The header that sets the client address a request comes from, in place of the test server's none.</summary>
    public const string AddressHeader = "x-test-client-address";

    /// <summary>A client that identifies as <paramref name="device"/>, as the game does, from <paramref name="address"/>.</summary>
    public HttpClient Device(string device, string address = "192.0.2.1")
    {
        // Clients made without an address share the default one, and so share its limits; a test
        // of address limits passes its own.
        var client = CreateClient();
        client.DefaultRequestHeaders.Add(AddressHeader, address);
        client.DefaultRequestHeaders.Add("d", device);
        client.DefaultRequestHeaders.Add("pn", AppId);
        client.DefaultRequestHeaders.Add("p", "1");
        return client;
    }

    /// <summary>
    /// limit and aboveCount are in every query, so a caller can append more with "&amp;". For
    /// example, limit 0 and playerId "a" end the path with
    /// "?limit=0&amp;aboveCount=0&amp;playerId=a".
    /// </summary>
    public static string FetchPath(string scope = LeaderboardTypes.LifeTime, int limit = 10, int aboveCount = 0, string? playerId = null,
        string? country = null, bool friends = false, int board = Board)
    {
        var query = new List<string>();
        if (country is not null) query.Add("country=" + Uri.EscapeDataString(country));
        query.Add($"limit={limit}");
        query.Add($"aboveCount={aboveCount}");
        if (playerId is not null) query.Add("playerId=" + Uri.EscapeDataString(playerId));
        return $"/v2/games/leaderboards/{board}/scopes/{scope}{(friends ? "/friends" : "")}?{string.Join('&', query)}";
    }

    /// <summary>
    /// Insists on status 200; a test that expects a refusal sends FetchPath through Device instead.
    /// </summary>
    public async Task<LeaderboardResponse> FetchAsync(string device, string scope = LeaderboardTypes.LifeTime, int limit = 10, int aboveCount = 0,
        string? playerId = null, string? country = null, bool friends = false)
    {
        var reply = await Device(device).GetAsync(FetchPath(scope, limit, aboveCount, playerId, country, friends));
        Assert.Equal(200, (int)reply.StatusCode);
        return (await reply.Content.ReadFromJsonAsync<LeaderboardResponse>())!;
    }

    /// <summary>
    /// Returns the reply unchecked, so refusals can be tested. Without a playerId the device writes
    /// to the player of its own name.
    /// </summary>
    public async Task<HttpResponseMessage> UpdateAsync(string device, int score, string? playerId = null, JsonObject? metadata = null, string verb = "update",
        string address = "192.0.2.1")
    {
        var body = new JsonObject { ["playerId"] = playerId ?? device, ["score"] = score };
        // A JsonNode can have only one parent, so metadata used for several calls must be cloned
        // for each, or this assignment throws.
        if (metadata is not null) body["metadata"] = metadata;
        return await Device(device, address).PostAsync($"/v1/games/leaderboards/{Board}/{verb}", Json(body.ToJsonString()));
    }

    /// <summary>Sets a score and insists it was taken.</summary>
    public async Task SetAsync(string device, int score, string? playerId = null)
    {
        var reply = await UpdateAsync(device, score, playerId);
        Assert.True(reply.IsSuccessStatusCode, $"update {score} for {playerId ?? device}: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
    }

    /// <summary>The id other players see for <paramref name="playerId"/>.</summary>
    public string PublicId(string playerId) => Services.GetRequiredService<Http.PublicIds>().Of(playerId);

    /// <summary>Logs in to the social network's stand-in; returns the reply.</summary>
    public Task<HttpResponseMessage> SocialLoginAsync(string name, string country, string password, string address = "192.0.2.1")
    {
        var client = CreateClient();
        client.DefaultRequestHeaders.Add(AddressHeader, address);
        return client.PostAsync("/social/v1/login", Json(JsonSerializer.Serialize(new { name, country, password })));
    }

    public static StringContent Json(string text) => new(text, System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// Clone detaches the element from the JsonDocument it was parsed in, so it stays readable on
    /// its own.
    /// </summary>
    public static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage reply) =>
        JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
}

/// <summary>Keeps what the server logs, so a test can look for what must never be there.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Requests may log from several threads at once, hence a concurrent queue.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();
    public IReadOnlyCollection<string> Lines => lines;
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    /// <summary>
    /// Keeps the lines, so they can still be read after the server has stopped.
    /// </summary>
    public void Dispose() { }

    sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Takes every level offered; the logging filters of the host still decide what gets this
        /// far.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            capture.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>Gives a request the client address its test header names, as a real connection would have one.</summary>
sealed class ClientAddressFilter : IStartupFilter
{
    public Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> Configure(Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> next) => app =>
    {
        // Added before next builds the rest of the pipeline, so the address is in place when the
        // server's own middleware reads it.
        app.Use(then => context =>
        {
            // The pattern matches exactly one header value; a missing, repeated or unreadable one
            // leaves the connection as it was.
            if (context.Request.Headers[ServerFactory.AddressHeader] is [{ } text] && System.Net.IPAddress.TryParse(text, out var address))
                context.Connection.RemoteIpAddress = address;
            return then(context);
        });
        next(app);
    };
}
