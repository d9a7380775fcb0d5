using Waterworks.Engine;
using Waterworks.Services;

namespace Waterworks.Platform;

/// <summary>
/// The analytics service on the desktop: events and the user property become JSON lines in
/// "analytics.jsonl" in the data directory. Its dependency check answers, on a worker thread
/// after a short delay, the status it was configured with.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    public readonly JsonLinesFile file;
    readonly string status;
    readonly TimeProvider clock;
    public TimeSpan checkDelay = TimeSpan.FromMilliseconds(300);

    public LocalAnalytics(string dataDir, string status, TimeProvider clock)
    {
        file = new JsonLinesFile(dataDir, FileName);
        this.status = status;
        this.clock = clock;
    }

    /// <summary>The stand-in of this run: the data directory, the configured status, the engine's clock.</summary>
    public static LocalAnalytics ForThisRun() => new(Application.DataDir, AppConfig.Current.AnalyticsDependencyStatus, Time.Clock);

    /// <summary>The dependency check in flight, for tests to wait on.</summary>
    public Task Checking { get; private set; } = Task.CompletedTask;

    public void CheckAndFixDependencies(Action<string> done)
    {
        // Answered on a worker, as the real check is, whichever thread moved the clock.
        Checking = Task.Delay(checkDelay, clock).ContinueWith(_ =>
        {
            try { done(status); }
            catch (Exception e) { Log.Info("analytics: the dependency check's handler failed: " + e); }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters) =>
        file.Append(JsonLinesFile.EventLine(clock.GetUtcNow(), name, parameters));

    public void LogEvent(string name) => file.Append(JsonLinesFile.EventLine(clock.GetUtcNow(), name, null));

    public void SetUserProperty(string name, string value) =>
        file.Append(JsonLinesFile.PropertyLine(clock.GetUtcNow(), name, value));
}
