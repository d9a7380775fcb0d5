using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Waterworks.Server.Tests;

/// <summary>A loopback TCP relay to a real database that a test can cut and mend, as a network would.</summary>
public sealed class TcpRelay : IAsyncDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly string host;
    readonly int port;
    readonly List<TcpClient> open = [];
    readonly CancellationTokenSource stop = new();
    volatile bool cut;

    public TcpRelay(string host, int port)
    {
        this.host = host;
        this.port = port;
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Drops every connection and refuses new ones until <see cref="Mend"/>.</summary>
    public void Cut()
    {
        cut = true;
        lock (open) { foreach (var c in open) c.Dispose(); open.Clear(); }
    }

    public void Mend() => cut = false;

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            if (cut) { client.Dispose(); continue; }
            _ = RelayAsync(client);
        }
    }

    async Task RelayAsync(TcpClient client)
    {
        var server = new TcpClient();
        lock (open) { open.Add(client); open.Add(server); }
        try
        {
            await server.ConnectAsync(host, port);
            var a = client.GetStream().CopyToAsync(server.GetStream(), stop.Token);
            var b = server.GetStream().CopyToAsync(client.GetStream(), stop.Token);
            await Task.WhenAny(a, b);
        }
        catch (Exception) { }
        finally { client.Dispose(); server.Dispose(); }
    }

    public ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A Redis server of the test's own, on a free loopback port, that it can stop and start again empty.</summary>
public sealed class OwnRedis : IAsyncDisposable
{
    Process? process;
    public int Port { get; } = FreePort();
    public string Address => $"127.0.0.1:{Port}";

    public static void Require() => Skip.If(Which("redis-server") is null, "redis-server is not installed");

    static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts it with nothing in it (no persistence) and waits until it answers.</summary>
    public async Task StartAsync()
    {
        var info = new ProcessStartInfo(Which("redis-server")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--bind", "127.0.0.1", "--port", Port.ToString(), "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() })
            info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { await Task.Delay(50); }
        }
        throw new InvalidOperationException("redis-server did not start");
    }

    /// <summary>Stops or resumes the process (SIGSTOP, SIGCONT): a Redis that holds its data and answers nothing.</summary>
    public async Task FreezeAsync(bool frozen)
    {
        using var signal = Process.Start("kill", [frozen ? "-STOP" : "-CONT", process!.Id.ToString()]);
        await signal.WaitForExitAsync();
        Assert.Equal(0, signal.ExitCode);
    }

    /// <summary>Kills it: whatever it held is gone.</summary>
    public async Task StopAsync()
    {
        if (process is null) return;
        await FreezeAsync(false);
        process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        process = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
