/*
 * Times asynchronous calls handed in as delegates and publishes the state of the rank index, all
 * through one meter. Store and Index run the delegate, pass its result or exception through, and
 * record the elapsed seconds either way. The gauges work the other way round: their callbacks read
 * the index whenever measurements are collected.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Waterworks.Server.Ranking;

namespace Waterworks.Server;

/// <summary>
/// The server's own measurements, beside the request rate and latency per route that the
/// ASP.NET Core instrumentation gives: how long the database and the rank index take, and how
/// big and how whole the index is. Exported in Prometheus text at /metrics.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Waterworks.Server";
    readonly Meter meter = new(MeterName);
    readonly Histogram<double> store, index;
    readonly string backend;

    public ServerMetrics(IRankIndex rankIndex)
    {
        backend = rankIndex is RedisRankIndex ? "redis" : "memory";
        store = meter.CreateHistogram<double>("waterworks.store.duration", "s", "Time of one database call, by operation");
        index = meter.CreateHistogram<double>("waterworks.rank_index.duration", "s", "Time of one rank index call, by operation and backend");
        // Yields one measurement per board, tagged with its key: two boards holding 40 and 7
        // players give two series, 40 and 7. An index of neither type yields none.
        meter.CreateObservableGauge("waterworks.rank_index.entries", () => rankIndex switch
        {
            RedisRankIndex shared => shared.LifetimeSizes.Select(s => new Measurement<long>(s.Value, new KeyValuePair<string, object?>("board", s.Key))),
            MemoryRankIndex own => own.LifetimeSizes().Select(s => new Measurement<long>(s.Value, new KeyValuePair<string, object?>("board", s.Key))),
            _ => [],
        }, description: "Players in the lifetime ranking of each board, as the index holds them");
        // With any other index these two gauges are not created, so their series are absent rather
        // than 0.
        if (rankIndex is RedisRankIndex redis)
        {
            meter.CreateObservableGauge("waterworks.rank_index.ready", () => redis.Ready ? 1 : 0,
                description: "1 while this instance trusts the Redis index; 0 while ranks come from the database");
            meter.CreateObservableGauge("waterworks.rank_index.unsent", () => redis.Unsent,
                description: "Score changes committed to the database and still to reach Redis");
        }
    }

    /// <summary>
    /// The operation becomes a tag value and each distinct one makes its own series, so pass a
    /// fixed name, never an id.
    /// </summary>
    public async Task<T> Store<T>(string operation, Func<Task<T>> call)
    {
        long start = Stopwatch.GetTimestamp();
        // The await must stay inside the try: returning the task directly would run the finally
        // before the work ended. A call that fails after 250 ms still records 0.25.
        try { return await call(); }
        finally { store.Record(Stopwatch.GetElapsedTime(start).TotalSeconds, new KeyValuePair<string, object?>("op", operation)); }
    }

    public async Task<T> Index<T>(string operation, Func<Task<T>> call)
    {
        long start = Stopwatch.GetTimestamp();
        try { return await call(); }
        finally
        {
            index.Record(Stopwatch.GetElapsedTime(start).TotalSeconds,
                new KeyValuePair<string, object?>("op", operation), new KeyValuePair<string, object?>("backend", backend));
        }
    }

    /// <summary>
    /// Disposing the meter also ends the instruments created from it, so they need no disposal of
    /// their own.
    /// </summary>
    public void Dispose() => meter.Dispose();
}
