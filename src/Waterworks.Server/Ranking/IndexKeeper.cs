using Microsoft.Extensions.Options;
using Waterworks.Server.Daily;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Ranking;

/// <summary>Keeps a shared Redis index whole while the server runs; nothing to do for the in-memory one.</summary>
public sealed class IndexKeeper(IServiceProvider services) : BackgroundService
{
    // Resolved once running, after the start-up has checked the settings these are built from.
    protected override Task ExecuteAsync(CancellationToken ct)
    {
        var keeping = new List<Task>(2);
        var interval = TimeSpan.FromSeconds(services.GetRequiredService<IOptions<ServerOptions>>().Value.IndexCheckSeconds);
        if (services.GetRequiredService<IRankIndex>() is RedisRankIndex shared)
            keeping.Add(shared.RunAsync(services.GetRequiredService<LeaderboardService>().CurrentPeriods, services.GetRequiredService<IGameStore>().CurrentScoresAsync,
                interval, ct));
        if (services.GetRequiredService<IDailyIndex>() is RedisDailyIndex daily)
            keeping.Add(daily.RunAsync(services.GetRequiredService<DailyService>().KeptRowsAsync, interval, ct));
        return Task.WhenAll(keeping);
    }
}
