using System.Diagnostics;
using System.Runtime.InteropServices;
using Waterworks.Engine;

namespace Waterworks.Platform;

/// <summary>
/// Opens the game's store page with the system's opener. Only http(s) addresses are opened; the
/// address is passed as one argument to a process started without a shell, so nothing in it
/// is ever read as an option or a command. A failure is logged and reported as false.
/// </summary>
public static class StoreOpener
{
    sealed class Seam { public Func<string, bool>? open; public Func<ProcessStartInfo, Process?> start = Process.Start; }
    static Seam S => Engine.Engine.World.Get(() => new Seam());

    /// <summary>Takes the place of the system's opener for this run: tests record the address here.</summary>
    public static Func<string, bool>? Override
    {
        get => S.open;
        set => S.open = value;
    }

    /// <summary>How the opener's process is started; a test makes it fail.</summary>
    internal static Func<ProcessStartInfo, Process?> Start
    {
        get => S.start;
        set => S.start = value;
    }

    /// <summary>
    /// Opens <paramref name="url"/>; false when that fails at once. <paramref name="failedLater"/>
    /// runs on the frame thread when the opener started but then gave up (no browser to hand it to).
    /// </summary>
    public static bool Open(string url, Action? failedLater = null)
    {
        if (!IsWebAddress(url))
        {
            Log.Info($"store page: \"{url}\" is not an http or https address; not opened");
            return false;
        }
        if (Override is { } seam) return seam(url);
        try
        {
            var p = Start(StartInfo(url, CurrentOs()));
            if (p is null) { Log.Info("store page: the opener did not start"); return false; }
            // Reaped off the frame thread, so the opener never lingers as a zombie.
            var frame = MainThread.Capture();
            Task.Run(() =>
            {
                using (p)
                {
                    p.WaitForExit();
                    if (p.ExitCode == 0) return;
                    Log.Info($"store page: the opener exited with code {p.ExitCode}");
                    if (failedLater != null) frame.Post(failedLater);
                }
            });
            return true;
        }
        catch (Exception e)
        {
            Log.Info($"store page: could not open {url}: {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
        && !url!.Any(char.IsControl);

    public enum Os { Linux, MacOS, Windows }

    static Os CurrentOs() =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    /// <summary>The process that opens <paramref name="url"/> on <paramref name="os"/>: the address is its one argument.</summary>
    public static ProcessStartInfo StartInfo(string url, Os os)
    {
        if (os == Os.Windows)
            // The shell's file association opens the address itself; no command line is built.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(os == Os.MacOS ? "open" : "xdg-open")
{ UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }
}
