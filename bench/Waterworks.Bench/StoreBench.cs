using System.Diagnostics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Bench;

/// <summary>
/// A frame of play on a kept 9×9 board (a piece turned, the clock ticking, both written to
/// the store, then the draw list) with the store on disk: once with nothing being written,
/// once with the worker writing the store back to back the whole time (each write's copy of
/// the values taken at the start of a frame, as in the game).
/// </summary>
public static class StoreBench
{
    /// <summary>store_frame_us: nothing written while the frames run.</summary>
    public static Action Idle() => Frame(Timeout.InfiniteTimeSpan, out _);

    /// <summary>store_frame_write_in_flight_us: a write of the whole store always under way.</summary>
    public static Action WriteInFlight() => Frame(TimeSpan.Zero, out _);

    /// <summary>store_frame_p99_us: the slow end of single frames with nothing written.</summary>
    public static double IdleP99(bool quick) => P99(Timeout.InfiniteTimeSpan, quick);

    /// <summary>store_frame_write_in_flight_p99_us: the slow end of single frames while writes run, where a wait for the disk would show.</summary>
    public static double WriteInFlightP99(bool quick) => P99(TimeSpan.Zero, quick);

    static double P99(TimeSpan writeDelay, bool quick)
    {
        var frame = Frame(writeDelay, out var store);
        int n = quick ? 3000 : 12000;
        for (int i = 0; i < 300; i++) frame();
        int writesBefore = store.WriteCount;
        var times = new double[n];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        Array.Sort(times);
        Console.Error.WriteLine(FormattableString.Invariant(
            $"# store, write delay {(writeDelay == Timeout.InfiniteTimeSpan ? "none" : writeDelay.TotalMilliseconds + " ms")}: {store.WriteCount - writesBefore} writes of {new FileInfo(store.FilePath!).Length / 1024} KB in {seconds:F2} s of frames; frame median {times[n / 2]:F1} us, max {times[^1]:F1} us"));
        return times[(int)(n * 0.99)];
    }

    static Action Frame(TimeSpan writeDelay, out SettingsStore store)
    {
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "ww-bench-store-" + Guid.NewGuid().ToString("N"))).FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } };
        // A world of its own, with the store on disk as its settings.
        var engine = new Engine.Engine();
        store = SettingsStore.Open(dir, writeDelay);
        // As in the game: the values are copied for the write between frames, on the frame thread.
        store.FrameThread = MainThread.Capture().Post;
        SettingsStore.Current = store;
        // A played-through store: stars of every level, a day's challenge, the money.
        var data = GameData.Instance;
        data.listLevelStars.NewValue(560, 3);
        data.listLevelStars[1] = 0;
        data.dailyChallengeProgess.NewValue(8, 1);
        data.coins = 12345;
        BoardSounds.Current = new SilentBoardSounds();

        var game = BoardBench.BoardInThisEngine();
        game.enabled = true;
        game.setupLevel();
        if (!game.unlockLv) throw new InvalidOperationException("the bench board is not kept in the store");
        for (int i = 0; i < 30; i++) engine.Tick(1f / 60);
        store.Save();

        var pipes = new List<GameObject>();
        for (int i = 0; i < game.row; i++)
            for (int j = 0; j < game.col; j++)
                if (game.PieceAt(i, j) is { } p && p.GetComponent<PipeProperties>()?.type is >= 1 and <= 4) pipes.Add(p);
        var dl = new DrawList();
        int next = 0;
        return () =>
        {
            game.OnPipeClick(pipes[next++ % pipes.Count]);
            engine.Tick(1f / 60);
            engine.BuildDrawList(dl);
        };
    }

    sealed class SilentBoardSounds : IBoardSounds
    {
        public void PlayPipeSound() { }
        public void PlayValveSound() { }
        public void PlayWater() { }
        public void StopWater() { }
    }
}
