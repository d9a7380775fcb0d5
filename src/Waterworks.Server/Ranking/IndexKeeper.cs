using Microsoft.Extensions.Options;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Ranking;

/// <summary>Keeps a shared Redis index whole while the server runs; nothing to do for the in-memory one.</summary>
public sealed class IndexKeeper(IRankIndex index, IGameStore store, LeaderboardService service, IOptions<ServerOptions> options) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken ct) => index is RedisRankIndex shared
        ? shared.RunAsync(service.CurrentPeriods, store.CurrentScoresAsync, TimeSpan.FromSeconds(options.Value.IndexCheckSeconds), ct)
        : Task.CompletedTask;
}
