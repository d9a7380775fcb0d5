using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Services;

namespace Waterworks.Tests.Scenes;

/// <summary>The whole game booted on the headless host, from its start-up scene, over a store the test can shape.</summary>
sealed class MenuHost
{
    public static readonly DateTimeOffset Day1 = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    public readonly HeadlessHost host;
    public readonly SettingsStore store;

    MenuHost(SettingsStore store, DateTimeOffset now, bool console, TimeZoneInfo? zone = null, string dataDir = "")
    {
        this.store = store;
        host = new HeadlessHost(dataDir, now: now, zone: zone ?? TimeZoneInfo.Utc, store: store);
        AppConfig.Current.AdsFillRate = 0; // no interstitial between a level and its result
        _ = SoundBank.Music; // made once per process; waited for so the boot does not race it
        GameBoot.Start(host.engine, new LaunchOptions { Console = console });
        Arrive(SceneNames.MainMenu);
    }

    /// <summary>A first start: a new store, nothing saved yet.</summary>
    public static MenuHost FirstStart(bool console = false) => new(SettingsStore.InMemory(), Day1, console);

    /// <summary>
    /// A returning player: a first start on <paramref name="firstDay"/> made the store,
    /// <paramref name="seed"/> shaped it, and the game starts again at <paramref name="now"/>.
    /// </summary>
    public static MenuHost Returning(Action? seed = null, DateTimeOffset? now = null, DateTimeOffset? firstDay = null, bool console = false)
    {
        var store = SettingsStore.InMemory();
        new HeadlessHost(now: firstDay ?? Day1, zone: TimeZoneInfo.Utc, store: store).Enter();
        GameData.Instance.LoadData();
        seed?.Invoke();
        return new MenuHost(store, now ?? Day1.AddHours(1), console);
    }

    /// <summary>The game over a store of the caller's (a file in a data directory), at a time and zone of its own.</summary>
    public static MenuHost On(SettingsStore store, DateTimeOffset now, TimeZoneInfo zone, string dataDir = "") => new(store, now, false, zone, dataDir);

    /// <summary>A store shaped for the next start, written through the game's own keys.</summary>
    public static MenuHost Again(MenuHost previous, DateTimeOffset now) => new(previous.store, now, false);

    public GameData Data { get { host.Enter(); return GameData.Instance; } }
    public GameCache Cache { get { host.Enter(); return GameCache.Instance; } }

    /// <summary>Steps until the scene is loaded, has had its first frame, and its fade has cleared.</summary>
    public void Arrive(string scene)
    {
        try
        {
            host.StepUntil(() => SceneManager.ActiveScene == scene, 300, "loading " + scene);
            host.Step();
            host.StepUntil(() => LoadSceneManager.Instance is { opening: false, closing: false }, 300, "arriving at " + scene);
        }
        catch (TimeoutException e)
        {
            host.Enter();
            throw new TimeoutException($"{e.Message} (on {SceneManager.ActiveScene}); the log:\n" + string.Join("\n", Log.Recent.TakeLast(20)));
        }
    }

    public void Tap(string name) => host.Tap(name);

    /// <summary>An object by its path below a named object (a popup's panel is no root of its own).</summary>
    public GameObject Under(string owner, string path) =>
        host.Find(owner).Find(path) ?? throw new InvalidOperationException($"no \"{path}\" under {owner}");

    public string Label(string name) => host.Label(name);

    /// <summary>A label's text on one line, however the screen wrapped it.</summary>
    public string Text(string name) => host.Label(name).Replace('\n', ' ');

    public T The<T>() where T : Component
    {
        host.Enter();
        foreach (var r in host.engine.Roots)
            if (r.GetComponentInChildren<T>() is { } c) return c;
        throw new InvalidOperationException("no " + typeof(T).Name);
    }

    public bool Active(string name) => host.TryFind(name) is { activeInHierarchy: true };

    // ---- the level selection ----

    public ScrollviewLevelController Pages => The<ScrollviewLevelController>();

    public float ContentX => Pages.content.anchoredPosition.X;

    public static float PagePosition(int pack) => -600 - 1100 * (pack - 1);

    /// <summary>Drags the page by <paramref name="dx"/>, then holds still long enough that the release keeps no speed.</summary>
    public void SlowDrag(float dx)
    {
        var start = host.Find("ScrollView").rect.WorldCenter + new Vector2(0, -480);
        host.engine.PushPointer(PointerPhase.Down, start);
        host.Step();
        for (int i = 1; i <= 20; i++)
        {
            host.engine.PushPointer(PointerPhase.Move, start + new Vector2(dx * i / 20f, 0));
            host.Step();
        }
        host.Step(12);
        host.engine.PushPointer(PointerPhase.Up, start + new Vector2(dx, 0));
        host.Step();
    }

    /// <summary>A quick flick: a few frames and let go while moving.</summary>
    public void Flick(float dx)
    {
        var start = host.Find("ScrollView").rect.WorldCenter + new Vector2(0, -480);
        host.engine.PushPointer(PointerPhase.Down, start);
        host.Step();
        for (int i = 1; i <= 3; i++)
        {
            host.engine.PushPointer(PointerPhase.Move, start + new Vector2(dx * i / 3f, 0));
            host.Step();
        }
        host.engine.PushPointer(PointerPhase.Up, start + new Vector2(dx, 0));
        host.Step();
    }

    public void Settle() => host.StepUntil(() => !Pages.lerp, 600, "the glide to a page");

    // ---- the board ----

    /// <summary>Waits for a level's result popup to take presses.</summary>
    public Waterworks.Popups.Popup Result()
    {
        host.StepUntil(() => Waterworks.Popups.PopupManager.Instance?.ActivePopup is Waterworks.Popups.PopupNextLevel { isShow: true } or Waterworks.Popups.PopupPassLevel { isShow: true },
                       900, "the level's result popup");
        return (Waterworks.Popups.Popup)Waterworks.Popups.PopupManager.Instance!.ActivePopup!;
    }

    public GamePlaySceneController Board => The<GamePlaySceneController>();

    /// <summary>Keys one frame each.</summary>
    public void Press(params Key[] keys) => host.Press(keys);

    /// <summary>The cell the focus is on, if it is on a piece.</summary>
    public (int row, int col)? FocusCell => BoardKeyboard.CellOf(Focus.Current);

    /// <summary>
    /// Moves the focus to a cell with arrow keys only, steering by where it lands after each
    /// press; fails the test when the cell cannot be reached.
    /// </summary>
    public List<Key> SteerTo(int row, int col, List<Key>? record = null)
    {
        record ??= new();
        for (int n = 0; n < 80; n++)
        {
            host.Enter();
            if (FocusCell is { } c && c == (row, col)) return record;
            var at = FocusCell ?? (-1, -1);
            var tries = new List<Key>();
            if (at.row < row) tries.Add(Key.Down);
            if (at.row > row) tries.Add(Key.Up);
            if (at.col < col) tries.Add(Key.Right);
            if (at.col > col) tries.Add(Key.Left);
            if (at.row < 0) tries = [Key.Down, Key.Right];
            bool moved = false;
            foreach (var k in tries)
            {
                var before = Focus.Current;
                Press(k);
                record.Add(k);
                if (Focus.Current != before) { moved = true; break; }
            }
            if (!moved) throw new InvalidOperationException($"the focus is stuck at {at} on the way to {(row, col)}");
        }
        throw new InvalidOperationException($"the focus never reached {(row, col)}");
    }

    /// <summary>
    /// Solves the board on screen with the keyboard: each solution piece focused and turned into
    /// place with Space, then the valve opened with Enter. Returns the keys pressed.
    /// </summary>
    public List<Key> SolveWithKeys()
    {
        var game = Board.game;
        var keys = new List<Key>();
        var lines = game.strResults.Select(l => l.Split(' ').Select(int.Parse).ToArray()).ToArray();
        foreach (var f in lines.Skip(1).Take(lines.Length - 2))
        {
            SteerTo(f[0], f[1], keys);
            host.Enter();
            int cur = game.PieceAt(f[0], f[1])!.GetComponent<PipeProperties>()!.rotation;
            int turns = ((f[2] - cur) % 4 + 4) % 4;
            for (int t = 0; t < turns; t++) { Press(Key.Space); keys.Add(Key.Space); }
        }
        host.Step(30); // the last turn finishes
        SteerTo(lines[0][0], lines[0][1], keys);
        Press(Key.Enter);
        keys.Add(Key.Enter);
        return keys;
    }
}
