using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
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
        services.AddSingleton<IRankIndex>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            return string.IsNullOrEmpty(o.Redis)
                ? new MemoryRankIndex()
                : new RedisRankIndex(ConnectionMultiplexer.Connect(o.Redis), o.RedisPrefix, ownsConnection: true);
        });
        services.AddSingleton<IDailyIndex>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            if (string.IsNullOrEmpty(o.Redis)) return new MemoryDailyIndex();
            // Several instances share the distributions through Redis, on a connection of their own.
            var redis = ConfigurationOptions.Parse(o.Redis);
            redis.AbortOnConnectFail = false;
            return new RedisDailyIndex(ConnectionMultiplexer.Connect(redis), o.RedisPrefix, sp.GetRequiredService<TimeProvider>(), ownsConnection: true);
        });
        services.AddSingleton<DailyService>();
        services.AddSingleton<ScoreGuard>();
        services.AddSingleton<LeaderboardService>();
        services.AddSingleton<AccessTokens>();
        services.AddSingleton<ISocialProvider, StandInSocialProvider>();

        services.AddProblemDetails();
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
        // Before the first request, not alongside it: the schema and the index must be ready.
        StartUpAsync(app.Services, app.Lifetime.ApplicationStopping).GetAwaiter().GetResult();
        if (app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.EndWithInput) EndWithInput(app.Lifetime);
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
        // The signing key is read or generated now, so a bad one stops the start rather than a login.
        services.GetRequiredService<AccessTokens>();
        var store = services.GetRequiredService<IGameStore>();
        var index = services.GetRequiredService<IRankIndex>();
        var periods = services.GetRequiredService<LeaderboardService>().CurrentPeriods();
        await store.MigrateAsync(ct);
        var started = System.Diagnostics.Stopwatch.StartNew();
        await index.RebuildAsync(store.CurrentScoresAsync(periods, ct), ct);
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Waterworks.Server");
        log.LogInformation("Rank index ready in {Ms} ms", started.ElapsedMilliseconds);
        started.Restart();
        await services.GetRequiredService<DailyService>().StartAsync(ct);
        log.LogInformation("Daily index ready in {Ms} ms", started.ElapsedMilliseconds);
    }
}
