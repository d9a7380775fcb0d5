namespace Waterworks.Engine;

/// <summary>
/// Whether anything on this machine could play a sound, asked without loading a sound library.
/// On Linux sound goes to a card (/dev/snd) or through a sound server (PulseAudio, PipeWire,
/// JACK), which a machine without a card may still run for network or Bluetooth speakers.
/// Elsewhere the system always has an output to try.
/// </summary>
public static class SoundOutput
{
    /// <summary>Asked once a run: the game's start and the sound device both want to know.</summary>
    public static bool Present() => present ??= !OperatingSystem.IsLinux() || Present(Environment.GetEnvironmentVariable, Entries);
    static bool? present;

    /// <summary>The same question against a given environment and the entries of its folders.</summary>
    public static bool Present(Func<string, string?> env, Func<string, IEnumerable<string>> entries)
    {
        try
        {
            // A card: ALSA names its devices pcmC*D*.
            if (entries("/dev/snd").Any(n => n.StartsWith("pcm", StringComparison.Ordinal))) return true;
            if (!string.IsNullOrEmpty(env("PULSE_SERVER")) || !string.IsNullOrEmpty(env("JACK_DEFAULT_SERVER"))) return true;
            // A server's socket in the user's runtime folder, or a system-wide PulseAudio's.
            var folders = new List<string>();
            if (env("XDG_RUNTIME_DIR") is { Length: > 0 } runtime) folders.Add(runtime);
            if (UserId() is { Length: > 0 } uid) folders.Add("/run/user/" + uid);
            foreach (var dir in folders)
            {
                if (entries(dir).Any(n => n.StartsWith("pipewire-", StringComparison.Ordinal))) return true;
                if (entries(Path.Combine(dir, "pulse")).Contains("native")) return true;
            }
            if (entries("/run/pulse").Contains("native") || entries("/var/run/pulse").Contains("native")) return true;
            // JACK keeps its servers' shared memory in /dev/shm.
            return entries("/dev/shm").Any(n => n.StartsWith("jack", StringComparison.Ordinal));
        }
        // A folder that cannot be read proves nothing: the sound library looks for itself.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    static IEnumerable<string> Entries(string dir) =>
        Directory.Exists(dir) ? Directory.GetFileSystemEntries(dir).Select(p => Path.GetFileName(p)) : [];

    static string UserId()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
            return line?.Split('\t', StringSplitOptions.RemoveEmptyEntries) is [_, var uid, ..] ? uid : "";
        }
        catch (IOException) { return ""; }
    }
}
