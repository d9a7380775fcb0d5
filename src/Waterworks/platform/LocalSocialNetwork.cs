using System.Text.Json;
using Waterworks.Engine;
using Waterworks.Services;

namespace Waterworks.Platform;

/// <summary>
/// The social network on the desktop. Login and the feed share are sheets in the window that
/// cover the game, and talk to the network's stand-in on the game-services server: the login
/// gets a user id and an access token there, the share posts to the feed there. App events
/// become JSON lines in "social-events.jsonl". The login is kept (in "social-profile.json",
/// readable by the user only) for later runs, until its token expires.
/// </summary>
public sealed class LocalSocialNetwork : ISocialNetwork
{
    public const string FileName = "social-events.jsonl", ProfileFileName = "social-profile.json";
    public const string LOGIN_PATH = "/social/v1/login", FEED_PATH = "/social/v1/feed";
    public const string SHARE_MESSAGE = "Turn the pipes, open the valve, fill the tank: come and play Waterworks!";

    public readonly JsonLinesFile events;
    readonly SocialProfileFile profileFile;
    readonly TimeProvider clock;
    Action<bool>? onHideGame;
    StoredProfile? stored;

    public bool IsInitialized { get; private set; }
    public SocialProfile? Profile => Live is { } p ? new SocialProfile(p.id, p.name) : null;
    public bool IsLoggedIn => Live != null;
    public SocialAccessToken? CurrentAccessToken => Live is { } p ? new SocialAccessToken(p.id, p.token) : null;
    /// <summary>The country of the logged-in user, as the network knows it.</summary>
    public string? Country => Live?.country;
    /// <summary>The sheet on screen, if any.</summary>
    public SocialSheet? OpenSheet { get; private set; }

    StoredProfile? Live => stored is { } p && p.expiresAt > clock.GetUtcNow().ToUnixTimeSeconds() ? p : null;

    public LocalSocialNetwork(string dataDir, TimeProvider clock)
    {
        this.clock = clock;
        events = new JsonLinesFile(dataDir, FileName);
        profileFile = new SocialProfileFile(dataDir);
        stored = profileFile.Load();
    }

    public static LocalSocialNetwork ForThisRun() => new(Application.DataDir, Time.Clock);

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        this.onHideGame = onHideGame;
        IsInitialized = true;
        onInitComplete();
    }

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyList<EventParameter>? parameters) =>
        events.Append(JsonLinesFile.EventLine(clock.GetUtcNow(), name, parameters, valueToSum, withValueToSum: true));

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        var name = stored?.name ?? LocalName();
        var country = stored?.country ?? LocaleCountry();
        // One answer per login: the sheet closing after the network's own answer is no second one.
        bool answered = false;
        void Once(SocialLoginResult r)
        {
            if (answered) return;
            answered = true;
            done(r);
        }
        Open(SocialSheet.Kind.Login, "Log in to your account", "Your name and country show beside your scores on the leaderboard.", name, country, "",
            accepted =>
            {
                if (!accepted) Once(new SocialLoginResult(true, "", null));
            },
            sheet => SignIn(sheet, Once));
    }

    /// <summary>Continue on the login sheet: the network's answer closes it.</summary>
    void SignIn(SocialSheet sheet, Action<SocialLoginResult> done)
    {
        var (name, country, password) = (sheet.EnteredName, sheet.country, sheet.EnteredPassword);
        sheet.Busy("Logging in...");
        SocialStandInClient.Call("POST", LOGIN_PATH, JsonSerializer.Serialize(new SocialStandInClient.LoginBody(name, country, password), SheetJson.Default.LoginBody), null, reply =>
        {
            if (!sheet.IsWaiting) return; // cancelled meanwhile
            var answer = reply.StatusCode == 200 ? SocialStandInClient.Decode<SocialStandInClient.LoginReply>(reply.Body) : null;
            if (answer is { userId.Length: > 0, accessToken.Length: > 0 })
            {
                stored = new StoredProfile(answer.userId, name, country, answer.accessToken, answer.expiresAt);
                profileFile.Save(stored);
                sheet.Finish(true);
                done(new SocialLoginResult(false, "", Profile));
                return;
            }
            var error = SocialStandInClient.Problem(reply, "the login was not accepted");
            Log.Info("social login failed: " + error);
            done(new SocialLoginResult(false, error, null));
            sheet.Finish(false);
        });
    }

    public void ShareLink(Uri link, Action<SocialShareResult> done)
    {
        Open(SocialSheet.Kind.Share, "Share to your feed", Profile?.Name ?? LocalName(), "", "", link.ToString(), accepted =>
        {
            if (!accepted) done(new SocialShareResult("", true, "", "{\"cancelled\":true}"));
        },
        sheet =>
        {
            sheet.Busy("Posting...");
            if (Live is not { } me) { sheet.Finish(false); done(new SocialShareResult("not logged in", false, "", "")); return; }
            SocialStandInClient.Call("POST", FEED_PATH, JsonSerializer.Serialize(new SocialStandInClient.FeedBody(SHARE_MESSAGE, link.ToString()), SheetJson.Default.FeedBody), me.token, reply =>
            {
                if (!sheet.IsWaiting) return;
                sheet.Finish(reply.StatusCode == 200);
                if (reply.StatusCode == 200 && SocialStandInClient.Decode<SocialStandInClient.PostReply>(reply.Body) is { } post)
                {
                    var id = $"{me.id}_{post.id}";
                    done(new SocialShareResult("", false, id, JsonSerializer.Serialize(new Dictionary<string, string> { ["post_id"] = id }, SheetJson.Default.DictionaryStringString)));
                    return;
                }
                if (reply.StatusCode == 401) { stored = null; profileFile.Delete(); }
                done(new SocialShareResult(SocialStandInClient.Problem(reply, "the post was not accepted"), false, "", reply.Body));
            });
        });
    }

    void Open(SocialSheet.Kind kind, string title, string body, string name, string country, string link, Action<bool> answered, Action<SocialSheet> accept)
    {
        if (OpenSheet is { } old && old.gameObject.Alive()) old.Answer(false);
        onHideGame?.Invoke(false);
        SocialSheet? built = null;
        OpenSheet = built = SocialSheet.Build(kind, title, body, name, country, link, accepted =>
        {
            OpenSheet = null;
            onHideGame?.Invoke(true);
            // The network's answer is reported by whoever asked it; only the player's own is reported here.
            if (built is not { ClosedByNetwork: true }) answered(accepted);
        });
        OpenSheet.onAccept = accept;
    }

    /// <summary>The name the login offers: the computer's user name, or "Player".</summary>
    static string LocalName()
    {
        var n = Environment.UserName;
        if (string.IsNullOrWhiteSpace(n) || n is "root" or "user") return "Player";
        n = char.ToUpperInvariant(n[0]) + n[1..];
        return n.Length > SocialSheet.MaxName ? n[..SocialSheet.MaxName] : n;
    }

    /// <summary>The region of the system's locale ("en_GB.UTF-8" → "GB"), or "US" when it names none.</summary>
    public static string LocaleCountry(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (env(v) is not { Length: > 0 } locale) continue;
            var tag = locale.Split('.', '@')[0];
            var parts = tag.Split('_', '-');
            if (parts.Length >= 2 && parts[1].Length == 2 && parts[1].All(char.IsAsciiLetter)) return parts[1].ToUpperInvariant();
            break;
        }
        return "US";
    }
}
