using Microsoft.Extensions.Options;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Ranking;

/// <summary>Keeps a shared Redis index whole while the server runs; nothing to do for the in-memory one.</summary>
public sealed class IndexKeeper(IServiceProvider services) : BackgroundService
{
    // Resolved once running, after the start-up has checked the settings these are built from.
    protected override Task ExecuteAsync(CancellationToken ct) => services.GetRequiredService<IRankIndex>() is RedisRankIndex shared
        ? shared.RunAsync(services.GetRequiredService<LeaderboardService>().CurrentPeriods, services.GetRequiredService<IGameStore>().CurrentScoresAsync,
            TimeSpan.FromSeconds(services.GetRequiredService<IOptions<ServerOptions>>().Value.IndexCheckSeconds), ct)
        : Task.CompletedTask;
}
