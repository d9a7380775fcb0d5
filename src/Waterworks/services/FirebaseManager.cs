/*
 * Sends level, ad and share events to an IAnalyticsService once its dependency check has passed.
 * Initialize starts the check, whose callback sets ReadyToUse; Send reads that flag before each
 * event, so service must be assigned and the check finished before events get through.
 * SetUserProperties goes straight to the service without reading the flag.
 */
using Waterworks.Engine;

namespace Waterworks.Services;

/// <summary>
/// Reports levels and rewarded-video requests to the analytics service. Until the service
/// says it can be used, events are dropped, not queued; the user property is always set.
/// </summary>
public sealed class FirebaseManager : Component
{

    public static FirebaseManager? Instance => Live<FirebaseManager>.Instance;

    public IAnalyticsService? service;

    // Set by the dependency check, which may finish on another thread.
    volatile bool ready;
    public bool ReadyToUse { get => ready; set => ready = value; }

    protected override void Awake()
    {
        Live<FirebaseManager>.Claim(this);
    }

    protected override void OnDestroy()
    {
        Live<FirebaseManager>.Release(this);
    }

    public void Initialize()
    {
        // With no service no check starts, and ReadyToUse is left as it was: false unless set from
        // outside.
        if (service is not { } s) { Log.Info("Could not resolve all Firebase dependencies: NoService"); return; }
        s.CheckAndFixDependencies(status =>
        {
            // Only the status Available, in any letter case, lets events through; other text is
            // logged and shuts them off again, even after an earlier success.
            if (string.Equals(status, "Available", StringComparison.OrdinalIgnoreCase)) ReadyToUse = true;
            else
            {
                Log.Info($"Could not resolve all Firebase dependencies: {status}");
                ReadyToUse = false;
            }
        });
    }

    void Send(string name, params EventParameter[] parameters)
    {
        if (!ReadyToUse || service is null) return;
        if (parameters.Length == 0) service.LogEvent(name);
        else service.LogEvent(name, parameters);
    }

    public void LogEventLevelStart(int level, string type, int day) =>
        Send("level_start", EventParameter.Of("level", level), EventParameter.Of("type", type), EventParameter.Of("day", day));

    public void LogEventLevelEnd(int level, string type, int day, float duration_secs, int turn_count, int remove_pipe_count, int construct_pipe_count) =>
        Send("level_end", EventParameter.Of("level", level), EventParameter.Of("type", type), EventParameter.Of("day", day),
             EventParameter.Of("duration_secs", (double)duration_secs), EventParameter.Of("turn_count", turn_count),
             EventParameter.Of("remove_pipe_count", remove_pipe_count), EventParameter.Of("construct_pipe_count", construct_pipe_count));

    /// <summary>
    /// The flag travels as the text "True" or "False", not as a boolean parameter.
    /// </summary>
    public void LogEventRequestRewardedVideo(string purpose, bool has_video, int level) =>
        Send("start_rewarded_ads", EventParameter.Of("purpose", purpose), EventParameter.Of("has_video", has_video ? "True" : "False"), EventParameter.Of("level", level));

    public void LogEventShareFacebook() => Send("share_facebook");

    /// <summary>
    /// The invariant culture keeps the text independent of the device's language settings: level 12
    /// gives "12".
    /// </summary>
    public void SetUserProperties(int level) =>
        service?.SetUserProperty("level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
