using System.Numerics;
using System.Text.Json;
using Waterworks.Engine;
using Waterworks.Services;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Platform;

/// <summary>
/// The social network on the desktop. Login and the feed share are sheets in the window that
/// cover the game; app events become JSON lines in "social-events.jsonl". A login keeps a
/// local profile (in "social-profile.json") that later runs find again.
/// </summary>
public sealed class LocalSocialNetwork : ISocialNetwork
{
    public const string FileName = "social-events.jsonl", ProfileFileName = "social-profile.json";

    public readonly JsonLinesFile events;
    readonly string dataDir;
    readonly TimeProvider clock;
    Action<bool>? onHideGame;

    public SocialProfile? Profile { get; private set; }
    public bool IsLoggedIn => Profile != null;
    /// <summary>The sheet on screen, if any.</summary>
    public SocialSheet? OpenSheet { get; private set; }

    public LocalSocialNetwork(string dataDir, TimeProvider clock)
    {
        this.dataDir = dataDir;
        this.clock = clock;
        events = new JsonLinesFile(dataDir, FileName);
        Profile = LoadProfile();
    }

    public static LocalSocialNetwork ForThisRun() => new(Application.DataDir, Time.Clock);

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        this.onHideGame = onHideGame;
        onInitComplete();
    }

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyList<EventParameter>? parameters) =>
        events.Append(JsonLinesFile.EventLine(clock.GetUtcNow(), name, parameters, valueToSum, withValueToSum: true));

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        var name = LocalName();
        var wants = permissions.Contains("email") ? "your public profile and email address" : "your public profile";
        Open(SocialSheet.Kind.Login, "Log in with Facebook", $"Waterworks would like to use {wants}.", name, "",
            accepted =>
            {
                if (!accepted) { done(new SocialLoginResult(true, "", null)); return; }
                Profile = new SocialProfile("local-" + Convert.ToHexString(Guid.NewGuid().ToByteArray())[..16].ToLowerInvariant(), name);
                SaveProfile(Profile);
                done(new SocialLoginResult(false, "", Profile));
            });
    }

    public void ShareLink(Uri link, Action<SocialShareResult> done)
    {
        Open(SocialSheet.Kind.Share, "Share to your feed", Profile?.Name ?? LocalName(), "", link.ToString(), accepted =>
        {
            if (!accepted) { done(new SocialShareResult("", true, "", "{\"cancelled\":true}")); return; }
            var id = $"{Profile?.Id ?? "local"}_{clock.GetUtcNow().ToUnixTimeMilliseconds()}";
            done(new SocialShareResult("", false, id, JsonSerializer.Serialize(new Dictionary<string, string> { ["post_id"] = id })));
        });
    }

    void Open(SocialSheet.Kind kind, string title, string body, string name, string link, Action<bool> answered)
    {
        if (OpenSheet is { } old && old.gameObject.Alive()) old.Answer(false);
        onHideGame?.Invoke(false);
        OpenSheet = SocialSheet.Build(kind, title, body, name, link, accepted =>
        {
            OpenSheet = null;
            onHideGame?.Invoke(true);
            answered(accepted);
        });
    }

    /// <summary>The name the login offers: the computer's user name, or "Player".</summary>
    static string LocalName()
    {
        var n = Environment.UserName;
        if (string.IsNullOrWhiteSpace(n) || n is "root" or "user") return "Player";
        return char.ToUpperInvariant(n[0]) + n[1..];
    }

    string? ProfilePath => string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, ProfileFileName);

    sealed record StoredProfile(string id, string name);

    SocialProfile? LoadProfile()
    {
        if (ProfilePath is not { } path || !File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<StoredProfile>(File.ReadAllText(path));
            if (p is { id.Length: > 0, name.Length: > 0 }) return new SocialProfile(p.id, p.name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        Log.Info($"{ProfileFileName}: not a profile; logged out");
        return null;
    }

    void SaveProfile(SocialProfile p)
    {
        if (ProfilePath is not { } path) return;
        try { File.WriteAllText(path, JsonSerializer.Serialize(new StoredProfile(p.Id, p.Name))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"{ProfileFileName}: cannot write ({e.Message}); the login lasts for this run only");
        }
    }
}

/// <summary>A sheet of the social network: slides up over a dimmed game, answers yes or no once.</summary>
public sealed class SocialSheet : Component
{
    public enum Kind { Login, Share }

    static readonly Color Blue = Color.Hex(0x1877F2), BlueEdge = Color.Hex(0x0F4FA8), Paper = Color.Hex(0xF4F6FA);
    const float Height = 900, SlideSeconds = 0.25f;

    public Kind kind;
    Action<bool>? answered;
    GameObject sheet = null!;
    Image shade = null!;
    BackHandler? back;
    float shown;

    public static SocialSheet Build(Kind kind, string title, string body, string name, string link, Action<bool> answered)
    {
        var cover = Overlay.Cover(kind == Kind.Login ? "FacebookLogin" : "FacebookShare", Color.Hex(0x000000, 0));
        var s = new SocialSheet { kind = kind, answered = answered };
        s.shade = cover.GetComponent<Image>()!;

        var sheet = new GameObject("Sheet", cover);
        sheet.rect.Place(0.5f, 0, 0, Height / 2 - Height, 1080, Height);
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

        cover.AddComponent(s);
        return s;
    }

    static void BuildLogin(GameObject sheet, string body, string name, SocialSheet s)
    {
        var avatar = new GameObject("Avatar", sheet);
        avatar.rect.Place(0.5f, 1, 0, -300, 180, 180);
        string initial = name.Length > 0 ? name[..1].ToUpperInvariant() : "?";
        avatar.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                dl.Circle(r.center, r.width / 2, Color.Hex(0xC9D6EA));
                dl.Circle(r.center, r.width / 2 - 8, Blue);
                dl.Text(initial, r, 96, Color.White);
            },
        });
        Overlay.Text(sheet, "TxtName", name, 58, Color.Hex(0x1C2B45)).rect.Place(0.5f, 1, 0, -450, 900, 80);
        Overlay.Text(sheet, "TxtBody", Overlay.Wrap(body, 38, 900), 38, Color.Hex(0x5B6B85)).rect.Place(0.5f, 1, 0, -560, 980, 120);
        Overlay.Button(sheet, "BtnContinue", "Continue as " + name, Blue, BlueEdge, Color.White, () => s.Answer(true), 55, 50)
            .rect.Place(0.5f, 0, 0, 250, 900, 116);
        Overlay.Button(sheet, "BtnCancel", "Cancel", Color.Hex(0xE2E7EF), Color.Hex(0xB9C2D0), Color.Hex(0x33425C), () => s.Answer(false), 55, 50)
            .rect.Place(0.5f, 0, 0, 100, 900, 106);
    }

    static void BuildShare(GameObject sheet, string name, string link, SocialSheet s)
    {
        Overlay.Text(sheet, "TxtName", name, 46, Color.Hex(0x1C2B45), TextAlign.Left).rect.Place(0.5f, 1, 40, -220, 900, 70);
        var card = new GameObject("LinkCard", sheet);
        card.rect.Place(0.5f, 1, 0, -420, 940, 280);
        card.AddComponent(new Image { color = Color.White, cornerRadius = 28, outline = Color.Hex(0xD3DAE6), outlineWidth = 3 });
        var art = new GameObject("Art", card);
        art.rect.Place(0, 0.5f, 150, 0, 220, 220);
        art.AddComponent(new Shape { draw = HouseArt.DrawAppIcon });
        Overlay.Text(card, "TxtApp", "Waterworks", 54, Color.Hex(0x1C2B45), TextAlign.Left).rect.Place(0, 0.5f, 600, 70, 560, 70);
        Overlay.Text(card, "TxtTagline", "Turn the pipes, open the valve, fill the tank.", 30, Color.Hex(0x5B6B85), TextAlign.Left).rect.Place(0, 0.5f, 600, 10, 560, 50);
        Overlay.Text(card, "TxtLink", link, 30, Color.Hex(0x1877F2), TextAlign.Left).rect.Place(0, 0.5f, 600, -60, 560, 50);
        Overlay.Button(sheet, "BtnPost", "Post", Blue, BlueEdge, Color.White, () => s.Answer(true), 55, 52)
            .rect.Place(0.5f, 0, 0, 250, 900, 116);
        Overlay.Button(sheet, "BtnCancel", "Cancel", Color.Hex(0xE2E7EF), Color.Hex(0xB9C2D0), Color.Hex(0x33425C), () => s.Answer(false), 55, 50)
            .rect.Place(0.5f, 0, 0, 100, 900, 106);
    }

    protected internal override void Awake() => back = BackKey.Push(this, () => Answer(false), BackLayer.Sheet);

    protected internal override void Update()
    {
        // Real time: the game's own time stands still while a sheet covers it.
        shown = Math.Min(1, shown + Time.unscaledDeltaTime / SlideSeconds);
        float k = Overlay.Ease(shown);
        sheet.rect.anchoredPosition = new Vector2(0, Height / 2 - Height * (1 - k));
        shade.color = Color.Hex(0x000000, 0.6f * k);
    }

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
