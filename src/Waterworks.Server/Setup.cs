using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using StackExchange.Redis;
using Waterworks.Server.Daily;
using Waterworks.Server.Http;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Login;
using Waterworks.Server.Ranking;
using Waterworks.Server.Social;
using Waterworks.Server.Storage;

namespace Waterworks.Server;

/// <summary>Services and middleware of the server, kept out of Program.cs.</summary>
public static class Setup
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static void AddServer(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.Insert(0, ServiceDescriptor.Singleton<IHostedService, StartUp>());
        // A refused start is said in one line by Program; the host would add its stack trace.
        // Other failures to start are not caught there and still show in full.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection("Server")).PostConfigure(o =>
        {
            if (string.IsNullOrEmpty(o.DataDir)) o.DataDir = ServerConfig.DefaultDataDir();
            Directory.CreateDirectory(o.DataDir);
        });
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IGameStore>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            return string.IsNullOrEmpty(o.Postgres)
                ? new SqliteGameStore(Path.Combine(o.DataDir, "waterworks.db"))
                : new PostgresGameStore(o.Postgres);
        });
        // One connection for both indexes, so they see Redis go and come back alike. Short
        // timeouts and no queueing while disconnected: a write must not wait on a Redis that is
        // gone, and reads then ask the database. Start even when Redis is down.
        services.AddSingleton<IConnectionMultiplexer>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            var redis = ConfigurationOptions.Parse(o.Redis!);
            redis.AbortOnConnectFail = false;
            redis.ConnectTimeout = Math.Max(o.RedisTimeoutMs, 1000);
            redis.AsyncTimeout = redis.SyncTimeout = o.RedisTimeoutMs;
            redis.BacklogPolicy = BacklogPolicy.FailFast;
            redis.ReconnectRetryPolicy = new LinearRetry(1000);
            return ConnectionMultiplexer.Connect(redis);
        });
        services.AddSingleton<IRankIndex>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            if (string.IsNullOrEmpty(o.Redis)) return new MemoryRankIndex();
            return new RedisRankIndex(sp.GetRequiredService<IConnectionMultiplexer>(), o.RedisPrefix, sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Waterworks.Server.RedisIndex"));
        });
        services.AddHostedService<IndexKeeper>();
        services.AddSingleton<ServerMetrics>();
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddMeter(ServerMetrics.MeterName)
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        services.AddSingleton<IDailyIndex>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            if (string.IsNullOrEmpty(o.Redis)) return new MemoryDailyIndex();
            // Several instances share the distributions through Redis.
            return new RedisDailyIndex(sp.GetRequiredService<IConnectionMultiplexer>(), o.RedisPrefix, sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Waterworks.Server.RedisDailyIndex"));
        });
        services.AddSingleton<DailyService>();
        services.AddSingleton<ScoreGuard>();
        services.AddSingleton<LeaderboardService>();
        services.AddSingleton<AccessTokens>();
        services.AddSingleton<ISocialProvider, StandInSocialProvider>();

        services.AddHealthChecks()
            .AddCheck<StoreHealthCheck>("store", tags: ["ready"])
            .AddCheck<IndexHealthCheck>("rank-index", tags: ["ready"])
            .AddCheck<DailyIndexHealthCheck>("daily-index", tags: ["ready"]);
        services.AddProblemDetails();
        services.AddExceptionHandler<StoreOutage>();
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ReplyJson.Default);
        });
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = false);
        services.Configure<KestrelServerOptions>(o =>
        {
            o.AddServerHeader = false;
            o.Limits.MaxRequestBodySize = Guard.MaxBodyBytes * 2; // the guard answers 413 first
            o.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        services.AddSingleton(sp =>
        {
            var options = sp.GetRequiredService<IOptions<ServerOptions>>();
            // The guard has already checked "d" on game routes; elsewhere the address is all there is.
            return new DeviceRateLimiter(
                context => Guard.IsGameRoute(context.Request.Path) ? Guard.DeviceId(context) : null,
                () =>
                {
                    var o = options.Value;
                    return new(o.RateBurst, o.RatePerSecond, o.AddressRateBurst, o.AddressRatePerSecond);
                },
                sp.GetRequiredService<TimeProvider>());
        });
        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ServerOptions>>((o, server) =>
        {
            // Only the configured proxies: anyone else's X-Forwarded-For would pick their own address.
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            o.ForwardLimit = 1;
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var proxy in server.Value.TrustedProxies)
                if (proxy.Contains('/')) o.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
                else o.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
        });
        services.AddSingleton<ClientLimits>();
        services.AddSingleton<PublicIds>();
        services.AddOptions<RateLimiterOptions>().Configure<DeviceRateLimiter>((o, limiter) => o.GlobalLimiter = limiter);
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (rejected, ct) =>
            {
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 1;
                rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Guard.Problem(429, "too many requests from this device or address").ExecuteAsync(rejected.HttpContext);
            };
        });
    }

    public static void UseServer(this WebApplication app)
    {
        app.UseForwardedHeaders();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.Use(Guard.Middleware);
        app.UseRateLimiter();
        Routes.Map(app);
        var options = Options(app.Services);
        if (options.EndWithInput) EndWithInput(app.Lifetime);
        if (string.IsNullOrEmpty(options.Postgres)) TellAddress(app);
    }

    /// <summary>
    /// The schema and the index, made ready before the server listens (its hosted service is the
    /// first registered, so it starts before Kestrel's). A refusal fails the start.
    /// </summary>
    sealed class StartUp(IServiceProvider services, IHostApplicationLifetime lifetime) : IHostedService
    {
        public Task StartAsync(CancellationToken ct) => StartUpAsync(services, lifetime.ApplicationStopping);
        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }

    /// <summary>The settings, or a refusal that names the one that could not be read.</summary>
    public static ServerOptions Options(IServiceProvider services)
    {
        try { return services.GetRequiredService<IOptions<ServerOptions>>().Value; }
        catch (InvalidOperationException e) { throw new StartupRefusal(e.Message, StartupRefusal.BadSetting); }
    }

    /// <summary>The file beside a SQLite database that names the server using it, while it runs.</summary>
    public const string AddressFile = "server-address";

    /// <summary>
    /// Says where this server listens, beside the database it holds, so that a second game on
    /// the same data directory uses this server instead of failing to start its own.
    /// </summary>
    static void TellAddress(WebApplication app)
    {
        var path = Path.Combine(app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.DataDir, AddressFile);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetService<Microsoft.AspNetCore.Hosting.Server.IServer>()?.Features
                .Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses;
            if (addresses?.FirstOrDefault() is not { } address) return;
            var temporary = path + ".new";
            File.WriteAllText(temporary, $"{address}\n{Environment.ProcessId}\n");
            File.Move(temporary, path, overwrite: true);
        });
        app.Lifetime.ApplicationStopping.Register(() => { try { File.Delete(path); } catch (IOException) { } });
    }

    /// <summary>Reads standard input to its end on a thread of its own, then stops the server.</summary>
    static void EndWithInput(IHostApplicationLifetime lifetime)
    {
        var input = Console.OpenStandardInput();
        new Thread(() =>
        {
            var buffer = new byte[256];
            try { while (input.Read(buffer, 0, buffer.Length) > 0) { } }
            catch (IOException) { }
            lifetime.StopApplication();
        }) { IsBackground = true, Name = "end with input" }.Start();
    }

    /// <summary>Creates or migrates the schema and fills the rank index.</summary>
    static async Task StartUpAsync(IServiceProvider services, CancellationToken ct)
    {
        if (ServerOptionsCheck.Problem(Options(services)) is { } problem) throw new StartupRefusal(problem, StartupRefusal.BadSetting);
        // The store first: a SQLite store takes its lock file, so a second server on the same
        // data directory stops here and does not race the first for the signing key.
        var store = services.GetRequiredService<IGameStore>();
        // The signing key is read or generated now, so a bad one stops the start rather than a login.
        try { services.GetRequiredService<AccessTokens>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { throw new StartupRefusal("SigningKey: " + e.Message, StartupRefusal.BadSetting); }
        var index = services.GetRequiredService<IRankIndex>();
        var periods = services.GetRequiredService<LeaderboardService>().CurrentPeriods();
        await store.MigrateAsync(ct);
        var started = System.Diagnostics.Stopwatch.StartNew();
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Waterworks.Server");
        if (index is not RedisRankIndex && store is PostgresGameStore postgres) await postgres.ClaimForOneInstanceAsync();
        if (index is RedisRankIndex shared)
        {
            // Checked against the database at every start, never taken on trust.
            if (!await shared.EnsureAsync(periods, store.CurrentScoresAsync, confirmFirst: false, ct))
                log.LogWarning("The Redis index is not usable yet; ranks come from the database until it is");
        }
        else await index.RebuildAsync(store.CurrentScoresAsync(periods, ct), ct);
        log.LogInformation("Rank index ready in {Ms} ms", started.ElapsedMilliseconds);
        started.Restart();
        await services.GetRequiredService<DailyService>().StartAsync(ct);
        log.LogInformation("Daily index ready in {Ms} ms", started.ElapsedMilliseconds);
    }
}
