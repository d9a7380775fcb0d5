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
    static Xvfb? started;

    static string? FromEnvironment => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

    public static bool Available => FromEnvironment != null || XvfbPath != null;

    /// <summary>The display to use; starts Xvfb on a free display number the first time.</summary>
    public static string Get()
    {
        if (FromEnvironment is { } d) return d;
        WindowTools.Require(XvfbPath != null, "a DISPLAY or Xvfb");
        lock (Gate)
        {
            if (started != null) return started.Name;
            // -noreset keeps it from restarting, and refusing connections meanwhile, whenever the last window closes.
            started = new Xvfb("1280x1024x24", "-noreset");
            var x = started;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => x.Dispose();
            return started.Name;
        }
    }
}

/// <summary>
/// An Xvfb on a free display number. It runs under a shell that stops it once our end of the
/// shell's input closes, so it goes with the test host however that ends, exit handlers or not.
/// </summary>
sealed class Xvfb : IDisposable
{
    readonly Process p;
    public readonly string Name;

    public Xvfb(string screen, params string[] options)
    {
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("\"$0\" \"$@\" < /dev/null & x=$!; cat > /dev/null; kill $x; wait $x");
        // Xvfb picks the display itself and writes its number to the descriptor given.
        foreach (var a in new[] { Display.XvfbPath ?? throw new InvalidOperationException("no Xvfb"), "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        foreach (var a in options) psi.ArgumentList.Add(a);
        p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line)) { Dispose(); throw new InvalidOperationException("Xvfb did not start"); }
        Name = ":" + line.Trim();
    }

    /// <summary>Stops the server and waits until it is gone.</summary>
    public void Dispose()
    {
        try
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(10000)) p.Kill(entireProcessTree: true);
        }
        catch (Exception) { }
    }
}

/// <summary>
/// What the real-window tests need from the machine. A missing tool skips them on a developer's
/// machine and fails them under CI (CI set), where .ci/run installs it, as the database tests do.
/// </summary>
static class WindowTools
{
    static bool UnderCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why to skip, or null to run: under CI the test runs, and fails on what is missing.</summary>
    public static string? SkipUnless(bool available, string why) => available || UnderCi ? null : why;

    /// <summary>Fails the test when <paramref name="what"/> is missing (only reached under CI, or when it went missing since).</summary>
    public static void Require(bool available, string what)
    {
        if (!available) throw new InvalidOperationException($"{what} missing: CI must provide it for the window tests");
    }

    public static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public const string NoDisplay = "no display: DISPLAY is not set and Xvfb is not installed";
}

/// <summary>A test that needs a display: skipped, and reported so, when none can be had (failed under CI).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = WindowTools.SkipUnless(Display.Available, WindowTools.NoDisplay);
}

/// <summary>A table of cases that need a display: skipped, and reported so, when none can be had (failed under CI).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = WindowTools.SkipUnless(Display.Available, WindowTools.NoDisplay);
}

/// <summary>Runs the built game as its own process.</summary>
static class Game
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(string? display, params string[] args) => RunWith(new Dictionary<string, string>(), display, args);

    /// <summary>The game with <paramref name="env"/> added to its environment.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string> env, string? display, params string[] args)
    {
        var dll = typeof(Waterworks.Program).Assembly.Location;
        return RunProgram(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [dll, .. args], display, env);
    }

    /// <summary>Runs <paramref name="program"/> on <paramref name="display"/> (the test display when left out) and waits for it.</summary>
    public static Result RunProgram(string program, params string[] args) => RunProgram(program, args, Display.Available ? Display.Get() : null);

    static Result RunProgram(string program, string[] args, string? display, IReadOnlyDictionary<string, string>? env = null)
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
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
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
