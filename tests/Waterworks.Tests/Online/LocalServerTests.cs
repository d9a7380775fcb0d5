/*
 * Starts the game's server as a real child process and checks its life: it comes up on the first
 * request without holding up frames, ends when its input closes, and is not started for a host
 * without a data directory. Waiting is done in real time with a limit, since another process is
 * involved. The tests that start a server dispose it before deleting its directory.
 */
using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.Online;

/// <summary>With no address set, the game runs the server's own build as a child process on loopback.</summary>
public sealed class LocalServerTests
{
    [Fact]
    public void TheBuiltInServerStartsOnFirstNeedOffTheFrameAndServesTheLeaderboard()
    {
        var dir = Scratch.Dir("local");
        var host = new HeadlessHost(dir);
        Assert.NotNull(LocalServer.FindDll());
        // Held in a local so the cleanup reaches this host's locator whatever is current by then.
        var locator = ServerLocator.Current;
        try
        {
            (bool, LeaderboardResponse?)? got = null;
            GameServices.Instance.FetchLeaderboard(GameConfig.LEADERBROAD_ID, LeaderboardTypes.LifeTime, 10, 0, (ok, r) => got = (ok, r));
            // Nothing has waited for the server: the call returned and frames go on while it starts.
            host.Step(3);
            Assert.Null(got);
            Assert.Equal("", ServerLocator.Current.Address);

            var limit = DateTime.UtcNow.AddSeconds(60);
            // The loop gives up after 60 s without throwing; got is then still null and the next
            // assertion fails.
            while (got is null && DateTime.UtcNow < limit) { host.Step(); Thread.Sleep(5); }
            Assert.Equal(true, got?.Item1);
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", ServerLocator.Current.Address);
            Assert.True(File.Exists(Path.Combine(dir, "server", "waterworks.db")));
        }
        finally
        {
            var local = locator.Local;
            local?.Dispose();
            Assert.True(local is null || local.HasExited, "the server outlived its game");
            // Deleting is best effort: a file still in use must not fail the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void TheServerStopsWhenTheGameIsGoneEvenWithoutBeingTold()
    {
        var dir = Scratch.Dir("local");
        var (server, error) = LocalServer.Start(dir);
        Assert.True(server != null, error);
        // Opened while the server runs, so its exit can be watched without relying on the server
        // object.
        using var process = System.Diagnostics.Process.GetProcessById(server.ProcessId);
        try
        {
            // Shows that the server keeps running while its input is open, so the exit below comes
            // from closing it.
            Assert.False(process.WaitForExit(300), "the server stopped by itself");
            // A killed game runs no exit handler: all the server sees is the end of its input.
            server.CloseInput();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the server outlived its game");
        }
        finally
        {
            server.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void WithoutADataDirectoryNoServerIsStartedAndRequestsFailWithTheReason()
    {
        var host = new HeadlessHost();
        // -1 means no reply yet, because 0 is the status expected for a request that could not be
        // sent.
        long status = -1; string message = "";
        RestClient.SendGetRequest("/health", null, (s, m, _) => (status, message) = (s, m));
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (status == -1 && DateTime.UtcNow < limit) { host.Step(); Thread.Sleep(1); }
        Assert.Equal(0, status);
        Assert.Equal(ServerLocator.NO_SERVER, message);
        Assert.Null(ServerLocator.Current.Local);
    }
}
