/*
 * Plays out one shared daily result from end to end: a local server, a real game process on a
 * virtual X display, a mouse click and the clipboard. The test first posts other players' times to
 * the server, then writes this player's solved day into a settings folder, and then starts the
 * game on both. It works out the expected percentage from the times it posted and compares the
 * whole clipboard text. The order matters, because the game reads the saved store when it starts.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Progress;
using Xunit;
using K = Waterworks.Tests.Window.KeyboardWindowTests;

namespace Waterworks.Tests.Window;

/// <summary>
/// The daily screen in a real window against the built-in server's own build: the comparison
/// drawn, and SHARE RESULT putting the day on the system's clipboard, read back by another program.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class DailyShareWindowTests
{
    static bool HaveTools => WindowTools.Tool("Xvfb") != null && WindowTools.Tool("xdotool") != null && WindowTools.Tool("xclip") != null;

    /// <summary>
    /// FactAttribute skips a test whose Skip is set, so a machine without the three tools reports
    /// the reason and does not fail.
    /// </summary>
    public sealed class ClipboardFactAttribute : FactAttribute
    {
        public ClipboardFactAttribute() =>
            Skip = WindowTools.SkipUnless(HaveTools, "needs Xvfb, xdotool and xclip to press a button in a real window and read its clipboard");
    }

    /// <summary>
    /// Times in tenths of a second, one for each of the eight levels. They add up to 4542, or 454.2
    /// seconds.
    /// </summary>
    static readonly int[] MyTimes = [312, 455, 398, 520, 610, 702, 655, 890];

    [ClipboardFact]
    public async Task TheDailyScreenComparesTheDayAndShareResultCopiesItToTheClipboard()
    {
        WindowTools.Require(HaveTools, "Xvfb, xdotool or xclip");
        var root = Path.Combine(Path.GetTempPath(), "ww-share-" + Guid.NewGuid().ToString("N"));
        string dir = Path.Combine(root, "game"), fb = Path.Combine(root, "fb");
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(fb);
        Directory.CreateDirectory(K.Shots);
        var (server, error) = LocalServer.Start(Path.Combine(root, "server"));
        Assert.True(server != null, error);
        using var _ = server;

        // Eighteen players before this one today, most of them with all eight levels (from one
        // address, as the server's limit of new devices per address allows).
        var now = DateTimeOffset.Now;
        string today = DailyResults.DateOf(now);
        // The fixed seed gives the same times on each run, so a failure can be repeated.
        var rng = new Random(23);
        var totals = new List<int>();
        using (var http = new HttpClient { BaseAddress = new Uri(server.Address) })
            for (int p = 0; p < 18; p++)
            {
                string device = "seed" + p;
                // Players 0, 5, 10 and 15 stop after five levels. The other fourteen finish all
                // eight, and just their sums go into totals.
                int sum = 0, levels = p % 5 == 0 ? 5 : 8;
                for (int level = 1; level <= levels; level++)
                {
                    // The time runs from half of this player's to just under two and a half times
                    // it: for 312 that is 156 to 779. Some players therefore can be faster and
                    // some slower.
                    int t = MyTimes[level - 1] / 2 + rng.Next(0, MyTimes[level - 1] * 2);
                    sum += t;
                    var request = new HttpRequestMessage(HttpMethod.Post, DailyResults.RESULT_PATH)
                    {
                        Content = JsonContent.Create(new DailyResultBody { playerId = device, date = today, set = 1, level = level, tenths = t, stars = 3 }),
                    };
                    request.Headers.Add("d", device);
                    request.Headers.Add("pn", "io.waterworks.game");
                    request.Headers.Add("p", "1");
                    // A refused result would change the percentage computed at the end, so each
                    // post has to succeed.
                    Assert.True((await http.SendAsync(request)).IsSuccessStatusCode);
                }
                if (levels == 8) totals.Add(sum);
            }

        // This player solved all eight today in a run that could not reach the server.
        var store = SettingsStore.Open(dir);
        // The headless host is entered on this store, so that the GameData and PlayerPrefs calls
        // below write into the folder the real game will open.
        new HeadlessHost(now: now, zone: TimeZoneInfo.Local, store: store).Enter();
        GameData.Instance.LoadData();
        for (int i = 0; i < 8; i++) GameData.Instance.dailyChallengeProgess[i] = 1;
        var kept = DailyResults.Instance;
        PlayerPrefs.SetString(DailyResults.PlayerPrefKey.DAY, today);
        PlayerPrefs.SetInt(DailyResults.PlayerPrefKey.SET, GameData.Instance.dayOfDailyChallenge);
        // Eight entries each: times from 0, three stars (24 in all), and a waiting mark that
        // leaves the results to be sent by the game.
        kept.times.NewValue(8, 0); kept.stars.NewValue(8, 3); kept.waiting.NewValue(8, 1);
        for (int i = 0; i < 8; i++) kept.times[i] = MyTimes[i];
        store.Save();

        // The -fbdir option makes Xvfb keep its screen in a file in that folder, which is where
        // the snapshots are taken from.
        using var x = new Xvfb("540x960x24", "-fbdir", fb, "-noreset");
        var game = StartGame(x.Name, "--data-dir", dir, "--server", server.Address, "--play", "daily", "--ads", "off");
        string clipboard;
        try
        {
            var log = Path.Combine(dir, "waterworks.log");
            var window = K.WaitFor(() => K.Run("xdotool", x.Name, "search", "--name", "Waterworks").Trim().Split('\n')[0], s => s.Length > 0, 60, "the window");
            K.WaitFor(() => K.Read(log), l => l.Contains("scene ChallengeLevel"), 60, "the daily screen");
            Thread.Sleep(4000); // the fade, the sends and the comparison
            K.Snap(fb, "daily-comparison.png");
            // SHARE RESULT, at its place on the 540 x 960 window (half the canvas).
            // A real pointer on the X server (the window fills its screen), resting before it presses.
            K.Run("xdotool", x.Name, "windowfocus", "--sync", window);
            K.Run("xdotool", x.Name, "mousemove", "397", "820");
            Thread.Sleep(300);
            K.Run("xdotool", x.Name, "click", "1");
            Thread.Sleep(700);
            K.Snap(fb, "daily-copied.png");
            // On X the program that owns a selection hands it out on request, so the clipboard is
            // read while the game still runs; the finally block ends it.
            clipboard = K.Run("xclip", x.Name, "-o", "-selection", "clipboard");
        }
        finally
        {
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(10000); }
        }

        int mine = MyTimes.Sum();
        // The comparison is in whole seconds: 4542 counts as 454, so a total of 4549 is not slower
        // but 4550 is.
        int slower = totals.Count(t => t / 10 > mine / 10);
        string total = DailyResults.Total(mine);
        // The percentage is an integer division that rounds down and leaves this player out of the
        // count: 9 slower out of 14 would give 64.
        Assert.Equal($"Waterworks daily {now:d MMM yyyy}: 8/8, 24 stars, {total} total, faster than {slower * 100 / totals.Count} % of players\n★★★★★★★★",
            clipboard);
    }

    static Process StartGame(string display, params string[] args)
    {
        var dll = typeof(Waterworks.Program).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        // Both pipes are drained and the text dropped; a full pipe would block the game.
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        return p;
    }
}
