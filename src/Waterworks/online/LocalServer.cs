using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Waterworks.Engine;

namespace Waterworks.Online;

/// <summary>
/// The game-services server run beside the game when no address is configured: the server's
/// own build ("server/Waterworks.Server.dll" beside the game) as a child process on a free
/// loopback port, with its database in the game's data directory. It ends with the game.
/// </summary>
public sealed partial class LocalServer : IDisposable
{
    public const string DllName = "Waterworks.Server.dll";
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    readonly Process process;
    public string Address { get; }
    bool ended;
    public bool HasExited { get { try { return ended || process.HasExited; } catch (InvalidOperationException) { return true; } } }

    LocalServer(Process process, string address)
    {
        this.process = process;
        Address = address;
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>Where the server's build is looked for: beside the game, then beside the running assembly.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000",
        Justification = "A native build has no assembly file; its empty location is skipped and the program's own folder is looked in.")]
    public static IEnumerable<string> Candidates()
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(LocalServer).Assembly.Location) ?? "" }.Distinct())
        {
            if (dir.Length == 0) continue;
            yield return Path.Combine(dir, "server", DllName);
            yield return Path.Combine(dir, DllName);
        }
    }

    public static string? FindDll() =>
        Candidates().FirstOrDefault(p => File.Exists(p) && File.Exists(Path.ChangeExtension(p, ".runtimeconfig.json")));

    /// <summary>The dotnet host that runs this game, so the server runs on the same runtime.</summary>
    static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        // …/shared/Microsoft.NETCore.App/<version>/ → the install's root, where dotnet lives.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var exe = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(exe) ? exe : "dotnet";
    }

    /// <summary>Starts the server and waits (on the calling worker) until it listens; never on the frame thread.</summary>
    public static (LocalServer? server, string? error) Start(string dataDir)
    {
        if (FindDll() is not { } dll) return (null, $"{DllName} is not beside the game; build the game again");
        // Its database lives with the player's progress; a run without a data directory has none.
        if (string.IsNullOrEmpty(dataDir)) return (null, "there is no data directory to keep its database in");
        var serverData = Path.Combine(dataDir, "server");
        // A player's build carries the server with its own runtime: it starts as a program of its own.
        var dir = Path.GetDirectoryName(dll)!;
        var own = Path.Combine(dir, Path.GetFileNameWithoutExtension(dll) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        bool selfContained = File.Exists(own) && new[] { "libhostfxr.so", "hostfxr.dll", "libhostfxr.dylib" }.Any(f => File.Exists(Path.Combine(dir, f)));
        var info = new ProcessStartInfo(selfContained ? own : DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        if (!selfContained) info.ArgumentList.Add(dll);
        foreach (var a in new[]
        {
            "--urls", "http://127.0.0.1:0", "--data-dir", serverData,
            // Our end of its input closes however the game ends, a kill included, and the server then stops.
            "--end-with-input", "true",
            // The lifetime lines carry the chosen port; the rest is only worth seeing when it goes wrong.
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        })
            info.ArgumentList.Add(a);
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        info.Environment.Remove("ASPNETCORE_URLS");

        Process p;
        try { p = Process.Start(info) ?? throw new InvalidOperationException("no process"); }
        catch (Exception e) { return (null, $"cannot run {info.FileName}: {e.Message}"); }

        var found = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { found.TrySetResult(null); return; }
            if (Listening().Match(e.Data) is { Success: true } m) found.TrySetResult(m.Groups[1].Value);
            else if (e.Data.Contains("warn") || e.Data.Contains("fail") || e.Data.Contains("crit")) Log.Info("server: " + e.Data.Trim());
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Log.Info("server: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        string? address = found.Task.Wait(StartLimit) ? found.Task.Result : null;
        if (address is null)
        {
            var why = p.HasExited ? $"it stopped with code {p.ExitCode}" : $"it did not listen within {StartLimit.TotalSeconds:0} s";
            Kill(p);
            return (null, why);
        }
        var server = new LocalServer(p, address);
        // The server is the game's helper: it goes when the game goes, however the game ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        Log.Info($"game server started at {address} (data in {serverData})");
        return (server, null);
    }

    static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception) { }
    }

    public int ProcessId => process.Id;

    /// <summary>Closes the game's end of the server's input, as the system does when the game dies.</summary>
    internal void CloseInput()
    {
        try { process.StandardInput.Close(); } catch (Exception) { }
    }

    public void Dispose()
    {
        if (ended) return;
        Kill(process);
        try { ended = process.WaitForExit(5000); }
        catch (Exception) { ended = true; }
        process.Dispose();
    }
}
