using System.Numerics;
using Waterworks.Engine;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Services;

/// <summary>
/// The developer console: a log view and buttons that grant coins and points and unlock
/// levels. Its entry button is hidden at start-up; only a development run (--console) shows it.
/// </summary>
public sealed class DevConsole : Component
{
    public Label txtLog = null!;
    /// <summary>The lines of <see cref="txtLog"/> that fit the view, newest last.</summary>
    public Label txtLogView = null!;
    public GameObject scrollViewLog = null!;
    public GameObject btn_Test = null!;
    public GameObject panel = null!;
    /// <summary>Whether this run may show the entry button.</summary>
    public bool enabledForRun;
    public const int ViewLines = 16;
    /// <summary>The log view's text: big enough to read, wrapped to the view's width.</summary>
    public const float LogFont = 30, ViewWidth = 940, ViewHeight = 560;

    MainThreadQueue? inbox;
    LogSink? sink;
    TimeProvider clock = TimeProvider.System;
    BackHandler? back;

    protected override void Awake()
    {
        inbox = MainThread.Capture();
        clock = Time.Clock;
        sink = Log.Current;
        sink.Written += OnLog;
    }

    protected override void OnDestroy()
    {
        if (sink != null) sink.Written -= OnLog;
    }

    protected override void Start()
    {
        if (enabledForRun) btn_Test.SetActive(true);
        Focus.Demote(btn_Test);
    }

    // A full-screen ad has its own corner marks; the entry button steps aside while one shows.
    protected override void Update()
    {
        if (enabledForRun) btn_Test.SetActive(AdManager.Instance is not { FullScreenAdShowing: true });
    }

    /// <summary>A log line, from any thread: appended on the frame thread, whole, never trimmed.</summary>
    void OnLog(string message)
    {
        var now = clock.GetLocalNow();
        var line = "[" + now.Hour + ":" + now.Minute + ":" + now.Second + "][Log] : " + message + "\n";
        inbox?.Post(() =>
        {
            try
            {
                if (txtLog == null || IsDestroyed) return;
                txtLog.text += line;
                RefreshView();
            }
            catch (Exception) { }
        });
    }

    void RefreshView()
    {
        var text = txtLog.text;
        int end = text.Length, start = end, lines = 0;
        while (start > 0 && lines <= ViewLines)
        {
            start--;
            if (text[start] == '\n' && start < end - 1) lines++;
        }
        var tail = text[(start == 0 ? 0 : start + 1)..].TrimEnd('\n');
        // Long lines wrap; the newest lines that fit show, from the top of the view down.
        var wrapped = tail.Split('\n').SelectMany(l => Wrap(l, LogFont, ViewWidth)).ToList();
        float line = TextMetrics.Measure("Ag", LogFont).Y;
        int fit = Math.Max(1, (int)(ViewHeight / line));
        if (wrapped.Count > fit) wrapped.RemoveRange(0, wrapped.Count - fit);
        txtLogView.text = string.Join("\n", wrapped);
        var r = txtLogView.gameObject.rect;
        r.sizeDelta = new(ViewWidth, txtLogView.text.Length == 0 ? line : TextMetrics.Measure(txtLogView.text, LogFont).Y);
        r.anchoredPosition = new(0, -20 - r.sizeDelta.Y / 2);
    }

    /// <summary>One log line as lines no wider than <paramref name="width"/>: broken at spaces, a long word where it must.</summary>
    internal static IEnumerable<string> Wrap(string text, float size, float width)
    {
        if (text.Length == 0) { yield return ""; yield break; }
        // The view shows the start of a huge line; the whole of it stays in the log file.
        if (text.Length > 2000) text = text[..2000] + "…";
        int at = 0;
        while (at < text.Length)
        {
            int end = at, lastSpace = -1;
            float w = 0;
            while (end < text.Length && (w += TextMetrics.Measure(text[end].ToString(), size).X) <= width)
            {
                if (text[end] == ' ') lastSpace = end;
                end++;
            }
            if (end >= text.Length) { yield return text[at..]; yield break; }
            if (lastSpace > at) { yield return text[at..lastSpace]; at = lastSpace + 1; }
            else { int cut = Math.Max(end, at + 1); yield return text[at..cut]; at = cut; }
        }
    }

    public void BtnTestOnClick()
    {
        bool show = !panel.activeSelf;
        panel.SetActive(show);
        if (show) back = BackKey.Push(this, BtnTestOnClick, BackLayer.Sheet);
        else { back?.Remove(); back = null; }
    }

    public void BtnShowLogOnClick()
    {
        scrollViewLog.SetActive(!scrollViewLog.activeSelf);
        if (scrollViewLog.activeSelf) RefreshView();
    }

    public void BtnClearLogOnClick()
    {
        txtLog.text = "";
        txtLogView.text = "";
    }

    public void BtnAddCoinOnClick() => GameData.Instance.increaseCoin(100);

    public void BtnAddPointOnClick() => GameData.Instance.increasePoint(1000);

    public void BtnUnlock1LvOnClick() => Unlock(1);

    public void BtnUnlock16LvOnClick() => Unlock(16);

    /// <summary>
    /// Passes the newest level with three stars and opens the next <paramref name="count"/>,
    /// those between passed with three stars too; nothing beyond the last level.
    /// </summary>
    public static void Unlock(int count)
    {
        var data = GameData.Instance;
        var stars = data.listLevelStars;
        // One more level fits until the list is full; sixteen more only while 544 + 16 stays below a full list.
        int full = count == 1 ? GameConfig.NUMBER_OF_SIMPLE_LEVEL : GameConfig.NUMBER_OF_SIMPLE_LEVEL - count;
        if (stars.Count >= full) return;
        if (stars.Count > 0) stars[stars.Count - 1] = 3;
        for (int i = 1; i < count; i++) stars.Add(3);
        stars.Add(0);
        data.unlockLevel += count;
        GameCache.Instance.simpleLevelSelected = data.unlockLevel;
        data.unlockLvState.NewLevelState();
    }

    /// <summary>The entry button (hidden), the panel of buttons and the log view, under <paramref name="parent"/>.</summary>
    public static DevConsole Create(GameObject parent, bool enabledForRun)
    {
        var root = new GameObject("DevConsole", parent);
        root.rect.Stretch();
        var console = new DevConsole { enabledForRun = enabledForRun };

        var entry = new GameObject("BtnTest", root);
        entry.rect.Place(0, 1, 80, -40, 130, 60);
        entry.AddComponent(new Image { color = Color.Hex(0x8E2027, 0.9f), cornerRadius = 30 });
        entry.AddComponent<Button>().AddListener(console.BtnTestOnClick);
        Text(entry, "Label", "DEV", 36).rect.Stretch();

        var panel = new GameObject("ConsolePanel", root);
        // Above the banner along the bottom, never over it.
        panel.rect.Place(0.5f, 0, 0, 720, 1040, 1000);
        panel.AddComponent(new Image { color = Color.Hex(0x06182C, 0.96f), cornerRadius = 36, outline = Color.Hex(0xE8483F), outlineWidth = 4 });
        Text(panel, "Title", "Developer console", 44).rect.Place(0.5f, 1, 0, -50, 900, 70);
        (string name, string text, Action a)[] buttons =
        [
            ("BtnShowLog", "LOG", console.BtnShowLogOnClick),
            ("BtnClearLog", "CLEAR LOG", console.BtnClearLogOnClick),
            ("BtnAddCoin", "+100 COINS", console.BtnAddCoinOnClick),
            ("BtnAddPoint", "+1000 POINTS", console.BtnAddPointOnClick),
            ("BtnUnlock1Lv", "UNLOCK 1", console.BtnUnlock1LvOnClick),
            ("BtnUnlock16Lv", "UNLOCK 16", console.BtnUnlock16LvOnClick),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, text, a) = buttons[i];
            var b = new GameObject(name, panel);
            b.rect.Place(0.5f, 1, (i % 3 - 1) * 330, -140 - (i / 3) * 110, 310, 90);
            b.AddComponent(new Image { color = Color.Hex(0x1F5C94), cornerRadius = 30, outline = Color.Hex(0x4C8FD0), outlineWidth = 3 });
            b.AddComponent<Button>().AddListener(a);
            Text(b, "Label", text, 34).rect.Stretch();
        }
        var view = new GameObject("ScrollViewLog", panel);
        view.rect.Place(0.5f, 0, 0, 330, 980, 600);
        view.AddComponent(new Image { color = Color.Hex(0x000000, 0.6f), cornerRadius = 20 });
        var full = new GameObject("TxtLog", view);
        full.SetActive(false); // the whole text; the view shows its tail
        var txtLog = full.AddComponent<Label>();
        var shown = Text(view, "TxtLogView", "", LogFont);
        shown.rect.Place(0.5f, 1, 0, -20, ViewWidth, 40);
        var viewLabel = shown.GetComponent<Label>()!;
        viewLabel.alignment = TextAlign.Left;
        viewLabel.color = Color.Hex(0xBFE3FF);
        var close = new GameObject("BtnClose", panel);
        close.rect.Place(1, 1, -60, -50, 80, 80);
        close.AddComponent(new Image { color = Color.Hex(0xE8483F), cornerRadius = 40 });
        close.AddComponent<Button>().AddListener(console.BtnTestOnClick);
        var x = new GameObject("X", close);
        x.rect.Stretch();
        x.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center;
                dl.Line(m + new Vector2(-16, -16), m + new Vector2(16, 16), 8, Color.White);
                dl.Line(m + new Vector2(-16, 16), m + new Vector2(16, -16), 8, Color.White);
            },
        });

        console.txtLog = txtLog;
        console.txtLogView = viewLabel;
        console.scrollViewLog = view;
        console.btn_Test = entry;
        console.panel = panel;
        view.SetActive(false);
        panel.SetActive(false);
        root.AddComponent(console);
        return console;
    }

    static GameObject Text(GameObject parent, string name, string text, float size)
    {
        var go = new GameObject(name, parent);
        var l = go.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = Color.White;
        return go;
    }
}
