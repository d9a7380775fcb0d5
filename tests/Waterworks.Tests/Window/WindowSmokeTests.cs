using Xunit;

namespace Waterworks.Tests.Window;

/// <summary>The real game in a real window, as a player would start it.</summary>
[Collection(RealWindowCollection.Name)]
public class WindowSmokeTests
{
    static readonly (int r, int g, int b) Bars = (9, 24, 38);

    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ww-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    static bool Near((byte r, byte g, byte b, byte a) p, (int r, int g, int b) c) =>
        Math.Abs(p.r - c.r) <= 3 && Math.Abs(p.g - c.g) <= 3 && Math.Abs(p.b - c.b) <= 3;

    [DisplayFact]
    public void AScreenshotRunDrawsTheStartScreenAndExits()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "out.png");
        var r = Game.Run(Display.Get(), "--data-dir", dir, "--screenshot", shot, "--frames", "30");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Not blank: the picture varies, and the game's name stands out white near the top.
        double sum = 0, sumSq = 0;
        int white = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                double l = 0.3 * p.r + 0.59 * p.g + 0.11 * p.b;
                sum += l; sumSq += l * l;
                if (y > 180 && y < 320 && p.r > 245 && p.g > 245 && p.b > 245) white++;
            }
        int n = (png.Width / 2) * (png.Height / 2);
        double sd = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
        Assert.True(sd > 12, $"picture is nearly uniform (sd {sd:F1})");
        Assert.True(white > 400, $"no title text drawn ({white} white samples)");
        Assert.True(File.Exists(Path.Combine(dir, "waterworks.log")), "no log file in the data directory");
    }

    [DisplayFact]
    public void ACorruptStoreIsSetAsideAndTheGameStartsFreshAndSavesOnQuit()
    {
        var dir = TempDir();
        byte[] junk = [0x7B, 0x22, 0x43, 0x33, 0x22, 0x3A, 0xFF, 0x00, 0x12];
        File.WriteAllBytes(Path.Combine(dir, "settings.json"), junk);
        var shot = Path.Combine(dir, "out.png");
        var r = Game.Run(Display.Get(), "--data-dir", dir, "--play", "simple:7", "--screenshot", shot, "--frames", "20");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot));
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Equal(junk, File.ReadAllBytes(aside));
        // Quitting flushed a fresh store: first-start coins, and the newest level's board kept.
        var store = Waterworks.Engine.SettingsStore.Open(dir);
        Assert.Equal(200, store.GetInt("C3"));
        Assert.True(store.GetFloat("DS17") > 0, "the kept board's clock was not saved");
        Assert.Contains(Log(dir), l => l.Contains("settings.json") && l.Contains("corrupt"));
    }

    [DisplayFact]
    public void ATerminatedGameSavesTheBoardItWasPlaying()
    {
        var dir = TempDir();
        var dll = typeof(Waterworks.Program).Assembly.Location;
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var a in new[] { dll, "--data-dir", dir, "--play", "simple:5" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display.Get();
        using var p = System.Diagnostics.Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            var log = Path.Combine(dir, "waterworks.log");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !(File.Exists(log) && File.ReadAllText(log).Contains("level 5:"))) Thread.Sleep(100);
            Thread.Sleep(1000); // a second on the clock
            Assert.Equal(0, Kill(p.Id, 15));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close on SIGTERM");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.Equal(0, p.ExitCode);
        var store = Waterworks.Engine.SettingsStore.Open(dir);
        Assert.True(store.GetFloat("DS17") > 0.5f, "the kept board's clock was not saved");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    static string[] Log(string dir) => File.ReadAllLines(Path.Combine(dir, "waterworks.log"));

    [DisplayFact]
    public void AWideWindowShowsTheCanvasBetweenBars()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "wide.png");
        var r = Game.Run(Display.Get(), "--data-dir", dir, "--window", "900x500", "--screenshot", shot, "--frames", "3");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = Png.Read(shot);
        Assert.Equal((900, 500), (png.Width, png.Height));
        // The canvas is 500 × 1080/1920 ≈ 281 pixels wide, centred.
        int left = Enumerable.Range(0, 450).First(x => !Near(png[x, 250], Bars));
        int right = Enumerable.Range(450, 450).Reverse().First(x => !Near(png[x, 250], Bars));
        Assert.InRange(left, 306, 312);
        Assert.InRange(right, 587, 593);
        Assert.True(Near(png[5, 5], Bars) && Near(png[895, 495], Bars));
    }

    [Theory]
    [InlineData("--window", "huge")]
    [InlineData("--play", "simple:999")]
    [InlineData("--no-such-option")]
    public void ABadOptionExitsWithCodeTwoAndNamesIt(params string[] args)
    {
        var r = Game.Run(null, args);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n');
        Assert.Contains(args[0], lines[0]);
        Assert.StartsWith("Usage:", lines[1]);
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoInsteadOfCrashing()
    {
        var dir = TempDir();
        var r = Game.Run(null, "--data-dir", dir, "--screenshot", Path.Combine(dir, "none.png"), "--frames", "1");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("window: no display", r.Stderr);
        Assert.False(File.Exists(Path.Combine(dir, "none.png")));
    }

    [Fact]
    public void HelpPrintsTheOptions()
    {
        var r = Game.Run(null, "--help");
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith("Usage:", r.Stdout);
        Assert.Contains("--screenshot", r.Stdout);
    }
}
