using System.Numerics;
using System.Text;
using System.Text.Json;
using Waterworks.Engine;
using Waterworks.Services;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Platform;

/// <summary>
/// The social network on the desktop. Login and the feed share are sheets in the window that
/// cover the game, and talk to the network's stand-in on the game-services server: the login
/// gets a user id and an access token there, the share posts to the feed there. App events
/// become JSON lines in "social-events.jsonl". The login is kept (in "social-profile.json",
/// readable by the user only) for later runs, until its token expires.
/// </summary>
public sealed partial class LocalSocialNetwork : ISocialNetwork
{
    public const string FileName = "social-events.jsonl", ProfileFileName = "social-profile.json";
    public const string LOGIN_PATH = "/social/v1/login", FEED_PATH = "/social/v1/feed";
    public const string SHARE_MESSAGE = "Turn the pipes, open the valve, fill the tank: come and play Waterworks!";

    public readonly JsonLinesFile events;
    readonly string dataDir;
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
        this.dataDir = dataDir;
        this.clock = clock;
        events = new JsonLinesFile(dataDir, FileName);
        stored = LoadProfile();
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
        var wants = permissions.Contains("email") ? "your public profile and email address" : "your public profile";
        var name = stored?.name ?? LocalName();
        var country = stored?.country ?? LocaleCountry();
        Open(SocialSheet.Kind.Login, "Log in with Facebook", $"Waterworks would like to use {wants}.", name, country, "",
            accepted =>
            {
                if (!accepted) done(new SocialLoginResult(true, "", null));
            },
            sheet => SignIn(sheet, done));
    }

    sealed record LoginBody(string name, string country);
    sealed record LoginReply(string userId, string accessToken, long expiresAt);

    /// <summary>Continue on the login sheet: the network's answer closes it.</summary>
    void SignIn(SocialSheet sheet, Action<SocialLoginResult> done)
    {
        var (name, country) = (sheet.EnteredName, sheet.country);
        sheet.Busy("Logging in...");
        Call("POST", LOGIN_PATH, JsonSerializer.Serialize(new LoginBody(name, country), SheetJson.Default.LoginBody), null, reply =>
        {
            if (!sheet.IsWaiting) return; // cancelled meanwhile
            var answer = reply.StatusCode == 200 ? Decode<LoginReply>(reply.Body) : null;
            if (answer is { userId.Length: > 0, accessToken.Length: > 0 })
            {
                stored = new StoredProfile(answer.userId, name, country, answer.accessToken, answer.expiresAt);
                SaveProfile(stored);
                sheet.Finish(true);
                done(new SocialLoginResult(false, "", Profile));
                return;
            }
            var error = Problem(reply, "the login was not accepted");
            Log.Info("social login failed: " + error);
            sheet.Finish(false);
            done(new SocialLoginResult(false, error, null));
        });
    }

    sealed record FeedBody(string message, string link);
    sealed record PostReply(long id);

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
            Call("POST", FEED_PATH, JsonSerializer.Serialize(new FeedBody(SHARE_MESSAGE, link.ToString()), SheetJson.Default.FeedBody), me.token, reply =>
            {
                if (!sheet.IsWaiting) return;
                sheet.Finish(reply.StatusCode == 200);
                if (reply.StatusCode == 200 && Decode<PostReply>(reply.Body) is { } post)
                {
                    var id = $"{me.id}_{post.id}";
                    done(new SocialShareResult("", false, id, JsonSerializer.Serialize(new Dictionary<string, string> { ["post_id"] = id }, SheetJson.Default.DictionaryStringString)));
                    return;
                }
                if (reply.StatusCode == 401) { stored = null; DeleteProfile(); }
                done(new SocialShareResult(Problem(reply, "the post was not accepted"), false, "", reply.Body));
            });
        });
    }

    /// <summary>A request to the network's stand-in, which lives on the game-services server.</summary>
    static void Call(string method, string path, string body, string? token, Action<HttpReply> done)
    {
        Online.ServerLocator.Current.WhenReady((origin, problem) =>
        {
            if (origin is null) { done(new HttpReply(0, "", [], problem)); return; }
            var headers = token is null ? null : new Dictionary<string, string> { ["Authorization"] = "Bearer " + token };
            Http.Send(new HttpMethod(method), origin + path, headers, body, "application/json", done);
        });
    }

    static string Problem(HttpReply reply, string otherwise) =>
        reply.Error ?? (reply.StatusCode == 0 ? otherwise : $"{otherwise} ({reply.StatusCode})");

    static T? Decode<T>(string text) where T : class
    {
        try { return JsonSerializer.Deserialize(text, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)SheetJson.Default.GetTypeInfo(typeof(T))!); }
        catch (JsonException) { return null; }
    }

    void Open(SocialSheet.Kind kind, string title, string body, string name, string country, string link, Action<bool> answered, Action<SocialSheet> accept)
    {
        if (OpenSheet is { } old && old.gameObject.Alive()) old.Answer(false);
        onHideGame?.Invoke(false);
        OpenSheet = SocialSheet.Build(kind, title, body, name, country, link, accepted =>
        {
            OpenSheet = null;
            onHideGame?.Invoke(true);
            answered(accepted);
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

    string? ProfilePath => string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, ProfileFileName);

    sealed record StoredProfile(string id, string name, string country, string token, long expiresAt);

    /// <summary>The sheet's own records, read and written by generated code.</summary>
    [System.Text.Json.Serialization.JsonSerializable(typeof(LoginBody))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(LoginReply))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(FeedBody))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(PostReply))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(StoredProfile))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
    sealed partial class SheetJson : System.Text.Json.Serialization.JsonSerializerContext;

    StoredProfile? LoadProfile()
    {
        if (ProfilePath is not { } path || !File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), SheetJson.Default.StoredProfile);
            if (p is { id.Length: > 0, name.Length: > 0, token.Length: > 0 }) return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        Log.Info($"{ProfileFileName}: not a login; logged out");
        return null;
    }

    void SaveProfile(StoredProfile p)
    {
        if (ProfilePath is not { } path) return;
        try
        {
            // The token is a credential: only the user may read it, and a crash never leaves half a file.
            PrivateFile.Write(path, fs => JsonSerializer.Serialize(fs, p, SheetJson.Default.StoredProfile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"{ProfileFileName}: cannot write ({e.Message}); the login lasts for this run only");
        }
    }

    void DeleteProfile()
    {
        try { if (ProfilePath is { } path) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A sheet of the social network: slides up over a dimmed game and answers yes or no once.
/// Its accept button may hand the answer to the network (<see cref="onAccept"/>), which then
/// shows the sheet busy until it calls <see cref="Finish"/>.
/// </summary>
public sealed class SocialSheet : Component
{
    public enum Kind { Login, Share }
    public const int MaxName = 24;

    static readonly Color Blue = Color.Hex(0x1877F2), BlueEdge = Color.Hex(0x0F4FA8), Paper = Color.Hex(0xF4F6FA);
    static readonly Color Dark = Color.Hex(0x1C2B45), Muted = Color.Hex(0x5B6B85), Field = Color.White, FieldEdge = Color.Hex(0xC4CEDD);
    const float SlideSeconds = 0.25f;

    public Kind kind;
    public Action<SocialSheet>? onAccept;
    public string country = "US";
    Action<bool>? answered;
    GameObject sheet = null!;
    Image shade = null!;
    BackHandler? back;
    float shown, height;
    TextField? nameField;
    Label? status, countryName;
    Image? countryFlag;
    readonly List<Button> buttons = new();

    /// <summary>The name as typed, trimmed.</summary>
    public string EnteredName => nameField?.text.Trim() ?? "";
    /// <summary>Accepted, and waiting for the network's answer.</summary>
    public bool IsWaiting => answered != null && status is { text.Length: > 0 };

    public static SocialSheet Build(Kind kind, string title, string body, string name, string country, string link, Action<bool> answered)
    {
        var cover = Overlay.Cover(kind == Kind.Login ? "FacebookLogin" : "FacebookShare", Color.Hex(0x000000, 0));
        var s = new SocialSheet { kind = kind, answered = answered, height = kind == Kind.Login ? 1180 : 900, country = country };
        s.shade = cover.GetComponent<Image>()!;

        var sheet = new GameObject("Sheet", cover);
        sheet.rect.Place(0.5f, 0, 0, -s.height / 2, 1080, s.height);
        sheet.AddComponent(new Image { color = Paper, cornerRadius = 56 });
        s.sheet = sheet;

        var bar = new GameObject("Header", sheet);
        bar.rect.Place(0.5f, 1, 0, -80, 1080, 160);
        bar.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                dl.Rect(r, Blue, 56);
                dl.Rect(r with { height = r.height / 2 }, Blue);
            },
        });
        Overlay.Text(bar, "Brand", "facebook", 64, Color.White).rect.Place(0, 0.5f, 220, 0, 360, 100);
        Overlay.Text(bar, "TxtTitle", title, 40, Color.Hex(0xDCE8FF), TextAlign.Right).rect.Place(1, 0.5f, -330, 0, 580, 80);

        if (kind == Kind.Login) BuildLogin(sheet, body, name, s);
        else BuildShare(sheet, body, link, s);
        s.status = Overlay.Text(sheet, "TxtStatus", "", 40, Muted);
        s.status.rect.Place(0.5f, 0, 0, 340, 900, 60);

        cover.AddComponent(s);
        return s;
    }

    static void BuildLogin(GameObject sheet, string body, string name, SocialSheet s)
    {
        var avatar = new GameObject("Avatar", sheet);
        avatar.rect.Place(0.5f, 1, 0, -280, 170, 170);
        avatar.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var n = s.EnteredName;
                dl.Circle(r.center, r.width / 2, Color.Hex(0xC9D6EA));
                dl.Circle(r.center, r.width / 2 - 8, Blue);
                dl.Text(n.Length > 0 ? char.ConvertFromUtf32(char.ConvertToUtf32(n, 0)).ToUpperInvariant() : "?", r, 90, Color.White);
            },
        });
        Overlay.Text(sheet, "TxtBody", Overlay.Wrap(body, 38, 900), 38, Muted).rect.Place(0.5f, 1, 0, -420, 980, 80);

        Overlay.Text(sheet, "TxtNameCaption", "Name", 34, Muted, TextAlign.Left).rect.Place(0.5f, 1, 0, -500, 900, 50);
        var box = new GameObject("NameField", sheet);
        box.rect.Place(0.5f, 1, 0, -580, 900, 110);
        box.AddComponent(new Image { color = Field, cornerRadius = 24, outline = FieldEdge, outlineWidth = 4 });
        s.nameField = box.AddComponent(new TextField { text = name, maxLength = MaxName, fontSize = 50, color = Dark, onEnter = s.Accept });

        Overlay.Text(sheet, "TxtCountryCaption", "Country", 34, Muted, TextAlign.Left).rect.Place(0.5f, 1, 0, -670, 900, 50);
        var row = new GameObject("Country", sheet);
        row.rect.Place(0.5f, 1, 0, -750, 900, 110);
        row.AddComponent(new Image { color = Field, cornerRadius = 24, outline = FieldEdge, outlineWidth = 4, raycastTarget = false });
        var flag = new GameObject("Flag", row);
        flag.rect.Place(0, 0.5f, 190, 0, 96, 64);
        s.countryFlag = flag.AddComponent(new Image { raycastTarget = false });
        s.countryName = Overlay.Text(row, "TxtCountry", "", 44, Dark, TextAlign.Left);
        s.countryName.rect.Place(0, 0.5f, 560, 0, 500, 80);
        s.buttons.Add(Arrow(row, "BtnCountryPrev", true, () => s.Step(-1)));
        s.buttons.Add(Arrow(row, "BtnCountryNext", false, () => s.Step(1)));
        s.ShowCountry();

        s.buttons.Add(Overlay.Button(sheet, "BtnContinue", "Continue", Blue, BlueEdge, Color.White, s.Accept, 55, 50));
        s.buttons[^1].gameObject.rect.Place(0.5f, 0, 0, 250, 900, 116);
        Overlay.Button(sheet, "BtnCancel", "Cancel", Color.Hex(0xE2E7EF), Color.Hex(0xB9C2D0), Color.Hex(0x33425C), () => s.Answer(false), 55, 50)
            .rect.Place(0.5f, 0, 0, 100, 900, 106);
    }

    static Button Arrow(GameObject row, string name, bool left, Action click)
    {
        var go = new GameObject(name, row);
        go.rect.Place(left ? 0 : 1, 0.5f, left ? 60 : -60, 0, 100, 100);
        go.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center; float k = left ? -1 : 1;
                dl.Circle(m, 40, Color.Hex(0xE2E7EF));
                dl.Line(m + new Vector2(-12 * k, 20), m + new Vector2(12 * k, 0), 10, Blue);
                dl.Line(m + new Vector2(-12 * k, -20), m + new Vector2(12 * k, 0), 10, Blue);
            },
        });
        go.AddComponent(new Image { color = Color.Clear });
        var b = go.AddComponent<Button>();
        b.AddListener(click);
        return b;
    }

    void Step(int by)
    {
        var all = Countries.All;
        int at = Array.FindIndex(all, c => c.code == country);
        at = at < 0 ? 0 : ((at + by) % all.Length + all.Length) % all.Length;
        country = all[at].code;
        ShowCountry();
    }

    void ShowCountry()
    {
        if (countryName is null || countryFlag is null) return;
        countryName.text = Countries.Name(country);
        countryFlag.sprite = Online.Flags.FlagImage(country);
    }

    static void BuildShare(GameObject sheet, string name, string link, SocialSheet s)
    {
        Overlay.Text(sheet, "TxtName", name, 46, Dark, TextAlign.Left).rect.Place(0.5f, 1, 40, -220, 900, 70);
        var card = new GameObject("LinkCard", sheet);
        card.rect.Place(0.5f, 1, 0, -420, 940, 280);
        card.AddComponent(new Image { color = Color.White, cornerRadius = 28, outline = Color.Hex(0xD3DAE6), outlineWidth = 3 });
        var art = new GameObject("Art", card);
        art.rect.Place(0, 0.5f, 150, 0, 220, 220);
        art.AddComponent(new Shape { draw = HouseArt.DrawAppIcon });
        Overlay.Text(card, "TxtApp", "Waterworks", 54, Dark, TextAlign.Left).rect.Place(0, 0.5f, 600, 70, 560, 70);
        Overlay.Text(card, "TxtTagline", "Turn the pipes, open the valve, fill the tank.", 30, Muted, TextAlign.Left).rect.Place(0, 0.5f, 600, 10, 560, 50);
        Overlay.Text(card, "TxtLink", link, 30, Color.Hex(0x1877F2), TextAlign.Left).rect.Place(0, 0.5f, 600, -60, 560, 50);
        s.buttons.Add(Overlay.Button(sheet, "BtnPost", "Post", Blue, BlueEdge, Color.White, s.Accept, 55, 52));
        s.buttons[^1].gameObject.rect.Place(0.5f, 0, 0, 250, 900, 116);
        Overlay.Button(sheet, "BtnCancel", "Cancel", Color.Hex(0xE2E7EF), Color.Hex(0xB9C2D0), Color.Hex(0x33425C), () => s.Answer(false), 55, 50)
            .rect.Place(0.5f, 0, 0, 100, 900, 106);
    }

    protected override void Awake() => back = BackKey.Push(this, () => Answer(false), BackLayer.Sheet);

    protected override void Update()
    {
        // Real time: the game's own time stands still while a sheet covers it.
        shown = Math.Min(1, shown + Time.unscaledDeltaTime / SlideSeconds);
        float k = Overlay.Ease(shown);
        sheet.rect.anchoredPosition = new Vector2(0, height / 2 - height * (1 - k));
        shade.color = Color.Hex(0x000000, 0.6f * k);
        if (kind == Kind.Login && status is { text.Length: 0 } && buttons.Count > 0)
            buttons[^1].interactable = Countries.IsName(EnteredName);
    }

    /// <summary>The accept button: answered here, or handed to the network.</summary>
    void Accept()
    {
        if (answered is null || IsWaiting) return;
        if (kind == Kind.Login && !Countries.IsName(EnteredName)) return;
        if (onAccept is { } a) a(this);
        else Answer(true);
    }

    /// <summary>Shows the sheet waiting for the network; only Cancel still answers.</summary>
    public void Busy(string text)
    {
        if (status != null) status.text = text;
        foreach (var b in buttons) b.interactable = false;
        if (nameField != null) nameField.enabled = false;
    }

    /// <summary>The network's answer: closes the sheet.</summary>
    public void Finish(bool accepted) => Answer(accepted);

    /// <summary>Closes the sheet with the player's answer; only the first answer counts.</summary>
    public void Answer(bool accepted)
    {
        if (answered is not { } a) return;
        answered = null;
        back?.Remove();
        GameObject.Destroy(gameObject);
        a(accepted);
    }
}

/// <summary>A one-line text field: takes what is typed while it is on screen, Backspace, Enter.</summary>
public sealed class TextField : Graphic
{
    public string text = "";
    public int maxLength = 24;
    public float fontSize = 48;
    public Action? onEnter;
    FocusKeyHandler? keys;
    float blink;

    public TextField() { raycastTarget = false; }

    protected override void OnEnable() =>
        // Letters that move the focus elsewhere are the field's while it takes text.
        keys = Focus.AddKeyHandler(this, k =>
        {
            if (k == Key.Enter) { onEnter?.Invoke(); return true; }
            return k is Key.W or Key.A or Key.S or Key.D or Key.Space or Key.Backspace;
        });

    protected override void OnDisable() { keys?.Remove(); keys = null; }

    protected override void Update()
    {
        blink += Time.unscaledDeltaTime;
        foreach (var r in Input.TypedText.EnumerateRunes())
            if (!Rune.IsControl(r) && text.EnumerateRunes().Count() < maxLength) text += r.ToString();
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0)
            text = text[..^(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1)];
    }

    public override void Draw(DrawList dl, Rect r)
    {
        var inner = new Rect(r.x + 30, r.y, r.width - 60, r.height);
        dl.Text(text, inner, fontSize, color, TextAlign.Left);
        if (enabled && blink % 1 < 0.6f)
        {
            float w = TextMetrics.Measure(text, fontSize).X;
            dl.Rect(new Rect(inner.x + w + 4, r.y + r.height * 0.22f, 4, r.height * 0.56f), Color.Hex(0x1877F2));
        }
    }
}
