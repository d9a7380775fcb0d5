using System.Security.Cryptography;
using Waterworks.Engine;
using Waterworks.Online;

namespace Waterworks.Platform;

/// <summary>
/// The device identifier on the desktop: 128 random bits, made once and kept in the data
/// directory ("device-id", readable by the user only). Without a data directory it lasts
/// for the run.
/// </summary>
public sealed class LocalDeviceIdentifier(string dataDir) : IKorvitIdentifier
{
    public const string FileName = "device-id";

    readonly object gate = new();
    string? id;

    public string? FilePath => string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FileName);

    public string getDeviceIdSync()
    {
        lock (gate) return id ??= LoadOrCreate();
    }

    public void getDeviceIdAsync(IIdentifierListener listener) =>
        // The file may need a disk write: off the caller's thread, as the real plug-in does.
        ThreadPool.QueueUserWorkItem(_ => listener.onDeviceIdSuccess(getDeviceIdSync()));

    public static bool IsValid(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigitLower);

    static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    string LoadOrCreate()
    {
        if (FilePath is not { } path) return NewId();
        if (Read(path) is { } kept) return kept;
        var fresh = NewId();
        try
        {
            try { PrivateFile.Write(path, fs => fs.Write(System.Text.Encoding.ASCII.GetBytes(fresh)), overwrite: File.Exists(path) && Read(path) is null); }
            catch (IOException) when (File.Exists(path))
            {
                // Another copy of the game made one first: use that one, so both agree.
                if (Read(path) is { } theirs) return theirs;
            }
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"{FileName}: cannot keep the device identifier ({e.Message}); it lasts for this run only");
            return fresh;
        }
    }

    static string? Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var s = File.ReadAllText(path).Trim();
            if (IsValid(s)) return s;
            Log.Info($"{FileName}: not an identifier; making a new one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"{FileName}: cannot read it ({e.Message})"); }
        return null;
    }
}
