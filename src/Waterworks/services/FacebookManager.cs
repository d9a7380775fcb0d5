/*
 * Passes level, ad and share events to an ISocialNetwork and runs the share flow. The LogEvent
 * methods go through Send, which does nothing while service is null, so service has to be assigned
 * before Initialize or an event can have effect. ShareWithFriends keeps its two callbacks in
 * fields, logs in if needed and calls itself again; ShareCallback then turns the result into one
 * of them through Call. Awake claims the shared Instance and OnDestroy releases it.
 */
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Services;

/// <summary>
/// Sends the same events as app events to the social network, and shares the game's store
/// page to the player's feed, logging in first when needed.
/// </summary>
public sealed class FacebookManager : Component
{

    public static FacebookManager? Instance => Live<FacebookManager>.Instance;

    public ISocialNetwork? service;
    public Action? SharedCallback;
    public Action? ShareFailedCallback;

    protected override void Awake()
    {
        Live<FacebookManager>.Claim(this);
    }

    protected override void OnDestroy()
    {
        Live<FacebookManager>.Release(this);
    }

    public void Initialize() => service?.Init(InitCallback, OnHideGame);

    static void InitCallback() { }

    /// <summary>The network's screens stop the game's time and sound while they cover it.</summary>
    static void OnHideGame(bool isGameShown)
    {
        if (!isGameShown)
        {
            Time.timeScale = 0;
            AudioManager.Instance?.setMute(true);
        }
        else
        {
            Time.timeScale = 1;
            // Sound comes back only if the player has it on: with isSoundOn false this passes true
            // and the game stays muted.
            AudioManager.Instance?.setMute(!GameData.Instance.isSoundOn);
        }
    }

    /// <summary>
    /// An event without parameters, such as share_facebook, passes null in place of an empty array.
    /// </summary>
    void Send(string name, params EventParameter[] parameters) =>
        service?.LogAppEvent(name, null, parameters.Length == 0 ? null : parameters);

    public void LogEventLevelStart(int level, string type, int day) =>
        Send("level_start", EventParameter.Of("level", level), EventParameter.Of("type", type), EventParameter.Of("day", day));

    public void LogEventLevelEnd(int level, string type, int day, float duration_secs, int turn_count, int remove_pipe_count, int construct_pipe_count) =>
        Send("level_end", EventParameter.Of("level", level), EventParameter.Of("type", type), EventParameter.Of("day", day),
             EventParameter.OfFloat("duration_secs", duration_secs), EventParameter.Of("turn_count", turn_count),
             EventParameter.Of("remove_pipe_count", remove_pipe_count), EventParameter.Of("construct_pipe_count", construct_pipe_count));

    public void LogEventRequestRewardedVideo(string purpose, bool has_video, int level) =>
        Send("start_rewarded_ads", EventParameter.Of("purpose", purpose), EventParameter.Of("has_video", has_video), EventParameter.Of("level", level));

    public void LogEventShareFacebook() => Send("share_facebook");

    public void ShareWithFriends(Action? onSuccess, Action? onFailed)
    {
        // Kept in fields because the answer arrives later, in ShareCallback; a new call replaces
        // the pair.
        SharedCallback = onSuccess;
        ShareFailedCallback = onFailed;
        if (service is null) { Call(ShareFailedCallback); return; }
        if (!service.IsLoggedIn)
        {
            service.LogInWithReadPermissions(["public_profile", "email"], _ =>
            {
                // The login's own result is ignored; IsLoggedIn is read again to decide.
                if (service.IsLoggedIn)
                {
                    Log.Info("FB login worked");
                    // The second pass finds IsLoggedIn true, so it skips the login and goes on to
                    // the link.
                    ShareWithFriends(SharedCallback, ShareFailedCallback);
                }
                else
                {
                    Log.Info("FB login fail");
                    Call(ShareFailedCallback);
                }
            });
            return;
        }
        if (!Uri.TryCreate(AppConfig.Current.StorePageUrl, UriKind.Absolute, out var link))
        {
            // A result built by hand sends a bad address down the same logging and failure path as
            // a failed share.
            ShareCallback(new SocialShareResult("the store page address is not valid", false, "", ""));
            return;
        }
        service.ShareLink(link, ShareCallback);
    }

    void ShareCallback(SocialShareResult result)
    {
        Log.Info("Result.Error = " + result.Error);
        Log.Info("Result.Cancelled = " + (result.Cancelled ? "True" : "False"));
        Log.Info("Result.PostID = " + result.PostId);
        Log.Info("Result.RawResutl = " + result.RawResult);
        // Cancelling counts as failure even without error text; success needs Cancelled false and
        // Error null or empty.
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
        {
            Call(ShareFailedCallback);
            Log.Info("Share failed");
        }
        else
        {
            Call(SharedCallback);
            Log.Info("Share fb done");
        }
        Log.Info("-----------------");
    }

    static void Call(Action? callback)
    {
        if (callback is null) return;
        // An exception from the caller's code is logged and stops here, so ShareCallback still
        // writes its closing lines.
        try { callback(); }
        catch (Exception e) { Log.Info("share callback failed: " + e); }
    }
}
