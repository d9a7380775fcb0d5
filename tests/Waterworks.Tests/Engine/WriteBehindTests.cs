using System.Diagnostics;
using System.Runtime.InteropServices;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Engine;

/// <summary>The store writing on its own shortly after changes, and what it does when the disk says no.</summary>
public sealed class WriteBehindTests : IDisposable
{
    // The store's news arrives on this host's queue, run when it steps.
    readonly HeadlessHost host = new();
    readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "ww-behind-" + Guid.NewGuid().ToString("N"))).FullName;
    string FilePath => Path.Combine(dir, SettingsStore.FileName);
    string TmpPath => FilePath + ".tmp";

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>What the file on disk holds now, as a fresh start would read it.</summary>
    SettingsStore OnDisk() => SettingsStore.Open(dir, Timeout.InfiniteTimeSpan);

    static bool Eventually(Func<bool> what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (what()) return true;
            Thread.Sleep(20);
        }
        return what();
    }

    [Fact]
    public void AChangeReachesTheDiskWithoutAnExplicitSaveAndABurstIsOneWrite()
    {
        var s = SettingsStore.Open(dir);
        for (int i = 1; i <= 500; i++) s.SetInt("TC18", i);
        s.SetFloat("DS17", 12.5f);

        Assert.True(Eventually(() => !s.Dirty), "the change never reached the disk");
        Assert.Equal(500, OnDisk().GetInt("TC18"));
        Assert.Equal(12.5f, OnDisk().GetFloat("DS17"));
        Assert.InRange(s.WriteCount, 1, 2);

        // Later changes get their own write; an unchanged value costs nothing.
        s.SetInt("TC18", 500);
        s.DeleteKey("DS17");
        Assert.True(Eventually(() => !OnDisk().HasKey("DS17")));
        Assert.Equal(500, OnDisk().GetInt("TC18"));
    }

    [Fact]
    public void WithAFrameThreadTheValuesAreTakenThereBetweenFrames()
    {
        var frameQueue = new System.Collections.Concurrent.ConcurrentQueue<Action>();
        var s = SettingsStore.Open(dir, TimeSpan.FromMilliseconds(10));
        s.FrameThread = frameQueue.Enqueue;
        // A change the game makes over two keys within one frame: the length, then the element.
        s.SetInt("LL23", 70);
        Assert.True(Eventually(() => !frameQueue.IsEmpty), "the write never asked for its snapshot");
        Thread.Sleep(100);
        Assert.False(File.Exists(FilePath), "the worker took the values in the middle of a frame");
        s.SetInt("LPT21_69", 5);

        while (frameQueue.TryDequeue(out var a)) a(); // the frame ends
        Assert.True(Eventually(() => File.Exists(FilePath) && OnDisk().GetInt("LPT21_69") == 5));
        Assert.Equal(70, OnDisk().GetInt("LL23"));
    }

    [Fact]
    public void APauseWritesAtOnceEvenWithoutTheDelay()
    {
        var s = SettingsStore.Open(dir, Timeout.InfiniteTimeSpan);
        s.SetInt("C3", 75);
        Thread.Sleep(600);
        Assert.False(File.Exists(FilePath)); // no delay set: nothing behind the game's back

        s.SaveSoon();
        Assert.True(Eventually(() => File.Exists(FilePath) && OnDisk().GetInt("C3") == 75));
        // The file is in place a moment before the worker marks the store clean.
        Assert.True(Eventually(() => !s.Dirty), "the store stayed dirty after its write");
    }

    [DllImport("libc", SetLastError = true)] static extern int mkfifo(string path, uint mode);
    [DllImport("libc", SetLastError = true)] static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
    [DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern nint read(int fd, byte[] buffer, nint count);
    [DllImport("libc")] static extern int close(int fd);
    const int OpenReadOnly = 0, OpenNonBlocking = 0x800;
    const int NamedPipe = 0x1000, PlainFile = 0x8000;

    /// <summary>The kind of what is at <paramref name="path"/> (0 for nothing).</summary>
    static int FileType(string path)
    {
        var buffer = new byte[256];
        const int AtCurrentDirectory = -100, TypeField = 1, ModeOffset = 28;
        return statx(AtCurrentDirectory, path, 0, TypeField, buffer) == 0 ? BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000 : 0;
    }

    [LinuxFact]
    public void AWriteStuckOnTheDiskHoldsUpNoChangeNorAPause()
    {
        var s = SettingsStore.Open(dir, TimeSpan.FromMilliseconds(10));
        // A named pipe where the temporary file goes: the worker's write blocks until someone reads.
        Assert.Equal(0, mkfifo(TmpPath, Convert.ToUInt32("600", 8)));
        s.SetInt("C3", 1);
        Thread.Sleep(200); // the worker is now inside the write

        var game = Task.Run(() =>
        {
            for (int i = 0; i < 1000; i++) { s.SetInt("TC18", i); _ = s.GetInt("C3"); }
            s.SaveSoon();
            s.SetString("LDA14", "-1");
        });
        Assert.True(game.Wait(TimeSpan.FromSeconds(20)), "a change waited for the disk");
        Assert.Equal(999, s.GetInt("TC18"));
        Assert.True(s.Dirty);

        // Free the pipe: read it without blocking and without a lock of our own (the writer's lock
        // would refuse one), until the write has moved the pipe away.
        int fd = open(TmpPath, OpenReadOnly | OpenNonBlocking);
        Assert.True(fd >= 0, "the pipe could not be opened");
        try
        {
            var drain = new byte[4096];
            var freeing = Stopwatch.StartNew();
            while (FileType(TmpPath) == NamedPipe && freeing.Elapsed < TimeSpan.FromSeconds(20))
            {
                _ = read(fd, drain, drain.Length);
                Thread.Sleep(10);
            }
        }
        finally { close(fd); }
        // The write that went through the pipe moves the pipe into the file's place, until the next write replaces it.
        Assert.True(Eventually(() => FileType(FilePath) == PlainFile && OnDisk() is var d && d.GetInt("TC18") == 999 && d.GetString("LDA14") == "-1", 20),
            "the changes made while a write was stuck never reached the disk");
    }

    [LinuxFact]
    public void AFullDiskIsToldOnceOnTheFrameThreadAndTheRecoveryToo()
    {
        var s = SettingsStore.Open(dir, Timeout.InfiniteTimeSpan);
        s.SetInt("C3", 1);
        s.Save();
        var saved = File.ReadAllBytes(FilePath);
        var told = new List<bool>();
        s.SaveStatusChanged += st => told.Add(st.CannotSave);
        host.Step();
        int before = Log.Recent.Count(l => l.StartsWith("settings could not be saved"));

        // Writes to the temporary file fail as on a full disk (a failed one is cleaned up, so the link is laid again).
        for (int i = 2; i <= 4; i++)
        {
            if (!File.Exists(TmpPath)) File.CreateSymbolicLink(TmpPath, "/dev/full");
            s.SetInt("C3", i);
            s.Save();
        }

        Assert.True(s.CannotSave);
        Assert.Contains("No space left", s.NotSavedReason);
        Assert.Equal(saved, File.ReadAllBytes(FilePath));
        Assert.Equal(before + 1, Log.Recent.Count(l => l.StartsWith("settings could not be saved")));
        Assert.Empty(told); // not from the writing thread
        host.Step();
        Assert.Equal([true], told);

        if (File.Exists(TmpPath)) File.Delete(TmpPath);
        s.Save();
        Assert.False(s.CannotSave);
        Assert.Null(s.NotSavedReason);
        Assert.Equal(4, OnDisk().GetInt("C3"));
        host.Step();
        Assert.Equal([true, false], told);
    }
}

/// <summary>
/// The log on a full disk. It reads the process's standard error, so it runs with nothing else
/// beside it: a line another test wrote meanwhile would land in its buffer.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class FullDiskLogTests : IDisposable
{
    // The log written to is this host's.
    readonly HeadlessHost host = new();
    readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "ww-fulllog-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [LinuxFact]
    public void AFullDiskUnderTheLogIsSaidOnceAndClosingItDoesNotThrow()
    {
        File.CreateSymbolicLink(Path.Combine(dir, Log.FileName), "/dev/full");
        var err = new StringWriter();
        var stderr = Console.Error;
        bool toStderr = Log.ToStderr;
        Console.SetError(err);
        Log.ToStderr = false;
        try
        {
            Log.OpenFile(dir);
            for (int i = 0; i < 5; i++) Log.Info("line " + i);
            Log.Close();
            Log.Close();
        }
        finally
        {
            Console.SetError(stderr);
            Log.ToStderr = toStderr;
        }
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var said = Assert.Single(lines);
        Assert.StartsWith("log file: cannot write to it any more", said);
        Assert.Contains("No space left", said);
        Assert.Contains("line 4", Log.Recent);
    }
}

/// <summary>A test that needs Linux's named pipes or /dev/full: skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) Skip = "needs Linux (named pipes, /dev/full)";
    }
}
