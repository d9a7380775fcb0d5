namespace Waterworks.Engine;

/// <summary>Plain info lines to standard error and, once a data directory is known, to a log file.</summary>
public static class Log
{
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
                file?.Dispose();
                file = new StreamWriter(new FileStream(Path.Combine(dataDir, "waterworks.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine("log file unavailable: " + e.Message);
            }
        }
    }

    public static void Info(string line)
    {
        lock (Gate)
        {
            if (Recent.Count >= 500) Recent.RemoveAt(0);
            Recent.Add(line);
            if (ToStderr) Console.Error.WriteLine(line);
            try { file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line); }
            catch (IOException) { }
        }
    }

    public static void Close()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }
}
