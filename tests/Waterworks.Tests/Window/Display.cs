using System.Diagnostics;
using Xunit;

namespace Waterworks.Tests.Window;

/// <summary>
/// An X display for real-window tests: the one in $DISPLAY, else a private Xvfb started
/// once for the test run and stopped when it ends.
/// </summary>
static class Display
{
    static readonly object Gate = new();
    static string? started;
    static Process? xvfb;

    static string? FromEnvironment => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    public static bool Available => FromEnvironment != null || XvfbPath != null;

    /// <summary>The display to use; starts Xvfb on a free display number the first time.</summary>
    public static string Get()
    {
        if (FromEnvironment is { } d) return d;
        lock (Gate)
        {
            if (started != null) return started;
            var psi = new ProcessStartInfo(XvfbPath ?? throw new InvalidOperationException("no Xvfb"))
            {
                // Xvfb picks a free display itself and tells us its number; -noreset keeps it from
                // restarting, and refusing connections meanwhile, whenever the last window closes.
                ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            xvfb = Process.Start(psi)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb did not start");
            started = ":" + line.Trim();
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { if (!xvfb.HasExited) xvfb.Kill(); } catch (InvalidOperationException) { }
            };
            return started;
        }
    }
}

/// <summary>A test that needs a display: skipped, and reported so, when none can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available) Skip = "no display: DISPLAY is not set and Xvfb is not installed";
    }
}

/// <summary>A table of cases that need a display: skipped, and reported so, when none can be had.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = "no display: DISPLAY is not set and Xvfb is not installed";
    }
}

/// <summary>Runs the built game as its own process.</summary>
static class Game
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(string? display, params string[] args)
    {
        var dll = typeof(Waterworks.Program).Assembly.Location;
        return RunProgram(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [dll, .. args], display);
    }

    /// <summary>Runs <paramref name="program"/> on <paramref name="display"/> (the test display when left out) and waits for it.</summary>
    public static Result RunProgram(string program, params string[] args) => RunProgram(program, args, Display.Available ? Display.Get() : null);

    static Result RunProgram(string program, string[] args, string? display)
    {
        var dll = typeof(Waterworks.Program).Assembly.Location;
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("did not exit: " + program + " " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
