using Microsoft.Extensions.Diagnostics.HealthChecks;
using Waterworks.Server.Ranking;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Http;

/// <summary>Ready only when the database answers a query.</summary>
public sealed class StoreHealthCheck(IGameStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            await store.PingAsync(ct);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (StoreOutage.IsOutage(e) || e is OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy("the database does not answer: " + e.GetBaseException().Message);
        }
    }
}

/// <summary>
/// The shared rank index: without it the server still answers rightly, from the database, so
/// it is degraded rather than down and stays behind the load balancer.
/// </summary>
public sealed class IndexHealthCheck(IRankIndex index) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
        Task.FromResult(index switch
        {
            RedisRankIndex { Ready: true } => HealthCheckResult.Healthy("the Redis index is whole"),
            RedisRankIndex shared => HealthCheckResult.Degraded($"ranks come from the database until the Redis index is whole ({shared.Unsent} changes waiting)"),
            _ => HealthCheckResult.Healthy("the rank index is in this process"),
        });
}

/// <summary>The shared daily distributions: as for the rank index, the database answers meanwhile.</summary>
public sealed class DailyIndexHealthCheck(Daily.IDailyIndex index) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
        Task.FromResult(index switch
        {
            Daily.RedisDailyIndex { Ready: true } => HealthCheckResult.Healthy("the Redis daily index is whole"),
            Daily.RedisDailyIndex shared => HealthCheckResult.Degraded($"daily comparisons come from the database until the Redis daily index is whole ({shared.Unsent} times waiting)"),
            _ => HealthCheckResult.Healthy("the daily index is in this process"),
        });
}

/// <summary>The readiness reply: the overall status and each check's, as JSON.</summary>
public static class HealthReply
{
    public static Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        var checks = new System.Text.Json.Nodes.JsonObject();
        foreach (var (name, entry) in report.Entries)
            checks[name] = new System.Text.Json.Nodes.JsonObject { ["status"] = entry.Status.ToString(), ["detail"] = entry.Description };
        var body = new System.Text.Json.Nodes.JsonObject { ["status"] = report.Status.ToString(), ["checks"] = checks };
        return context.Response.WriteAsync(body.ToJsonString());
    }
}
