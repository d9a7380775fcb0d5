using System.Text.Json;
using Waterworks.Engine;
using Waterworks.Services;

namespace Waterworks.Online;

/// <summary>
/// Logs the player in with the social network and links that account with the game-services
/// server; once the server accepts, the login is remembered for every later run and the
/// player's leaderboard identity is the account.
/// </summary>
public sealed class FacebookHelper
{
    public const string LOGIN_PATH = "/v1/games/facebook/login";
    public const string KEY_FACEBOOK_LOGGED_IN = "kvt_is_fb_logged_in";
    public const string KEY_FACEBOOK_USER_ID = "kvt_facebook_user_id";
    public const string INIT_FAILED = "Failed to initialize the Facebook SDK", CANCELLED = "User cancelled login";


    public Action<string>? onLoginFailed;
    public Action? onLoginSuccess;
    ISocialNetwork? network;

    FacebookHelper() { }

    /// <summary>Made on first use, once per run, whichever thread asks first.</summary>
    public static FacebookHelper Instance => PerEngine<FacebookHelper>.Get(() => new FacebookHelper());

    /// <summary>The social network's SDK: the one the game's social service uses, unless set.</summary>
    public ISocialNetwork? Network
    {
        get => network ?? FacebookManager.Instance?.service;
        set => network = value;
    }

    public bool IsLoggedIn
    {
        get => SettingsStore.Current.GetInt(KEY_FACEBOOK_LOGGED_IN, 0) != 0;
        set => SettingsStore.Current.SetInt(KEY_FACEBOOK_LOGGED_IN, value ? 1 : 0);
    }

    public string FacebookUserId
    {
        get => SettingsStore.Current.GetString(KEY_FACEBOOK_USER_ID, "");
        set => SettingsStore.Current.SetString(KEY_FACEBOOK_USER_ID, value);
    }

    public void Login(Action<string>? onLoginFailed, Action? onLoginSuccess)
    {
        this.onLoginFailed = onLoginFailed;
        this.onLoginSuccess = onLoginSuccess;
        if (Network is not { } sdk) { Fail(INIT_FAILED); Log.Info(INIT_FAILED); return; }
        if (sdk.IsInitialized) { InternalLogin(sdk); return; }
        sdk.Init(() =>
        {
            if (sdk.IsInitialized) InternalLogin(sdk);
            else { Fail(INIT_FAILED); Log.Info(INIT_FAILED); }
        }, OnHideGame);
    }

    static void OnHideGame(bool isGameShown) => Time.timeScale = isGameShown ? 1 : 0;

    void InternalLogin(ISocialNetwork sdk)
    {
        if (sdk.IsLoggedIn && sdk.CurrentAccessToken is { } token) { ServerLogin(token); return; }
        sdk.LogInWithReadPermissions(["public_profile", "email"], _ =>
        {
            // Only the logged-in state counts: a refusal and an error read as a cancel.
            if (sdk.IsLoggedIn && sdk.CurrentAccessToken is { } now) ServerLogin(now);
            else { Log.Info(CANCELLED); Fail(CANCELLED); }
        });
    }

    void ServerLogin(SocialAccessToken token)
    {
        var body = JsonSerializer.Serialize(new FacebookInfoBody { fbId = token.UserId, fbToken = token.TokenString }, GameJson.Default.FacebookInfoBody);
        RestClient.SendCredentialPostRequest(LOGIN_PATH, body, (status, message, data) =>
        {
            Log.Info("KVT Message: " + message);
            Log.Info("KVT Data: " + data);
            if (status == 200)
            {
                IsLoggedIn = true;
                FacebookUserId = token.UserId;
                SettingsStore.Current.SaveSoon();
                GameServices.Instance.playerId = GameServices.PLAYER_PREFIX + token.UserId;
                var ok = onLoginSuccess;
                onLoginSuccess = null;
                ok?.Invoke();
            }
            else Fail(message);
        });
    }

    void Fail(string message)
    {
        var failed = onLoginFailed;
        onLoginFailed = null;
        failed?.Invoke(message);
    }
}
