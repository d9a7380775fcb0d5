using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Waterworks.Server.Tests;

/// <summary>
/// The server's own build run as a process, as an operator or the game runs it: for what only
/// a process shows, its exit code and what it says when it will not start.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    readonly Process process;
    readonly System.Text.StringBuilder output = new();
    readonly TaskCompletionSource<string?> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServerProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Seen(e.Data);
        process.ErrorDataReceived += (_, e) => Seen(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = process.WaitForExitAsync().ContinueWith(_ => listening.TrySetResult(null));
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    void Seen(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
        if (Listening().Match(line) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value);
    }

    public string Output { get { lock (output) return output.ToString(); } }

    public static ServerProcess Start(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Waterworks.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information" }.Concat(args))
            info.ArgumentList.Add(a);
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("WATERWORKS_", StringComparison.Ordinal)).ToList()) info.Environment.Remove(name);
        return new ServerProcess(Process.Start(info)!);
    }

    /// <summary>Ends its standard input, as a parent that dies does.</summary>
    public void CloseInput() => process.StandardInput.Close();

    /// <summary>The address it listens on, or null when it stopped first.</summary>
    public async Task<string?> ListeningAsync() => await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

    /// <summary>Waits for it to stop by itself; its exit code.</summary>
    public async Task<int> ExitAsync()
    {
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        process.WaitForExit(); // the last lines of output
        return process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
