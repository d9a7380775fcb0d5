using System.Collections;
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>One row of the leaderboard's answer.</summary>
public sealed record LeaderboardItem(int rank, string name, int score, string countryCode, string playerId, string avatarUrl = "");

/// <summary>
/// The leaderboard: "Connecting to server" while the top ten load, then the rows and the
/// player's own. Until a leaderboard service is plugged in through <see cref="Fetch"/>, every
/// fetch fails, and the popup says it cannot connect.
/// </summary>
public sealed class PopupPlayServices : Popup
{
    public const string CONNECTING = "Connecting to server", CANNOT_CONNECT = "Cannot connect to server. Try again later!";
    public const int LEADER_BROAD_LIMIT_ITEM = 10;

    sealed class Source { public Action<int, string, int, Action<bool, LeaderboardItem[]?>>? fetch; }

    /// <summary>
    /// Fetches a leaderboard (id, scope, limit, callback on the frame thread). None by default:
    /// the game has no leaderboard service yet, so the fetch fails after a moment, as an
    /// unreachable server would.
    /// </summary>
    public static Action<int, string, int, Action<bool, LeaderboardItem[]?>>? Fetch
    {
        get => Engine.Engine.World.Get(() => new Source()).fetch;
        set => Engine.Engine.World.Get(() => new Source()).fetch = value;
    }

    public GameObject mask = null!;
    public GameObject textContent = null!;
    public GameObject content = null!;
    public GameObject btn_LoginFb = null!;
    public Label textPlayerName = null!, textPlayerScore = null!, textPlayerRank = null!;
    public List<GameObject> go_items = new();
    public LeaderboardItem[] leaderboardItems = [];
    public Action? btn_Close_Callback;
    public bool textEffectStop;

    Label Status => textContent.GetComponent<Label>()!;

    public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
    {
        Setup();
        btn_Close_Callback = Take(list_actions, PopupButtonEvent.ClosePressed);
        PlayShow();
        Focus.Prefer(gameObject.FindDeep("BtnClose")!);
    }

    void Setup()
    {
        mask.SetActive(false);
        isShow = false;
        if (GameCache.Instance.connectedToServer) textContent.SetActive(false);
        else
        {
            textContent.SetActive(true);
            Status.text = CONNECTING;
            StartCoroutine(TextEffect(Status));
        }
        content.rect.anchoredPosition = Vector2.Zero;
        try
        {
            if (Fetch is { } fetch) fetch(GameConfig.LEADERBROAD_ID, "lifetime", LEADER_BROAD_LIMIT_ITEM, setupLeaderBroad);
            else StartCoroutine(NoService());
        }
        catch (Exception e) { Log.Info("leaderboard: the fetch could not start: " + e.Message); }
    }

    IEnumerator NoService()
    {
        yield return new WaitForSeconds(1.2f);
        setupLeaderBroad(false, null);
    }

    /// <summary>"Connecting to server", then one, two and three dots, and again, until told to stop.</summary>
    IEnumerator TextEffect(Label label)
    {
        textEffectStop = false;
        var text = label.text;
        int k = 0;
        while (!textEffectStop)
        {
            k++;
            if (k > 3) label.text = text;
            else label.text += ".";
            k %= 4;
            yield return new WaitForSeconds(0.3f);
        }
    }

    public void setupLeaderBroad(bool success, LeaderboardItem[]? res)
    {
        if (res != null)
        {
            leaderboardItems = res;
            if (!gameObject.activeInHierarchy) return;
            textEffectStop = true;
            textContent.SetActive(false);
            BuildList();
        }
        else if (!GameCache.Instance.connectedToServer)
        {
            textEffectStop = true;
            textContent.SetActive(true);
            Status.text = CANNOT_CONNECT;
        }
    }

    void BuildList()
    {
        foreach (var go in go_items) GameObject.Destroy(go);
        go_items.Clear();
        for (int i = 0; i < Math.Min(leaderboardItems.Length, LEADER_BROAD_LIMIT_ITEM); i++)
        {
            var it = leaderboardItems[i];
            var row = new GameObject("Row" + (i + 1), content);
            row.rect.Place(0.5f, 1, 0, -60 - 110 * i, 780, 96);
            row.AddComponent(new Image { color = Color.Hex(0x1B4A7A), cornerRadius = 30, raycastTarget = false });
            PopupArt.Text(row, "TextRank", it.rank.ToString(), 44, PopupArt.Ink).rect.Place(0, 0.5f, 70, 0, 100, 70);
            var name = PopupArt.Text(row, "TextName", it.name, 40, Color.White);
            name.rect.Place(0.5f, 0.5f, -40, 0, 400, 70);
            PopupArt.Text(row, "TextScore", it.score.ToString(), 44, PieceArt.Gold).rect.Place(1, 0.5f, -100, 0, 180, 70);
            go_items.Add(row);
        }
        GameCache.Instance.connectedToServer = true;
    }

    public void BtnCloseOnClick() => Dismiss(btn_Close_Callback);

    protected override void OnBack() => BtnCloseOnClick();

    public static PopupPlayServices Build(GameObject parent)
    {
        var root = PopupArt.Frame(parent, "PopupPlayServices", 960, 1440, "LEADERBOARD", out var panel);
        var p = new PopupPlayServices();
        var list = new GameObject("Scroll", panel);
        list.rect.Place(0.5f, 0.5f, 0, 90, 860, 1000);
        list.AddComponent(new Image { color = Color.Hex(0x0C2239, 0.6f), cornerRadius = 30, raycastTarget = false });
        var content = new GameObject("Content", list);
        content.rect.Stretch();
        var status = PopupArt.Text(list, "TextContent", "", 48, Color.White, 760);
        status.rect.Place(0.5f, 0.5f, 0, 0, 800, 200);
        var mask = new GameObject("Mask", list);
        mask.rect.Stretch();
        mask.AddComponent(new Image { color = Color.Hex(0x0C2239, 0.9f), cornerRadius = 30 });
        mask.SetActive(false);

        var me = new GameObject("PlayerRow", panel);
        me.rect.Place(0.5f, 0, 0, 250, 860, 110);
        me.AddComponent(new Image { color = Color.Hex(0x2F9E57), cornerRadius = 34, raycastTarget = false });
        var rank = PopupArt.Text(me, "TextPlayerRank", "-", 44, Color.White);
        rank.rect.Place(0, 0.5f, 80, 0, 120, 70);
        var name = PopupArt.Text(me, "TextPlayerName", "You", 44, Color.White);
        name.rect.Place(0.5f, 0.5f, -40, 0, 420, 70);
        var score = PopupArt.Text(me, "TextPlayerScore", "", 44, PieceArt.Gold);
        score.rect.Place(1, 0.5f, -100, 0, 180, 70);

        // Logging in needs the social network's sign-in, which this build does not have yet: shown, not pressable.
        var login = PopupArt.ActionButton(panel, "BtnLoginFb", "LOG IN WITH FACEBOOK", new(0, -630), new(700, 110), PopupArt.Blue, PopupArt.BlueEdge, null, () => { }, 40);
        login.interactable = false;

        PopupArt.CloseButton(panel, p.BtnCloseOnClick);
        p.mask = mask;
        p.textContent = status;
        p.content = content;
        p.btn_LoginFb = login.gameObject;
        p.textPlayerRank = rank.GetComponent<Label>()!;
        p.textPlayerName = name.GetComponent<Label>()!;
        p.textPlayerScore = score.GetComponent<Label>()!;
        p.animator = PopupArt.Clips(root);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }

    protected internal override void OnEnable()
    {
        if (textPlayerScore != null) textPlayerScore.text = Math.Max(0, GameData.Instance.points).ToString();
    }
}
