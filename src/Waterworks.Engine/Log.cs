namespace Waterworks.Engine;

/// <summary>
/// Where one engine's log lines go: standard error, a file in its data directory, and memory.
/// Logging never throws: a log file that stops taking lines (a full disk) is said once on
/// standard error and dropped.
/// </summary>
public sealed class LogSink
{
    readonly object gate = new();
    readonly List<string> recent = new();
    StreamWriter? file;

    public bool ToStderr { get; set; } = true;

    /// <summary>Told of every line after it is written, on the thread that wrote it; a failing listener is dropped from that line.</summary>
    public event Action<string>? Written;

    public IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    public void OpenFile(string dataDir)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                DropFile();
                // Unbuffered, so a line that cannot be written is not left to fail again on close.
                // Owner-only, like the device's identifier: the log is for the player and for us.
                string path = Path.Combine(dataDir, Log.FileName);
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0 };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                var fs = new FileStream(path, options);
                // A log made by an older game kept the default mode.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                file = new StreamWriter(fs) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Stderr("log file unavailable: " + e.Message);
            }
        }
    }

    public void Write(string line)
    {
        lock (gate)
        {
            if (recent.Count >= 500) recent.RemoveAt(0);
            recent.Add(line);
            if (ToStderr) Stderr(line);
            if (file != null)
            {
                try { file.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line); }
                catch (Exception e)
                {
                    DropFile();
                    Stderr($"log file: cannot write to it any more ({e.Message}); the rest of this run is not logged there");
                }
            }
        }
        if (Written is { } w)
            foreach (Action<string> listener in w.GetInvocationList())
            {
                try { listener(line); }
                catch (Exception) { }
            }
    }

    public void Close()
    {
        lock (gate) DropFile();
    }

    /// <summary>Under the gate: closes the file, whatever state its disk is in.</summary>
    void DropFile()
    {
        var f = file;
        file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception) { try { f.BaseStream.Dispose(); } catch (Exception) { } }
    }

    static void Stderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception) { }
    }
}

/// <summary>Plain info lines into the running engine's log.</summary>
public static class Log
{
    public const string FileName = "waterworks.log";

    // Worker threads run no engine; in the game their lines go to its one log, elsewhere to stderr.
    static volatile LogSink? process;
    static readonly LogSink Stray = new();

    static LogSink Sink => Engine.HasCurrent ? Engine.Current.log : process ?? Stray;

    /// <summary>Lines also kept in memory, so tests and the on-screen notice can read them.</summary>
    public static IReadOnlyList<string> Recent => Sink.Recent;

    public static bool ToStderr
    {
        get => Sink.ToStderr;
        set => Sink.ToStderr = value;
    }

    public static void OpenFile(string dataDir) => Sink.OpenFile(dataDir);

    /// <summary>Lines from threads that run no engine go to this engine's log (the game has one engine).</summary>
    public static void AdoptForProcess() => process = Engine.Current.log;

    public static void Info(string line) => Sink.Write(line);

    /// <summary>The running engine's log, for a listener to <see cref="LogSink.Written"/>.</summary>
    public static LogSink Current => Sink;

    public static void Close() => Sink.Close();
}
