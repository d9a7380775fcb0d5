namespace Waterworks.Engine;

/// <summary>
/// Plain info lines to standard error and, once a data directory is known, to a log file.
/// Logging never throws: a log file that stops taking lines (a full disk) is said once on
/// standard error and dropped.
/// </summary>
public static class Log
{
    public const string FileName = "waterworks.log";

    static readonly object Gate = new();
    static StreamWriter? file;

    /// <summary>Lines also kept in memory, so tests and the on-screen notice can read them.</summary>
    public static readonly List<string> Recent = new();
    public static bool ToStderr { get; set; } = true;

    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                DropFile();
                // Unbuffered, so a line that cannot be written is not left to fail again on close.
                var fs = new FileStream(Path.Combine(dataDir, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                file = new StreamWriter(fs) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Stderr("log file unavailable: " + e.Message);
            }
        }
    }

    public static void Info(string line)
    {
        lock (Gate)
        {
            if (Recent.Count >= 500) Recent.RemoveAt(0);
            Recent.Add(line);
            if (ToStderr) Stderr(line);
            if (file == null) return;
            try { file.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line); }
            catch (Exception e)
            {
                DropFile();
                Stderr($"log file: cannot write to it any more ({e.Message}); the rest of this run is not logged there");
            }
        }
    }

    public static void Close()
    {
        lock (Gate) DropFile();
    }

    /// <summary>Under <see cref="Gate"/>: closes the file, whatever state its disk is in.</summary>
    static void DropFile()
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
