using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Tests.Board;

namespace Waterworks.Tests.Window;

/// <summary>
/// The game in a real window, turning pieces by real pointer presses (XTest), killed with
/// SIGKILL at random moments and started again on the same data directory; after each kill
/// the store on disk is read as the next start would read it.
/// </summary>
public static class KillLoop
{
    public sealed record Result(int Kills, int Torn, int SetAside, int Taps, int TapsOlderThanASecond, int TurnsOnDisk, int LostOlderThanASecond, int LostInTheLastSecond, int Extra)
    {
        public override string ToString() =>
            $"kills: {Kills}, torn files: {Torn}, set-aside files: {SetAside}, taps: {Taps} ({TapsOlderThanASecond} made more than 1 s before their kill), " +
            $"turns on disk: {TurnsOnDisk}, turns lost that were made more than 1 s before the kill: {LostOlderThanASecond}, " +
            $"lost from the last second: {LostInTheLastSecond}, turns on disk never tapped: {Extra}";
    }

    const int Width = 540, Height = 960, Level = 5;

    /// <summary>Runs <paramref name="kills"/> rounds on a private X server of the window's size, so the window sits at 0,0.</summary>
    /// <param name="tapFor">How long each round taps before its kill, in seconds, drawn evenly from this range.</param>
    public static Result Run(int kills, int seed, (double min, double max) tapFor, TextWriter? progress = null)
    {
        var cells = PipeCells();
        var dir = Scratch.Dir("killloop");
        using var x = new Xvfb($"{Width}x{Height}x24", "-noreset");
        var rng = new Random(seed);
        int torn = 0, taps = 0, older = 0, lostOld = 0, lostRecent = 0, extra = 0, onDisk = 0;
        try
        {
            for (int k = 0; k < kills; k++)
            {
                int before = TurnsOnDisk(dir, ref torn);
                var sent = new List<double>();
                var clock = Stopwatch.StartNew();
                double killedAt;
                var err = new StringBuilder();
                var ready = new ManualResetEventSlim();
                using (var game = StartGame(dir, x.Name, err, ready))
                {
                    try
                    {
                        if (!ready.Wait(TimeSpan.FromSeconds(60)))
                            throw new InvalidOperationException($"round {k}: the level never opened (exited: {game.HasExited}): {err}");
                        Thread.Sleep(200); // the kept board turns into place
                        double stopAt = clock.Elapsed.TotalSeconds + tapFor.min + rng.NextDouble() * (tapFor.max - tapFor.min);
                        var pointer = new Pointer(x.Name);
                        try
                        {
                            for (int t = 0; clock.Elapsed.TotalSeconds < stopAt; t++)
                            {
                                var c = cells[rng.Next(cells.Length)];
                                pointer.Tap((int)c.X, (int)c.Y, holdMs: 40 + rng.Next(30));
                                sent.Add(clock.Elapsed.TotalSeconds);
                                Thread.Sleep(20 + rng.Next(120));
                            }
                        }
                        finally { pointer.Dispose(); }
                        // The kill lands anywhere: between taps, during a write, right after one.
                        Thread.Sleep(rng.Next(0, 60));
                        killedAt = clock.Elapsed.TotalSeconds;
                        game.Kill();
                        game.WaitForExit();
                    }
                    finally
                    {
                        if (!game.HasExited) { game.Kill(); game.WaitForExit(); }
                    }
                }
                int after = TurnsOnDisk(dir, ref torn);
                int old = sent.Count(t => t <= killedAt - 1.0);
                taps += sent.Count;
                older += old;
                onDisk += after - before;
                lostOld += Math.Max(0, before + old - after);
                lostRecent += Math.Max(0, Math.Min(before + sent.Count - after, sent.Count - old));
                extra += Math.Max(0, after - before - sent.Count);
                progress?.WriteLine($"kill {k + 1}: {sent.Count} taps, {old} older than 1 s; turns on disk {before} -> {after}");
            }
            int aside = Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*").Length;
            return new Result(kills, torn, aside, taps, older, onDisk, lostOld, lostRecent, extra);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The kept board's turn count as the next start reads it; a file that does not decode counts as torn.</summary>
    static int TurnsOnDisk(string dir, ref int torn)
    {
        int asideBefore = Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*").Length;
        var s = SettingsStore.Open(dir, Timeout.InfiniteTimeSpan);
        if (Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*").Length > asideBefore) torn++;
        return s.GetInt(GameData.LevelState.PlayerPrefKey.TURN_COUNT);
    }

    static Process StartGame(string dir, string display, StringBuilder err, ManualResetEventSlim ready)
    {
        var dll = typeof(Waterworks.Program).Assembly.Location;
        var psi = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (var a in new[] { dll, "--data-dir", dir, "--play", "simple:" + Level, "--window", $"{Width}x{Height}" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (err) err.AppendLine(e.Data);
            if (e.Data.StartsWith($"level {Level}:")) ready.Set();
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>Where the turnable pipes of the level sit in the window, laid out as the game lays them out.</summary>
    static Vector2[] PipeCells()
    {
        // A world of its own, so nothing here touches the caller's.
        var host = new HeadlessHost();
        GameCache.Instance.mode = 1;
        GameCache.Instance.simpleLevelSelected = Level;
        BoardSounds.Current = new CountingSounds();
        var screen = GamePlayScene.Build();
        host.Step(30);
        var fit = new CanvasFit(Width, Height);
        var cells = new List<Vector2>();
        foreach (var piece in screen.game.m_Clones)
            if (piece?.GetComponent<PipeProperties>() is { } p && p.type is >= 1 and <= 4)
                cells.Add(fit.ToScreen(piece.rect.WorldCenter));
        if (cells.Count == 0) throw new InvalidOperationException($"level {Level} has no turnable pipe");
        return cells.ToArray();
    }

    public static bool CanPress => NativeLibrary.TryLoad("libXtst.so.6", out _) && Display.XvfbPath != null;

    /// <summary>Real presses of the first mouse button, through the X server's test extension.</summary>
    sealed class Pointer : IDisposable
    {
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
        [DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);
        [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, ulong delay);

        readonly IntPtr d;

        public Pointer(string display)
        {
            d = XOpenDisplay(display);
            if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
        }

        public void Tap(int x, int y, int holdMs)
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XTestFakeButtonEvent(d, 1, true, 0);
            XFlush(d);
            // Held over a few frames, so the window sees the press and the release apart.
            Thread.Sleep(holdMs);
            XTestFakeButtonEvent(d, 1, false, 0);
            XFlush(d);
        }

        public void Dispose() => XCloseDisplay(d);
    }
}
