using System.Diagnostics;
using System.Text;
using Waterworks.Engine;

namespace Waterworks.Tests;

/// <summary>
/// The test assembly as a program of its own, for checks that need a real process to kill:
/// <c>dotnet exec Waterworks.Tests.dll --stress-flush DIR</c>, and the kill loop of the real
/// window, <c>--kill-loop KILLS</c> (scripts/kill-loop.sh), and the sound device's check,
/// <c>--audio-selftest</c> (scripts/audio-check.sh), and one line of text in a window, <c>--font-text PNG TEXT</c>.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args is ["--stress-flush", var dir]) return StoreStress.Run(dir);
        if (args is ["--check-menu", var png]) return Window.MenuPicture.Check(png, Console.Out);
        if (args is [Services.AudioSelfTest.Option]) return Services.AudioSelfTest.Run();
        if (args is [Window.FontTextChild.Option, var shot, var text]) return Window.FontTextChild.Run(shot, text);
        if (args is ["--kill-loop", var n] && int.TryParse(n, out var kills) && kills > 0)
        {
            Log.ToStderr = false;
            int seed = Environment.TickCount;
            Console.Out.WriteLine($"kill loop: {kills} kills, seed {seed}");
            var r = Window.KillLoop.Run(kills, seed, (0.4, 3.0), Console.Out);
            Console.Out.WriteLine(r);
            return r.Torn == 0 && r.SetAside == 0 && r.LostOlderThanASecond == 0 && r.Extra == 0 ? 0 : 1;
        }
        Console.Error.WriteLine("usage: Waterworks.Tests.dll --stress-flush DIR | --kill-loop KILLS | --audio-selftest | --check-menu PNG | --font-text PNG TEXT");
        return 2;
    }

    /// <summary>Starts this assembly with <paramref name="args"/>; stderr lines land in <paramref name="err"/>, stdout lines go to <paramref name="onLine"/>.</summary>
    public static Process Start(StringBuilder err, Action<string>? onLine, params string[] args)
    {
        var dll = typeof(ChildProcess).Assembly.Location;
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) onLine?.Invoke(e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath ?? "";
        return Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

/// <summary>Rewrites a store with large values, round after round, until the process is killed.</summary>
public static class StoreStress
{
    public const string GenKey = "stress.gen";
    public const int Keys = 48;

    /// <summary>The value round <paramref name="gen"/> writes under key <paramref name="k"/>.</summary>
    public static string Value(int gen, int k) =>
        $"{gen}/{k}/" + new string((char)('A' + (gen + k) % 26), 12_000 + k * 97);

    public static int Run(string dataDir)
    {
        Log.ToStderr = false;
        var store = SettingsStore.Open(dataDir, Timeout.InfiniteTimeSpan);
        for (int gen = store.GetInt(GenKey) + 1; ; gen++)
        {
            for (int k = 0; k < Keys; k++) store.SetString("stress." + k, Value(gen, k));
            store.SetFloat("stress.half", gen / 2f);
            store.SetInt(GenKey, gen);
            store.Save();
            if (store.Dirty) return 1;
            Console.Out.WriteLine("flushed " + gen);
            Console.Out.Flush();
        }
    }
}
