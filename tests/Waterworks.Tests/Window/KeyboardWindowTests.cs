using System.Buffers.Binary;
using System.Diagnostics;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Tests.Scenes;
using Xunit;

namespace Waterworks.Tests.Window;

/// <summary>
/// The real game in a real window, played with key presses sent to that window: from the main
/// menu to a passed level 2 and back to the level selection, the pointer never used.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class KeyboardWindowTests
{
    /// <summary>Where the pictures of this run are left, to look at.</summary>
    public static readonly string Shots = Path.Combine(Path.GetTempPath(), "waterworks-shots");

    static string? Tool(string name) => WindowTools.Tool(name);

    static bool HaveTools => Tool("Xvfb") != null && Tool("xdotool") != null;

    public sealed class KeyboardFactAttribute : FactAttribute
    {
        public KeyboardFactAttribute() => Skip = WindowTools.SkipUnless(HaveTools, "needs Xvfb and xdotool to send keys to a real window");
    }

    /// <summary>
    /// Plays the level on the headless host first, over the same data directory, to learn the
    /// keys: the window restores the same kept board, so the same keys solve it there.
    /// </summary>
    static List<string> Rehearse(string dir)
    {
        var store = SettingsStore.Open(dir);
        var now = DateTimeOffset.Now;
        new HeadlessHost(now: now, zone: TimeZoneInfo.Local, store: store).Enter();
        GameData.Instance.LoadData();
        var d = GameData.Instance;
        d.listLevelStars.Clear();
        d.listLevelStars.Add(3);
        d.listLevelStars.Add(0);
        d.unlockLevel = 2;
        d.dailyRewardStatus = true;

        var m = MenuHost.On(store, now, TimeZoneInfo.Local);
        m.Cache.simpleLevelSelected = 2;
        m.Cache.mode = 1;
        m.host.engine.RequestScene(SceneNames.GamePlay);
        m.Arrive(SceneNames.GamePlay);
        m.host.StepSeconds(1);
        m.host.Enter();
        store.Save(); // the kept board, as the window will find it
        m.Press(Key.Down); // the ring shows on the valve
        return m.SolveWithKeys().Select(k => k switch
        {
            Key.Up => "Up", Key.Down => "Down", Key.Left => "Left", Key.Right => "Right",
            Key.Space => "space", Key.Enter => "Return", _ => throw new InvalidOperationException(k.ToString()),
        }).ToList();
    }

    [KeyboardFact]
    public void KeysAloneTakeThePlayerFromTheMenuThroughLevelTwoAndBack()
    {
        WindowTools.Require(HaveTools, "Xvfb or xdotool");
        var dir = Scratch.Path("keys");
        var fb = Path.Combine(dir, "fb");
        Directory.CreateDirectory(fb);
        var solve = Rehearse(dir);
        Directory.CreateDirectory(Shots);

        // A private X server the size of the window, writing its screen to a file we can read.
        using var x = new Xvfb("540x960x24", "-fbdir", fb, "-noreset");
        var display = x.Name;
        var game = StartGame(dir, display);
        try
        {
            var log = Path.Combine(dir, "waterworks.log");
            var window = WaitFor(() => Run("xdotool", display, "search", "--name", "Waterworks").Trim().Split('\n')[0], s => s.Length > 0, 60, "the window");
            WaitFor(() => Read(log), l => l.Contains("scene MainMenu"), 60, "the menu");
            Thread.Sleep(1500);

            Keys(display, window, "Down"); // the ring shows on Play
            Thread.Sleep(400);
            Snap(fb, "keys-menu.png");
            Keys(display, window, "Return");
            WaitFor(() => Read(log), l => l.Contains("scene SimpleLevel"), 20, "the level selection");
            Thread.Sleep(2500);
            Keys(display, window, "Return"); // level 2, where the ring went on arrival
            WaitFor(() => Read(log), l => l.Contains("level 2:"), 20, "level 2");
            Thread.Sleep(3000); // the fade clears and the kept board turns into place

            // The ring has been showing since the menu; on the board it went to the valve.
            Keys(display, window, solve.Take(solve.Count - 1).ToArray());
            Thread.Sleep(800);
            Snap(fb, "keys-board-focus.png");
            Keys(display, window, "Return");
            WaitFor(() => Read(log), l => l.Contains("level 2: the water reached the tank"), 60, "the tank filling");
            Thread.Sleep(3000); // the result popup fades in and pays
            Snap(fb, "keys-result.png");
            Keys(display, window, "Escape"); // its close: back to the levels
            WaitFor(() => Read(log), l => l.Split('\n').SkipWhile(s => !s.Contains("the water reached the tank")).Any(s => s.Contains("scene SimpleLevel")), 20, "back at the level selection");
            Thread.Sleep(1200);
            Snap(fb, "keys-back.png");
        }
        finally
        {
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(10000); }
        }
        var board = Png.Read(Path.Combine(Shots, "keys-board-focus.png"));
        Assert.True(CountNear(board, (0xFF, 0xE1, 0x4D)) > 300, "the focus ring is not on the board picture");
        // The pass was paid and saved: level 2 has its stars and level 3 is open.
        var saved = SettingsStore.Open(dir);
        Assert.Equal(3, saved.GetInt(GameData.PlayerPrefKey.LEVEL_STARS_LENGTH));
        Assert.InRange(saved.GetInt(GameData.PlayerPrefKey.LIST_LEVEL_STARS + "_1"), 1, 3);
    }

    /// <summary>
    /// Every menu screen in the window over a well-played store, reached with keys and the
    /// wheel, each left as a picture in <see cref="Shots"/>.
    /// </summary>
    [KeyboardFact]
    public void EveryMenuScreenAndPopupOpensInTheWindow()
    {
        WindowTools.Require(HaveTools, "Xvfb or xdotool");
        var dir = Scratch.Path("screens");
        var fb = Path.Combine(dir, "fb");
        Directory.CreateDirectory(fb);
        Directory.CreateDirectory(Shots);
        var store = SettingsStore.Open(dir);
        new HeadlessHost(now: DateTimeOffset.Now, zone: TimeZoneInfo.Local, store: store).Enter();
        var d = GameData.Instance;
        d.LoadData();
        d.listLevelStars.Clear();
        for (int i = 0; i < 549; i++) d.listLevelStars.Add(1 + (i * 7 + i / 5) % 3);
        d.listLevelStars.Add(0);
        d.unlockLevel = 550;
        d.points = 6200;
        d.coins = 1450;
        d.achievementProgress = 2;
        d.continueDay = 3;
        foreach (var k in new[] { 0, 1, 3, 6 }) d.dailyChallengeProgess[k] = 1;
        store.Save();

        // A private X server the size of the window, writing its screen to a file we can read.
        using var x = new Xvfb("540x960x24", "-fbdir", fb, "-noreset");
        var display = x.Name;
        var game = StartGame(dir, display);
        var log = Path.Combine(dir, "waterworks.log");
        int scenes = 0;
        void Arrive(string scene)
        {
            WaitFor(() => Read(log), l => l.Split('\n').Count(s => s.EndsWith("scene " + scene)) > 0 && l.Split('\n').Count(s => s.Contains(" scene ")) > scenes, 30, scene);
            scenes = Read(log).Split('\n').Count(s => s.Contains(" scene "));
            Thread.Sleep(1500);
        }
        try
        {
            var window = WaitFor(() => Run("xdotool", display, "search", "--name", "Waterworks").Trim().Split('\n')[0], s => s.Length > 0, 60, "the window");
            Arrive("MainMenu");
            Snap(fb, "daily-reward.png"); // day 3 of the streak, over the menu
            Keys(display, window, "Return", "Return");
            Thread.Sleep(2800);
            Snap(fb, "menu.png");
            Keys(display, window, "Down", "Down", "Down", "Left", "Return");
            Thread.Sleep(1200);
            Snap(fb, "achievement.png");
            Keys(display, window, "Escape");
            Thread.Sleep(800);
            Keys(display, window, "Down", "Return");
            Arrive("ChallengeLevel");
            Snap(fb, "daily-challenge.png");
            Keys(display, window, "Escape");
            Arrive("MainMenu");
            Keys(display, window, "Return");
            Arrive("SimpleLevel");
            Snap(fb, "pack-35.png");
            Run("xdotool", display, "mousemove", "--window", window, "270", "480");
            for (int i = 0; i < 34; i++)
            {
                Run("xdotool", display, "click", "--window", window, "4");
                Thread.Sleep(260);
            }
            Thread.Sleep(1200);
            Snap(fb, "pack-1.png");
        }
        finally
        {
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(10000); }
        }
        var lines = Read(log).Split('\n').Where(l => l.Contains(" scene ")).Select(l => l[(l.IndexOf(" scene ") + 7)..]).ToArray();
        Assert.Equal(["Startup", "MainMenu", "ChallengeLevel", "MainMenu", "SimpleLevel"], lines);
        // The wheel turned the pages: the pack label reads differently.
        var (a, b) = (Png.Read(Path.Combine(Shots, "pack-35.png")), Png.Read(Path.Combine(Shots, "pack-1.png")));
        int differ = 0;
        for (int y = 785; y < 825; y++)
            for (int px = 190; px < 350; px++)
                if (a[px, y] != b[px, y]) differ++;
        Assert.True(differ > 200, $"the pack label did not change ({differ} pixels)");
    }

    static int CountNear(Png png, (int r, int g, int b) c)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var p = png[x, y];
                if (Math.Abs(p.r - c.r) < 24 && Math.Abs(p.g - c.g) < 24 && Math.Abs(p.b - c.b) < 40) n++;
            }
        return n;
    }

    internal static string Read(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    internal static T WaitFor<T>(Func<T> get, Func<T, bool> ok, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var v = get();
            if (ok(v)) return v;
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(100);
        }
    }

    static void Keys(string display, string window, params string[] keys)
    {
        foreach (var k in keys)
        {
            Run("xdotool", display, "key", "--window", window, k);
            Thread.Sleep(140);
        }
    }

    internal static string Run(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(Tool(tool)!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return o;
    }

    static Process StartGame(string dir, string display)
    {
        var dll = typeof(Waterworks.Program).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (var a in new[] { dll, "--data-dir", dir, "--ads", "off" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        return p;
    }

    /// <summary>The X server's screen (an XWD file) as a PNG in <see cref="Shots"/>.</summary>
    public static void Snap(string fbdir, string name)
    {
        var xwd = File.ReadAllBytes(Path.Combine(fbdir, "Xvfb_screen0"));
        uint U(int at) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(at));
        int header = (int)U(0), width = (int)U(16), height = (int)U(20), bytesPerLine = (int)U(48), colours = (int)U(76);
        int at = header + colours * 12;
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x0 = 0; x0 < width; x0++)
            {
                int s = at + y * bytesPerLine + x0 * 4, d = (y * width + x0) * 4;
                rgba[d] = xwd[s + 2]; rgba[d + 1] = xwd[s + 1]; rgba[d + 2] = xwd[s]; rgba[d + 3] = 255;
            }
        using var f = File.Create(Path.Combine(Shots, name));
        PngWriter.Write(f, width, height, rgba);
    }
}
