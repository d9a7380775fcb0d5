/*
 * Shows the top scores and the player's own row, and offers a social login whose success sends the
 * score and reloads the list. Show runs Setup, which requests the list; the reply enters
 * setupLeaderBroad, and a usable one goes through the Loading coroutine to BuildList, which
 * creates the rows. LoginMask switches the login button's look through its enabled state, and
 * ItemLeaderBroadSetup builds and fills one row. GameCache keeps connectedToServer and
 * avatarLoaded outside the popup, so a later opening skips the connecting text and the picture
 * download. Build must bind the fields before Show is called.
 */
using System.Collections;
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>
/// The leaderboard: "Connecting to server" while the top ten load, a short loading fill, then
/// the rows and the player's own row with their picture, and the social login.
/// </summary>
public sealed class PopupPlayServices : Popup
{
    public const string CONNECTING = "Connecting to server", CANNOT_CONNECT = "Cannot connect to server. Try again later!";
    public const string LOGIN_FAILED = "Login failed!", LOGIN_COMPLETED = "Logged in!";
    /// <summary>
    /// Limits the rows built as well as the entries requested, and Build sizes the list from it: 92
    /// * 10 + 20 = 940 units high.
    /// </summary>
    public const int LEADER_BROAD_LIMIT_ITEM = 10;
    /// <summary>Shown over an empty board, above the player's own row.</summary>
    public const string NO_SCORES = "No scores yet. Finish a level to get on the board.";

    // ---- bound when built ----
    public RectTransform scroll = null!;
    /// <summary>
    /// Makes one row under the given parent. A replacement must put an ItemLeaderBroadSetup on the
    /// object it returns, since BuildList uses that component without a null check.
    /// </summary>
    public Func<GameObject, GameObject> item = ItemLeaderBroadSetup.Build;
    public GameObject content = null!;
    public GameObject mask = null!;
    public Image fillerImage = null!;
    public Label textPlayerName = null!, textPlayerScore = null!, textPlayerRank = null!;
    public Image imagePlayerFlag = null!;
    public GameObject btn_LoginFb = null!;
    public GameObject avatar = null!;
    public Picture fb = AccountIcon;
    public GameObject textContent = null!;

    // ---- state ----
    public List<GameObject> go_items = new();
    /// <summary>
    /// Items of the last reply, without nulls. They are kept in a field because BuildList reads
    /// them after the loading bar has filled, well after the callback returned.
    /// </summary>
    public LeaderboardItem[] leaderboardItems = [];
    public Action? btn_Close_Callback;
    /// <summary>
    /// Ends the TextEffect coroutine, which clears the flag when it starts and tests it after each
    /// wait.
    /// </summary>
    public bool textEffectStop;

    Label Status => textContent.GetComponent<Label>()!;
    LoginMask LoginButtonMask => btn_LoginFb.GetComponent<LoginMask>()!;

    public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
    {
        Setup();
        btn_Close_Callback = Take(list_actions, PopupButtonEvent.ClosePressed);
        PlayShow();
    }

    /// <summary>
    /// Puts the popup back to its opening state, as the same instance can be shown more than once,
    /// then requests fresh data.
    /// </summary>
    void Setup()
    {
        // The mask can still be up if the popup was closed while the bar was filling.
        mask.SetActive(false);
        isShow = false;
        // Once a list has been built, its rows stay visible until the new reply, so no connecting
        // text is needed. Hiding the text also clears an earlier NO_SCORES message.
        if (GameCache.Instance.connectedToServer) textContent.SetActive(false);
        else
        {
            textContent.SetActive(true);
            Status.text = CONNECTING;
            StartCoroutine(TextEffect(Status));
        }
        content.rect.anchoredPosition = Vector2.Zero;
        bool loggedIn = FacebookHelper.Instance.IsLoggedIn;
        // Switching the component on or off is what changes the button's caption and icon.
        LoginButtonMask.enabled = loggedIn;
        avatar.SetActive(loggedIn);
        FetchList();
    }

    /// <summary>
    /// The result comes through setupLeaderBroad, not as a return value. An exception from the call
    /// is logged and goes no further, so Show can still finish opening the popup.
    /// </summary>
    void FetchList()
    {
        try
        {
            GameServices.Instance.FetchLeaderboard(GameConfig.LEADERBROAD_ID, LeaderboardTypes.LifeTime, LEADER_BROAD_LIMIT_ITEM, 0, setupLeaderBroad);
        }
        catch (Exception e) { Log.Info("leaderboard: the fetch could not start: " + e.Message); }
    }

    /// <summary>The text, then one, two and three dots, and again, one step every 0.3 s until told to stop.</summary>
    IEnumerator TextEffect(Label label)
    {
        textEffectStop = false;
        // Keeps the plain text to return to, because the label itself is changed. The caller must
        // therefore set the label before starting the coroutine.
        var text = label.text;
        int k = 0;
        while (!textEffectStop)
        {
            k++;
            // Steps 1, 2 and 3 each add a dot; step 4 restores the plain text and k wraps to 0, so
            // a cycle lasts four steps, or about 1.2 s.
            if (k > 3) label.text = text;
            else label.text += ".";
            k %= 4;
            yield return new WaitForSeconds(0.3f);
        }
    }

    /// <summary>
    /// Receives the reply to FetchList. Without a response, the failure text appears only if no
    /// list has been built so far; otherwise the rows already there stay.
    /// </summary>
    public void setupLeaderBroad(bool success, LeaderboardResponse? res)
    {
        if (res != null)
        {
            try
            {
                // BuildList reads members of each item, so null entries are dropped first.
                leaderboardItems = res.items.Where(i => i != null).ToArray();
                // If the popup was closed before the reply, the items are stored but no animation
                // starts; the next Show requests the list again.
                if (!gameObject.activeInHierarchy) return;
                textEffectStop = true;
                textContent.SetActive(false);
                StartCoroutine(Loading());
            }
            catch (Exception e) { Log.Info("leaderboard: the list could not be shown: " + e.Message); }
        }
        else if (!GameCache.Instance.connectedToServer)
        {
            // TextEffect tests the flag after its wait and before its next write, so it ends
            // without adding dots to the message set below.
            textEffectStop = true;
            textContent.SetActive(true);
            Status.text = CANNOT_CONNECT;
        }
    }

    /// <summary>
    /// Fills the bar, holds it full for 0.3 s, then swaps the mask for the rows. The bar follows
    /// elapsed time, not network progress: the data has already arrived when it starts.
    /// </summary>
    IEnumerator Loading()
    {
        mask.SetActive(true);
        fillerImage.fillAmount = 0;
        const float speed = 1;
        while (fillerImage.fillAmount < 1)
        {
            // Scaling by the frame time makes the fill last about a second at any frame rate: 60
            // frames of 1/60 s add up to 1.
            fillerImage.fillAmount += speed * Time.deltaTime;
            yield return null;
        }
        yield return new WaitForSeconds(0.3f);
        mask.SetActive(false);
        BuildList();
    }

    /// <summary>
    /// Rebuilds the list from leaderboardItems and copies the player's entry to the row below it.
    /// The old rows are destroyed first, so repeated fetches don't stack rows on top of each other.
    /// </summary>
    void BuildList()
    {
        foreach (var go in go_items) GameObject.Destroy(go);
        go_items.Clear();
        float rowHeight = ItemLeaderBroadSetup.Height;
        int n = Math.Min(leaderboardItems.Length, LEADER_BROAD_LIMIT_ITEM);
        // The content is at least as tall as the visible list: three rows need 276 units, so the
        // list's 940 is used instead.
        content.rect.sizeDelta = new Vector2(content.rect.sizeDelta.X, Math.Max(rowHeight * n, scroll.size.Y));
        content.rect.anchoredPosition = Vector2.Zero;
        var me = GameServices.PlayerId;
        // Walks the whole reply rather than the first n items, so a player placed beyond the row
        // limit still gets the own row filled, though no row in the list.
        for (int i = 0; i < leaderboardItems.Length; i++)
        {
            var it = leaderboardItems[i];
            if (i < LEADER_BROAD_LIMIT_ITEM)
            {
                var row = item(content);
                // Rows hang from the top edge, so y goes negative: 0, -92, -184 and so on.
                row.rect.anchoredPosition = new Vector2(0, -rowHeight * i);
                var setup = row.GetComponent<ItemLeaderBroadSetup>()!;
                setup.setup(it.rank, it.name, it.score, it.countryCode);
                setup.SetMine(it.playerId == me);
                go_items.Add(row);
            }
            // When no entry matches, the own row keeps what it showed before.
            if (it.playerId == me)
            {
                textPlayerName.text = it.name;
                textPlayerScore.text = it.score.ToString();
                imagePlayerFlag.sprite = Flags.FlagImage(it.countryCode);
                // Only the own row is shortened; list rows print the full rank. The division drops
                // the remainder, so 1999 becomes "1K".
                textPlayerRank.text = RankText(it.rank);
                if (!GameCache.Instance.avatarLoaded) StartCoroutine(LoadAvatar(it.avatarUrl));
            }
        }
        // Set for an empty reply too. From here on a failed fetch leaves the popup as it is.
        GameCache.Instance.connectedToServer = true;
        // An empty board says so, rather than showing a blank panel.
        if (n == 0)
        {
            textContent.SetActive(true);
            Status.text = NO_SCORES;
        }
    }

    /// <summary>The own row's rank: thousands as "K", millions as "M".</summary>
    public static string RankText(int r) => r switch
    {
        <= 0 => "",
        < 1_000 => r.ToString(),
        < 1_000_000 => r / 1_000 + "K",
        < 1_000_000_000 => r / 1_000_000 + "M",
        _ => r.ToString(),
    };

    /// <summary>
    /// Downloads the player's picture and shows it in the login button. A failure on the way ends
    /// the coroutine with avatarLoaded still false, so a later BuildList tries again.
    /// </summary>
    IEnumerator LoadAvatar(string link)
    {
        if (RestClient.ResolveLink(link) is not { } url) yield break;
        HttpReply? reply = null;
        // Only the call sits in the try, because C# forbids yield return in a try block that has a
        // catch. The callback passes the reply through the captured variable, which the wait below
        // polls.
        try { Http.Get(url, r => reply = r); }
        catch (Exception e) { Log.Info("avatar: " + e.Message); yield break; }
        yield return new WaitUntil(() => reply != null);
        // avatarLoaded is tested again because another LoadAvatar may have finished during the
        // wait.
        if (reply is not { Ok: true } got || GameCache.Instance.avatarLoaded) yield break;
        var image = avatar.GetComponent<Image>()!;
        if (Engine.Pictures.FromPng(image, got.Bytes) is not { } picture) yield break;
        Engine.Pictures.CutToCircle(picture); // the frame around it is round
        image.sprite = picture.Name;
        // Replaces the placeholder colour given in Build.
        image.color = Color.White;
        GameCache.Instance.avatarLoaded = true;
        LoginButtonMask.enabled = true;
        avatar.SetActive(true);
    }

    public void BtnCloseOnClick() => Dismiss(btn_Close_Callback);

    protected override void OnBack() => BtnCloseOnClick();

    public void BtnLoginFBOnClick()
    {
        // Setup clears isShow on each opening, so presses are ignored until it is set again, and
        // also once the player is logged in.
        if (!isShow || FacebookHelper.Instance.IsLoggedIn) return;
        Services.AudioManager.Instance?.Play(Services.SoundName.BUTTON);
        FacebookHelper.Instance.Login(OnLoginFailed, OnLoginSuccess);
    }

    void OnLoginFailed(string message) => PopupManager.Instance?.ShowNotification(LOGIN_FAILED, fb, 1.5f, null);

    /// <summary>
    /// Updates the button at once, sends the local points and schedules a new fetch. The catch
    /// keeps an exception in those last two steps from suppressing the success message.
    /// </summary>
    void OnLoginSuccess()
    {
        LoginButtonMask.enabled = true;
        avatar.SetActive(true);
        try
        {
            GameServices.Instance.UpdateScore(GameConfig.LEADERBROAD_ID, GameData.Instance.points, null, null, null);
            StartCoroutine(FetchAgain());
        }
        catch (Exception e) { Log.Info("leaderboard: after the login: " + e.Message); }
        PopupManager.Instance?.ShowNotification(LOGIN_COMPLETED, fb, 1.5f, null);
    }

    /// <summary>
    /// Waits a fixed second after the score was sent, not for its completion, then repeats the
    /// whole reply path, loading bar included.
    /// </summary>
    IEnumerator FetchAgain()
    {
        yield return new WaitForSeconds(1);
        FetchList();
    }

    /// <summary>
    /// Negative points show as 0. Once a list has been built, the score already in the row is left
    /// alone.
    /// </summary>
    protected override void OnEnable()
    {
        // Before the server has answered, the own row shows what the game knows.
        if (textPlayerScore != null && !GameCache.Instance.connectedToServer) textPlayerScore.text = Math.Max(0, GameData.Instance.points).ToString();
    }

    /// <summary>The player's account: a head and shoulders in a round badge.</summary>
    public static void AccountIcon(DrawList dl, Rect r, Color tint)
    {
        // Everything scales with the shorter side: at 100 units the badge radius is 44 and the
        // head's is 15, 12 above the centre. Only the tint's alpha is used, so the icon can fade
        // but keeps its own colours.
        var m = r.center; float s = Math.Min(r.width, r.height);
        dl.Circle(m, s * 0.44f, Color.Hex(0x0E2E52).Scale(tint.a));
        var w = Color.White.Scale(tint.a);
        dl.Circle(m + new Vector2(0, s * 0.12f), s * 0.15f, w);
        dl.Arc(m + new Vector2(0, -s * 0.3f), s * 0.24f, 0, 180, s * 0.12f, w);
    }

    /// <summary>
    /// Assembles the popup and leaves it hidden. The component is created early so the buttons can
    /// be wired to its methods, and attached only after its fields are bound.
    /// </summary>
    public static PopupPlayServices Build(GameObject parent)
    {
        var root = PopupArt.Frame(parent, "PopupPlayServices", 960, 1500, "LEADERBOARD", out var panel);
        var p = new PopupPlayServices();
        var list = new GameObject("Scroll", panel);
        list.rect.Place(0.5f, 0.5f, 0, 140, 860, ItemLeaderBroadSetup.Height * LEADER_BROAD_LIMIT_ITEM + 20);
        list.AddComponent(new Image { color = Color.Hex(0x0C2239, 0.6f), cornerRadius = 30, raycastTarget = false });
        var content = new GameObject("Content", list);
        content.rect.Place(0.5f, 1, 0, 0, 840, list.rect.size.Y);
        // With anchor and pivot both at the top edge, a new height from BuildList extends the
        // content downward and the first row stays put.
        content.rect.pivot = new Vector2(0.5f, 1);
        content.rect.anchoredPosition = Vector2.Zero;
        var status = PopupArt.Text(list, "TextContent", "", 48, Color.White, 760);
        status.rect.Place(0.5f, 0.5f, 0, 0, 800, 200);

        // The loading overlay: a bar that fills in about a second.
        var mask = new GameObject("Mask", list);
        mask.rect.Stretch();
        mask.AddComponent(new Image { color = Color.Hex(0x0C2239, 0.92f), cornerRadius = 30 });
        PopupArt.Text(mask, "TxtLoading", "Loading", 44, PopupArt.Ink).rect.Place(0.5f, 0.5f, 0, 70, 600, 70);
        var track = new GameObject("Track", mask);
        track.rect.Place(0.5f, 0.5f, 0, -20, 560, 44);
        track.AddComponent(new Image { color = Color.Hex(0x16406B), cornerRadius = 22 });
        var fill = new GameObject("Filler", track);
        fill.rect.Stretch(6, 6, 6, 6);
        var filler = fill.AddComponent(new Image { color = PopupArt.PointBlue, cornerRadius = 16, fillAmount = 0 });
        mask.SetActive(false);

        var me = new GameObject("PlayerRow", panel);
        me.rect.Place(0.5f, 0, 0, 330, 860, 120);
        me.AddComponent(new Image { color = Color.Hex(0x2F9E57), cornerRadius = 34, outline = Color.Hex(0x7EE29C), outlineWidth = 4, raycastTarget = false });
        var rank = PopupArt.Text(me, "TextPlayerRank", "", 46, Color.White);
        rank.rect.Place(0, 0.5f, 70, 0, 120, 70);
        var flag = new GameObject("ImagePlayerFlag", me);
        flag.rect.Place(0, 0.5f, 190, 0, 84, 56);
        var flagImage = flag.AddComponent(new Image { sprite = Flags.UNKNOWN_FLAG, raycastTarget = false });
        var name = PopupArt.Text(me, "TextPlayerName", "You", 44, Color.White);
        name.GetComponent<Label>()!.alignment = TextAlign.Left;
        name.rect.Place(0, 0.5f, 475, 0, 370, 70);
        var score = PopupArt.Text(me, "TextPlayerScore", "", 46, PieceArt.Gold);
        score.GetComponent<Label>()!.alignment = TextAlign.Right;
        score.rect.Place(1, 0.5f, -130, 0, 200, 70);

        var login = PopupArt.ActionButton(panel, "BtnLoginFb", LoginMask.LOG_IN, new(0, -570), new(720, 120), PopupArt.Blue, PopupArt.BlueEdge,
            AccountIcon, p.BtnLoginFBOnClick, 48);
        var loginMask = login.gameObject.AddComponent(new LoginMask());
        // Starts in the logged-out look. The label and icon are still unbound here, which the
        // mask's null checks allow for.
        loginMask.enabled = false;
        var av = new GameObject("Avatar", login.gameObject);
        av.rect.Place(0, 0.5f, 70, 0, 104, 104);
        av.AddComponent(new Image { color = Color.Hex(0xC9D6EA), cornerRadius = 52, raycastTarget = false });
        av.AddComponent(new Shape { draw = (dl, r, _) => dl.Arc(r.center, r.width / 2 + 2, 0, 360, 8, Color.White) });
        av.SetActive(false);

        PopupArt.CloseButton(panel, p.BtnCloseOnClick);
        p.scroll = list.rect;
        p.content = content;
        p.mask = mask;
        p.fillerImage = filler;
        p.textContent = status;
        p.textPlayerRank = rank.GetComponent<Label>()!;
        p.textPlayerName = name.GetComponent<Label>()!;
        p.textPlayerScore = score.GetComponent<Label>()!;
        p.imagePlayerFlag = flagImage;
        p.btn_LoginFb = login.gameObject;
        p.avatar = av;
        // Looked up by child name, so these strings must match the names ActionButton gives its
        // children; a missing "Label" throws here.
        loginMask.label = login.gameObject.Find("Label")!.GetComponent<Label>()!;
        loginMask.icon = login.gameObject.Find("Icon");
        p.animator = PopupArt.Clips(root);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }
}

/// <summary>
/// The login button's mask: once logged in, the button frames the player's picture and says
/// so instead of offering the login.
/// </summary>
public sealed class LoginMask : Component
{
    public const string LOGGED_IN = "LOGGED IN", LOG_IN = "LOG IN";
    public Label? label;
    public GameObject? icon;

    /// <summary>
    /// Being enabled stands for being logged in, so callers switch the component and never touch
    /// the caption themselves.
    /// </summary>
    protected override void OnEnable() { if (label != null) label.text = LOGGED_IN; icon?.SetActive(false); }
    protected override void OnDisable() { if (label != null) label.text = LOG_IN; icon?.SetActive(true); }
}

/// <summary>One row of the leaderboard: rank, flag, name and score.</summary>
public sealed class ItemLeaderBroadSetup : Component
{
    /// <summary>
    /// The step from one row to the next. The row itself is 10 shorter, 82 units, which leaves the
    /// gap.
    /// </summary>
    public const float Height = 92;
    public Label textRank = null!, textName = null!, textScore = null!;
    public Image imageFlag = null!;
    Image face = null!;
    static readonly Color Face = Color.Hex(0x1B4A7A), MineFace = Color.Hex(0x2F9E57), MineEdge = Color.Hex(0x7EE29C);

    /// <summary>The player's own row stands out in the list as it does below it.</summary>
    public bool IsMine { get; private set; }

    /// <summary>
    /// Writes both the fill and the outline in either case, so calling it again with false fully
    /// undoes the highlight.
    /// </summary>
    public void SetMine(bool mine)
    {
        IsMine = mine;
        face.color = mine ? MineFace : Face;
        face.outline = mine ? MineEdge : null;
    }

    public void setup(int rank, string name, int score, string country_code)
    {
        textRank.text = rank.ToString();
        textName.text = name;
        textScore.text = score.ToString();
        imageFlag.sprite = Flags.FlagImage(country_code);
    }

    /// <summary>The row template: placed by its top edge at the top of the list.</summary>
    public static GameObject Build(GameObject parent)
    {
        var row = new GameObject("Item", parent);
        row.rect.Place(0.5f, 1, 0, 0, 820, Height - 10);
        row.rect.pivot = new Vector2(0.5f, 1);
        row.rect.anchoredPosition = Vector2.Zero;
        var face = new GameObject("Face", row);
        face.rect.Stretch();
        var s = new ItemLeaderBroadSetup();
        // The outline has a width but no colour until SetMine supplies one for the player's row.
        s.face = face.AddComponent(new Image { color = Face, cornerRadius = 28, outlineWidth = 4, raycastTarget = false });
        var rank = PopupArt.Text(row, "TextRank", "", 42, PopupArt.Ink);
        rank.rect.Place(0, 0.5f, 60, 0, 100, 60);
        var flag = new GameObject("ImageFlag", row);
        flag.rect.Place(0, 0.5f, 170, 0, 72, 48);
        s.imageFlag = flag.AddComponent(new Image { sprite = Flags.UNKNOWN_FLAG, raycastTarget = false });
        var name = PopupArt.Text(row, "TextName", "", 40, Color.White);
        name.GetComponent<Label>()!.alignment = TextAlign.Left;
        name.rect.Place(0, 0.5f, 430, 0, 380, 60);
        var score = PopupArt.Text(row, "TextScore", "", 42, PieceArt.Gold);
        score.GetComponent<Label>()!.alignment = TextAlign.Right;
        score.rect.Place(1, 0.5f, -120, 0, 200, 60);
        s.textRank = rank.GetComponent<Label>()!;
        s.textName = name.GetComponent<Label>()!;
        s.textScore = score.GetComponent<Label>()!;
        // BuildList finds the component through GetComponent, so it has to sit on the returned
        // object itself, not on a child.
        row.AddComponent(s);
        return row;
    }
}
