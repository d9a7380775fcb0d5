/*
 * Shows a login or share sheet over a dimmed cover and passes one yes or no to the callback given
 * to Build. Build lays out the sheet, lets BuildLogin or BuildShare fill in the component's
 * fields, and attaches the component last. Update slides the sheet up and, for a login, keeps
 * Continue in step with the typed fields. Accept either answers yes at once or hands the sheet to
 * onAccept, whose owner calls Busy and later Finish. Cancel, the back key and Finish all end in
 * Answer, which clears the callback, so a non-null callback also marks the sheet as open.
 */
using System.Numerics;
using Waterworks.Engine;

namespace Waterworks.Platform;

/// <summary>
/// A sheet of the social network: slides up over a dimmed game and answers yes or no once.
/// Its accept button may hand the answer to the network (<see cref="onAccept"/>), which then
/// shows the sheet busy until it calls <see cref="Finish"/>.
/// </summary>
public sealed class SocialSheet : Component
{
    public enum Kind { Login, Share }
    public const int MaxName = 24;
    /// <summary>What the network's stand-in takes for a password.</summary>
    public const int MinPassword = 6, MaxPassword = 128;

    // The game's own water blues: the sheet is the Waterworks account's, no other company's.
    static readonly Color Blue = Color.Hex(0x3AA7E8), BlueEdge = Color.Hex(0x1F6FA8), Header = Color.Hex(0x0E2E52), Paper = Color.Hex(0xF4F6FA);
    static readonly Color Dark = Color.Hex(0x1C2B45), Muted = Color.Hex(0x5B6B85), Field = Color.White, FieldEdge = Color.Hex(0xC4CEDD);
    const float SlideSeconds = 0.25f;

    public Kind kind;
    /// <summary>
    /// Build leaves this null, so its caller sets it afterwards; while it is null, Accept answers
    /// yes straight away.
    /// </summary>
    public Action<SocialSheet>? onAccept;
    public string country = "US";
    /// <summary>
    /// Non-null until the first answer. IsWaiting, Accept and Finish test it to learn whether an
    /// answer is still owed.
    /// </summary>
    Action<bool>? answered;
    GameObject sheet = null!;
    Image shade = null!;
    BackHandler? back;
    /// <summary>
    /// The slide's progress, from 0 to 1 before easing, and the sheet's height, from which Update
    /// works out its position.
    /// </summary>
    float shown, height;
    TextField? nameField, passwordField;
    Label? status, countryName;
    Image? countryFlag;
    /// <summary>
    /// The buttons that Busy disables. The accept button must be added last, because Update and the
    /// layout code reach it as buttons[^1]. Cancel stays out of the list so that it still works
    /// while the network is being asked.
    /// </summary>
    readonly List<Button> buttons = new();

    /// <summary>The name as typed, trimmed.</summary>
    public string EnteredName => nameField?.text.Trim() ?? "";
    /// <summary>The password as typed; it is sent once and kept nowhere.</summary>
    public string EnteredPassword => passwordField?.text ?? "";
    /// <summary>
    /// The name is judged trimmed but the password as typed, so spaces count towards its minimum
    /// length.
    /// </summary>
    bool CanContinue => Countries.IsName(EnteredName) && EnteredPassword.Length >= MinPassword;
    /// <summary>Accepted, and waiting for the network's answer.</summary>
    public bool IsWaiting => answered != null && status is { text.Length: > 0 };

    /// <summary>
    /// What body holds depends on the kind: the explanatory text of a login, but the name at the
    /// top of a share. A share doesn't show name, and a login doesn't show link.
    /// </summary>
    public static SocialSheet Build(Kind kind, string title, string body, string name, string country, string link, Action<bool> answered)
    {
        var cover = Overlay.Cover(kind == Kind.Login ? "FacebookLogin" : "FacebookShare", Color.Hex(0x000000, 0));
        var s = new SocialSheet { kind = kind, answered = answered, height = kind == Kind.Login ? 1370 : 900, country = country };
        s.shade = cover.GetComponent<Image>()!;

        var sheet = new GameObject("Sheet", cover);
        // Anchored to the bottom edge with its centre half a height below it, so the sheet starts
        // just out of view: at -685 for a login 1370 high.
        sheet.rect.Place(0.5f, 0, 0, -s.height / 2, 1080, s.height);
        sheet.AddComponent(new Image { color = Paper, cornerRadius = 56 });
        s.sheet = sheet;

        var bar = new GameObject("Header", sheet);
        bar.rect.Place(0.5f, 1, 0, -80, 1080, 160);
        bar.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                dl.Rect(r, Header, 56);
                // Squares off the header's lower corners, so that just the upper two follow the
                // sheet's rounded top.
                dl.Rect(r with { height = r.height / 2 }, Header);
            },
        });
        var icon = new GameObject("AppIcon", bar);
        icon.rect.Place(0, 0.5f, 100, 0, 96, 96);
        icon.AddComponent(new Shape { draw = HouseArt.DrawAppIcon });
        Overlay.Text(bar, "Brand", "Waterworks", 56, Color.White, TextAlign.Left).rect.Place(0, 0.5f, 340, 0, 360, 100);
        Overlay.Text(bar, "TxtTitle", title, 40, Color.Hex(0xDCE8FF), TextAlign.Right).rect.Place(1, 0.5f, -330, 0, 580, 80);

        if (kind == Kind.Login) BuildLogin(sheet, body, name, s);
        else BuildShare(sheet, body, link, s);
        // Created empty for both kinds, as an empty status means that nothing is being waited for.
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
                // Read at each draw, so the letter follows the typing. It is taken as a whole code
                // point, since a character stored as a surrogate pair would be cut in half by
                // n[0].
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
        s.nameField = box.AddComponent(new TextField { text = name, maxLength = MaxName, fontSize = 50, color = Dark, cursorColor = Blue });

        // The same field, masked: Enter in the name goes on to it, Enter here continues; a tap on either takes the keys.
        Overlay.Text(sheet, "TxtPasswordCaption", $"Password ({MinPassword} characters or more)", 34, Muted, TextAlign.Left).rect.Place(0.5f, 1, 0, -670, 900, 50);
        var secret = new GameObject("PasswordField", sheet);
        secret.rect.Place(0.5f, 1, 0, -750, 900, 110);
        secret.AddComponent(new Image { color = Field, cornerRadius = 24, outline = FieldEdge, outlineWidth = 4 });
        // Enter calls Accept directly, without passing through the Continue button or its
        // interactable state.
        s.passwordField = secret.AddComponent(new TextField { maxLength = MaxPassword, fontSize = 50, color = Dark, cursorColor = Blue, masked = true, active = false, onEnter = s.Accept });
        var fields = new[] { s.nameField, s.passwordField };
        s.nameField.group = s.passwordField.group = fields;
        s.nameField.onEnter = s.passwordField.Activate;
        box.AddComponent<Button>().AddListener(s.nameField.Activate);
        secret.AddComponent<Button>().AddListener(s.passwordField.Activate);
        // A name already there (the last login's, or the computer's) leaves the password to type.
        if (Countries.IsName(name)) s.passwordField.Activate();

        Overlay.Text(sheet, "TxtCountryCaption", "Country", 34, Muted, TextAlign.Left).rect.Place(0.5f, 1, 0, -840, 900, 50);
        var row = new GameObject("Country", sheet);
        row.rect.Place(0.5f, 1, 0, -920, 900, 110);
        row.AddComponent(new Image { color = Field, cornerRadius = 24, outline = FieldEdge, outlineWidth = 4, raycastTarget = false });
        var flag = new GameObject("Flag", row);
        flag.rect.Place(0, 0.5f, 190, 0, 96, 64);
        s.countryFlag = flag.AddComponent(new Image { raycastTarget = false });
        s.countryName = Overlay.Text(row, "TxtCountry", "", 44, Dark, TextAlign.Left);
        s.countryName.rect.Place(0, 0.5f, 560, 0, 500, 80);
        s.buttons.Add(Arrow(row, "BtnCountryPrev", true, () => s.Step(-1)));
        s.buttons.Add(Arrow(row, "BtnCountryNext", false, () => s.Step(1)));
        // Has to follow the creation of the flag and the label, which are both empty until this
        // fills them.
        s.ShowCountry();

        s.buttons.Add(Overlay.Button(sheet, "BtnContinue", "Continue", Blue, BlueEdge, Color.White, s.Accept, 55, 50));
        s.buttons[^1].gameObject.rect.Place(0.5f, 0, 0, 250, 900, 116);
        Overlay.Button(sheet, "BtnCancel", "Cancel", Color.Hex(0xE2E7EF), Color.Hex(0xB9C2D0), Color.Hex(0x33425C), () => s.Answer(false), 55, 50)
            .rect.Place(0.5f, 0, 0, 100, 900, 106);
    }

    /// <summary>
    /// The factor k mirrors the two strokes: at 1 they meet 12 units right of the centre, at -1 the
    /// same distance left of it.
    /// </summary>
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
        // C#'s % keeps the sign of its left operand, hence the second round: from index 0 by -1 in
        // a list of 5, -1 % 5 is -1, plus 5 is 4, the last entry. A code that isn't in the list
        // goes to the first country, whichever arrow was pressed.
        at = at < 0 ? 0 : ((at + by) % all.Length + all.Length) % all.Length;
        country = all[at].code;
        ShowCountry();
    }

    void ShowCountry()
    {
        // Both exist on a login sheet only.
        if (countryName is null || countryFlag is null) return;
        countryName.text = Countries.Name(country);
        countryFlag.sprite = Online.Flags.FlagImage(country);
    }

    /// <summary>
    /// The name parameter receives Build's body argument.
    /// </summary>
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
        Overlay.Text(card, "TxtLink", link, 30, BlueEdge, TextAlign.Left).rect.Place(0, 0.5f, 600, -60, 560, 50);
        s.buttons.Add(Overlay.Button(sheet, "BtnPost", "Post", Blue, BlueEdge, Color.White, s.Accept, 55, 52));
        s.buttons[^1].gameObject.rect.Place(0.5f, 0, 0, 250, 900, 116);
        Overlay.Button(sheet, "BtnCancel", "Cancel", Color.Hex(0xE2E7EF), Color.Hex(0xB9C2D0), Color.Hex(0x33425C), () => s.Answer(false), 55, 50)
            .rect.Place(0.5f, 0, 0, 100, 900, 106);
    }

    /// <summary>
    /// The back key counts as a no, like Cancel. The handler is kept so that Answer can take it off
    /// again.
    /// </summary>
    protected override void Awake() => back = BackKey.Push(this, () => Answer(false), BackLayer.Sheet);

    protected override void Update()
    {
        // Real time: the game's own time stands still while a sheet covers it.
        shown = Math.Min(1, shown + Time.unscaledDeltaTime / SlideSeconds);
        float k = Overlay.Ease(shown);
        // At k = 0 the centre is at -height / 2, below the edge; at k = 1 it is at height / 2,
        // with the sheet resting on the edge. A share sheet, 900 high, moves from -450 to 450.
        sheet.rect.anchoredPosition = new Vector2(0, height / 2 - height * (1 - k));
        shade.color = Color.Hex(0x000000, 0.6f * k);
        // Stops once a status text is set; otherwise the next frame would enable Continue again
        // after Busy had disabled it.
        if (kind == Kind.Login && status is { text.Length: 0 } && buttons.Count > 0)
            buttons[^1].interactable = CanContinue;
    }

    /// <summary>The accept button: answered here, or handed to the network.</summary>
    void Accept()
    {
        // Ignores a repeated press while the network is being asked, so onAccept isn't called
        // twice for one wait.
        if (answered is null || IsWaiting) return;
        // Repeats the button's own condition, because Enter in the password field arrives here
        // even when Continue is disabled.
        if (kind == Kind.Login && !CanContinue) return;
        if (onAccept is { } a) a(this);
        else Answer(true);
    }

    /// <summary>Shows the sheet waiting for the network; only Cancel still answers.</summary>
    public void Busy(string text)
    {
        // The text must not be empty: IsWaiting would stay false, and on a login Update would go
        // on enabling Continue.
        if (status != null) status.text = text;
        foreach (var b in buttons) b.interactable = false;
        if (nameField != null) nameField.enabled = false;
        if (passwordField != null) passwordField.enabled = false;
    }

    /// <summary>Closed by the network's answer rather than by the player.</summary>
    public bool ClosedByNetwork { get; private set; }

    /// <summary>The network's answer: closes the sheet.</summary>
    public void Finish(bool accepted)
    {
        // A reply that comes after the player has cancelled is dropped, and ClosedByNetwork stays
        // false.
        if (answered is null) return;
        // Set before answering, so that the callback can already read it.
        ClosedByNetwork = true;
        Answer(accepted);
    }

    /// <summary>Closes the sheet with the player's answer; only the first answer counts.</summary>
    public void Answer(bool accepted)
    {
        if (answered is not { } a) return;
        // Cleared before anything else, so a further call made from within the callback finds
        // nothing to answer. The callback itself runs last, when the back handler is gone and the
        // cover is already marked for destruction, which leaves it free to open another sheet.
        answered = null;
        back?.Remove();
        GameObject.Destroy(gameObject);
        a(accepted);
    }
}
