using System.Globalization;

namespace Waterworks;

public enum PlayMode { Tutorial, Simple, Daily }

/// <summary>A level to open straight away: the tutorial, numbered level N, daily level L of today, or (level 0) the daily screen.</summary>
public readonly record struct PlayChoice(PlayMode Mode, int Level = 0)
{
    public const int SimpleLevels = 560, DailyLevels = 8;
}

/// <summary>How this run was started; the gameplay scene reads <see cref="Play"/>.</summary>
public sealed class LaunchOptions
{
    public string DataDir = CommandLine.DefaultDataDir();
    public int WindowWidth = 540, WindowHeight = 960;
    /// <summary>--window was given: that size, not the kept one.</summary>
    public bool WindowGiven;
    public string? Screenshot;
    public int Frames = 60;
    public PlayChoice? Play;
    public bool Help, Version;
    /// <summary>--ads off: the ads service starts unavailable, so no ad ever loads.</summary>
    public bool AdsOff;
    /// <summary>--show-ad: show this house ad ("interstitial" or "video") once one has loaded.</summary>
    public string? ShowAd;
    /// <summary>--server: the game-services server's address (checked); none runs the built-in one.</summary>
    public string? Server;
    /// <summary>Development aid, not in the usage text: --show-popup opens one popup or the banner to look at.</summary>
    public string? ShowPopup;
    /// <summary>A development run: the developer console's button shows.</summary>
    public bool Console;

}

public static class CommandLine
{
    /// <summary>The options, under a usage line that names the program as it was started.</summary>
    public static string Usage => UsageFor(ProgramName());

    public static string UsageFor(string program) => "Usage: " + program + " [options]\n" + Options;

    const string Options =
        """
          --data-dir DIR          where progress, the log and event files are kept
                                  (default: ~/.local/share/waterworks)
          --window WxH            window size in pixels (default: 540x960)
          --play tutorial|simple:N|daily:L
                                  open a level straight away: the tutorial, numbered
                                  level N (1-560) or today's daily level L (1-8)
          --screenshot FILE       draw some frames, save the window as a PNG, exit
          --frames N              frames to draw before the screenshot (default: 60)
          --ads on|off            off: start with ads unavailable (no ad ever loads)
          --show-ad interstitial|video
                                  show a house ad as soon as one has loaded
          --console               show the developer console's button (top left)
          --server URL            the game-services server (https://..., or http:// on
                                  127.0.0.1, ::1 or localhost); without it the game
                                  runs its own on this machine (also WATERWORKS_SERVER)
          --version               show the game's version
          --help                  show this help

        """;

    /// <summary>
    /// How the player started the game: the launcher's or the executable's name, or
    /// "dotnet NAME.dll" when the runtime was started on the game's assembly.
    /// </summary>
    public static string ProgramName()
    {
        var first = Environment.GetCommandLineArgs() is [var a, ..] && a.Length > 0 ? a : "waterworks";
        var name = Path.GetFileName(first);
        if (name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return "dotnet " + name;
        if (name.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)) return name[..^4];
        return name;
    }

    /// <summary>The game's version, as built.</summary>
    public static string VersionText() =>
        (typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .FirstOrDefault() as System.Reflection.AssemblyInformationalVersionAttribute)?.InformationalVersion.Split('+')[0] ?? "0";

    /// <summary>
    /// Where a player's data lives by each system's convention: %APPDATA%\Waterworks on
    /// Windows, ~/Library/Application Support/Waterworks on macOS, and on Linux
    /// $XDG_DATA_HOME/waterworks (~/.local/share/waterworks).
    /// </summary>
    public static string DefaultDataDir() => DefaultDataDir(Environment.GetEnvironmentVariable);

    public static string DefaultDataDir(Func<string, string?> env)
    {
        string? root;
        string name = "Waterworks";
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(root) && !string.IsNullOrEmpty(local))
                return KeepEarlierFolder(Path.Combine(root, name), Path.Combine(local, "waterworks"), Directory.Exists);
        }
        else if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Application Support");
        }
        else
        {
            name = "waterworks";
            root = env("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : null;
            if (root is null && Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home)
                root = Path.Combine(home, ".local", "share");
        }
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, name);
    }

    /// <summary>
    /// Earlier Windows builds kept progress in %LOCALAPPDATA%\waterworks: a player who has that
    /// folder and not yet the conventional one goes on with it rather than starting afresh.
    /// </summary>
    public static string KeepEarlierFolder(string conventional, string earlier, Func<string, bool> exists) =>
        !exists(conventional) && exists(earlier) ? earlier : conventional;

    /// <summary>Options, or a one-line error naming the option at fault.</summary>
    public static (LaunchOptions? options, string? error) Parse(IReadOnlyList<string> args) => Parse(args, Environment.GetEnvironmentVariable);

    /// <summary>
    /// As <see cref="Parse(IReadOnlyList{string})"/>, with the environment read through
    /// <paramref name="env"/>: WATERWORKS_SERVER is checked here exactly as --server is,
    /// which wins when both are given.
    /// </summary>
    public static (LaunchOptions? options, string? error) Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var o = new LaunchOptions { DataDir = DefaultDataDir(env) };
        bool framesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--") && eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--")) return args[++i];
                return null;
            }

            string? error = null;
            switch (name)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--console":
                    o.Console = true;
                    break;
                case "--data-dir":
                    if (Value() is { Length: > 0 } dir) o.DataDir = dir;
                    else error = "needs a directory";
                    break;
                case "--window":
                {
                    var v = Value();
                    if (v is null) error = "needs a size like 540x960";
                    else if (!TrySize(v, out o.WindowWidth, out o.WindowHeight)) error = $"expected a size like 540x960 (each 100 to 16384), got \"{v}\"";
                    else o.WindowGiven = true;
                    break;
                }
                case "--screenshot":
                    if (Value() is { Length: > 0 } file) o.Screenshot = file;
                    else error = "needs a file name";
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (v is null) error = "needs a number of frames";
                    else if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 100_000)
                        error = $"expected a whole number from 1 to 100000, got \"{v}\"";
                    else { o.Frames = n; framesGiven = true; }
                    break;
                }
                case "--play":
                {
                    var v = Value();
                    if (v is null) error = "needs tutorial, simple:N, daily:L or daily";
                    else if (TryPlay(v, out var choice, out var why)) o.Play = choice;
                    else error = why;
                    break;
                }
                case "--ads":
                {
                    var v = Value();
                    if (v is "on" or "off") o.AdsOff = v == "off";
                    else error = v is null ? "needs on or off" : $"expected on or off, got \"{v}\"";
                    break;
                }
                case "--server":
                {
                    var v = Value();
                    if (v is null) error = "needs an address like https://scores.example.com";
                    else if (Online.ServerAddress.Check(v) is ({ } origin, _)) o.Server = origin;
                    else error = Online.ServerAddress.Check(v).error;
                    break;
                }
                case "--show-ad":
                {
                    var v = Value();
                    if (v is "interstitial" or "video") o.ShowAd = v;
                    else error = v is null ? "needs interstitial or video" : $"expected interstitial or video, got \"{v}\"";
                    break;
                }
                case "--show-popup":
                {
                    // A development aid for looking at the popups; left out of the usage on purpose.
                    var v = Value();
                    if (v != null && Scenes.ShowPopupForLook.Names.Contains(v)) o.ShowPopup = v;
                    else error = $"expected one of {string.Join(", ", Scenes.ShowPopupForLook.Names)}";
                    break;
                }
                default:
                    return (null, arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument \"{arg}\"");
            }
            if (error != null) return (null, $"{name}: {error}");
        }
        if (framesGiven && o.Screenshot is null) return (null, "--frames: only goes with --screenshot FILE");
        if (o.Server is null && env("WATERWORKS_SERVER") is { Length: > 0 } fromEnv)
        {
            var (origin, why) = Online.ServerAddress.Check(fromEnv);
            if (origin is null) return (null, "WATERWORKS_SERVER: " + why);
            o.Server = origin;
        }
        return (o, null);
    }

    static bool TrySize(string v, out int w, out int h)
    {
        w = h = 0;
        var parts = v.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 100 and <= 16384 && h is >= 100 and <= 16384;
    }

    static bool TryPlay(string v, out PlayChoice choice, out string error)
    {
        choice = default;
        error = "";
        if (v == "tutorial") { choice = new PlayChoice(PlayMode.Tutorial); return true; }
        if (v == "daily") { choice = new PlayChoice(PlayMode.Daily); return true; } // the daily challenge's screen
        var colon = v.IndexOf(':');
        var kind = colon < 0 ? v : v[..colon];
        var (mode, max) = kind switch
        {
            "simple" => (PlayMode.Simple, PlayChoice.SimpleLevels),
            "daily" => (PlayMode.Daily, PlayChoice.DailyLevels),
            _ => ((PlayMode?)null, 0),
        };
        if (mode is null) { error = $"expected tutorial, simple:N, daily:L or daily, got \"{v}\""; return false; }
        if (colon < 0 || !int.TryParse(v[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
        {
            error = $"{kind} needs a level from 1 to {max}, got \"{v}\"";
            return false;
        }
        choice = new PlayChoice(mode.Value, n);
        return true;
    }
}
