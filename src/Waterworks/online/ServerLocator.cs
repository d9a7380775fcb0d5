using System.Net;
using Waterworks.Engine;

namespace Waterworks.Online;

/// <summary>Which addresses the game will talk to: HTTPS anywhere, plain HTTP only on this machine.</summary>
public static class ServerAddress
{
    /// <summary>The address as an origin without a trailing slash, or why it is refused.</summary>
    public static (string? origin, string? error) Check(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || uri.Host.Length == 0)
            return (null, $"\"{text}\" is not an address like https://scores.example.com");
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return (null, $"\"{text}\": give the server's address alone, without a user name, query or fragment");
        if (uri.Scheme == "http" && !IsLoopback(uri))
            return (null, $"\"{text}\" is plain http: the server must use https, except on this machine (127.0.0.1, ::1 or localhost)");
        return (uri.GetLeftPart(UriPartial.Path).TrimEnd('/'), null);
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}

/// <summary>
/// Finds the game-services server for the running engine: the configured address, or else the
/// built-in server started on first need, off the frame thread. Callers wait for it through
/// <see cref="WhenReady"/>; answers come on the frame thread.
/// </summary>
public sealed class ServerLocator
{
    /// <summary>Said to the caller when no server can be reached at all.</summary>
    public const string NO_SERVER = "The game server could not be started";

    public static ServerLocator Current
    {
        get => PerEngine<ServerLocator>.Get(() => new ServerLocator(AppConfig.Current.ServerUrl, Application.DataDir));
        set => PerEngine<ServerLocator>.Value = value;
    }

    readonly string? configured, refusal;
    readonly string dataDir;
    readonly List<Action<string?, string>> waiting = new();
    LocalServer? local;
    string? address;
    bool starting;

    public ServerLocator(string configuredUrl, string dataDir)
    {
        this.dataDir = dataDir;
        if (configuredUrl.Length == 0) return;
        (configured, refusal) = ServerAddress.Check(configuredUrl);
        if (refusal != null) Log.Info("server address refused: " + refusal + "; the leaderboard is off");
    }

    /// <summary>The address requests go to, once known; empty before.</summary>
    public string Address => configured ?? address ?? "";

    /// <summary>The built-in server, when this run started one.</summary>
    public LocalServer? Local => local;

    /// <summary>Calls <paramref name="then"/> on the frame thread with the server's address, or null and the reason.</summary>
    public void WhenReady(Action<string?, string> then)
    {
        if (refusal != null) { Later(() => then(null, refusal)); return; }
        if (configured != null) { then(configured, ""); return; }
        // The built-in server keeps its database in the data directory; a run without one has no server.
        if (string.IsNullOrEmpty(dataDir)) { Later(() => then(null, NO_SERVER)); return; }
        if (address != null && local is { HasExited: false }) { then(address, ""); return; }
        waiting.Add(then);
        if (starting) return;
        starting = true;
        address = null;
        var back = MainThread.Capture();
        var dir = dataDir;
        Task.Run(() =>
        {
            var (server, error) = LocalServer.Start(dir);
            back.Post(() => Started(server, error));
        });
    }

    static void Later(Action a) => MainThread.Capture().Post(a);

    void Started(LocalServer? server, string? error)
    {
        starting = false;
        local = server;
        address = server?.Address;
        var callers = waiting.ToArray();
        waiting.Clear();
        if (server is null) Log.Info($"{NO_SERVER}: {error}");
        foreach (var c in callers)
        {
            try { c(address, address is null ? NO_SERVER : ""); }
            catch (Exception e) { Log.Info("server address callback failed: " + e.Message); }
        }
    }
}
