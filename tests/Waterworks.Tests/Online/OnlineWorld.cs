using System.Net;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Waterworks.Engine;
using Waterworks.Online;
using Waterworks.Platform;
using Waterworks.Progress;
using Waterworks.Services;

namespace Waterworks.Tests.Online;

/// <summary>The real game-services server in process, on its own fresh store, for one test class.</summary>
public sealed class GameServer : WebApplicationFactory<global::Program>
{
    public readonly string DataDir = Directory.CreateTempSubdirectory("ww-online-server-").FullName;
    readonly bool scoreRules;
    readonly TimeProvider? clock;

    /// <summary>With the score rules off: the tests set scores directly, faster than levels can be played.</summary>
    public GameServer() { }

    GameServer(TimeProvider clock)
    {
        scoreRules = true;
        this.clock = clock;
    }

    /// <summary>With the score rules on, and the server's clock the game's, so play time is the same time on both sides.</summary>
    public static GameServer WithRules(TimeProvider clock) => new(clock);

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseEnvironment("Production");
        builder.UseSetting("Server:DataDir", DataDir);
        builder.UseSetting("Server:RateBurst", "100000");
        builder.UseSetting("Server:RatePerSecond", "100000");
        builder.UseSetting("Server:AddressRateBurst", "100000");
        builder.UseSetting("Server:AddressRatePerSecond", "100000");
        builder.UseSetting("Server:NewDevicesPerAddress", "100000");
        builder.UseSetting("Server:ScoreRules", scoreRules ? "true" : "false");
        if (clock is { } c) builder.ConfigureTestServices(s => s.AddSingleton(c));
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>What reached the server (or stood in for it): method, path and query, headers, body.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, Dictionary<string, string> Headers, string? ContentType, string? Body);

/// <summary>
/// Sits in front of the server: records every request, and can answer instead of it
/// (<see cref="Answer"/>) to play a failing or slow server.
/// </summary>
public sealed class Tap(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public readonly List<SeenRequest> Seen = new();
    public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>? Answer;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(ct);
        var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value));
        lock (Seen) Seen.Add(new SeenRequest(request.Method.Method, request.RequestUri!.PathAndQuery, headers, request.Content?.Headers.ContentType?.ToString(), body));
        if (Answer is { } a) return await a(request, ct);
        return await base.SendAsync(request, ct);
    }

    public SeenRequest[] Snapshot() { lock (Seen) return Seen.ToArray(); }
}

/// <summary>One player's game on the headless host, its HTTP going to <see cref="GameServer"/> through a <see cref="Tap"/>.</summary>
public sealed class OnlineGame
{
    public const string Origin = "http://localhost";
    public readonly HeadlessHost host;
    public readonly Tap tap;
    public readonly string dir;
    public readonly SettingsStore store;
    public readonly LocalSocialNetwork social;

    public OnlineGame(GameServer server, string? dir = null, SettingsStore? store = null)
    {
        this.dir = dir ?? Scratch.Dir("online");
        this.store = store ?? SettingsStore.InMemory();
        host = new HeadlessHost(this.dir, store: this.store);
        AppConfig.Current.ServerUrl = Origin;
        tap = new Tap(server.Server.CreateHandler());
        Http.Handler = tap;
        GameData.Instance.LoadData();
        social = new LocalSocialNetwork(this.dir, host.clock);
        social.Init(() => { }, _ => { });
        FacebookHelper.Instance.Network = social;
    }

    /// <summary>Steps frames until <paramref name="done"/>, giving the server's threads real time to answer.</summary>
    public void Until(Func<bool> done, string what, double seconds = 20)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("not reached: " + what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The identifier the stand-in keeps in this game's data directory.</summary>
    public string DeviceId => new LocalDeviceIdentifier(dir).getDeviceIdSync();

    public static Task<HttpResponseMessage> Reply(HttpStatusCode status, string body = "") =>
        Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });

    /// <summary>Logs in through the sheet as <paramref name="name"/>, and waits for the outcome.</summary>
    public string Login(string name = "Ada", string password = "ada's secret")
    {
        string outcome = "";
        FacebookHelper.Instance.Login(m => outcome = "failed:" + m, () => outcome = "ok");
        host.Step();
        var sheet = host.Find("FacebookLogin");
        sheet.FindDeep("NameField")!.GetComponent<TextField>()!.text = "";
        host.Tap("NameField");
        host.Type(name);
        host.Tap("PasswordField");
        host.Type(password);
        host.Tap("BtnContinue");
        Until(() => outcome != "", "the login's outcome");
        return outcome;
    }
}
