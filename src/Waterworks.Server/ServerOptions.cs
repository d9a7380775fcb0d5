using Waterworks.Rules;

namespace Waterworks.Server;

/// <summary>Settings of the server, bound from the "Server" section (see <see cref="ServerConfig"/>).</summary>
public sealed class ServerOptions
{
    /// <summary>Where the SQLite file and the generated signing key live.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>PostgreSQL connection string; SQLite is used when empty.</summary>
    public string? Postgres { get; set; }
    /// <summary>Redis address for the shared rank index; an in-memory index is used when empty.</summary>
    public string? Redis { get; set; }
    /// <summary>Prefix of every Redis key, so several deployments can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "ww:";
    /// <summary>Base64 key that signs the social network's access tokens; generated in DataDir when empty.</summary>
    public string? SigningKey { get; set; }
    /// <summary>The application identifier that clients send in the "pn" header.</summary>
    public string AppId { get; set; } = "io.waterworks.game";
    /// <summary>Origin that avatar links are given with; when empty they go out relative to the server, for the client to resolve.</summary>
    public string? PublicUrl { get; set; }
    /// <summary>Refuse scores the rules cannot produce; off only for development.</summary>
    public bool ScoreRules { get; set; } = true;
    /// <summary>The fastest a level can be passed, which bounds how quickly a score may rise.</summary>
    public double MinSecondsPerLevel { get; set; } = 3;
    /// <summary>Leaderboards that exist; any other id is unknown.</summary>
    public int[] Leaderboards { get; set; } = [GameConfig.LEADERBROAD_ID];
    /// <summary>Classes a board ranks apart; a score or fetch for any other class is refused.</summary>
    public int[] Classes { get; set; } = [0];
    /// <summary>Requests a device may burst before it is slowed down.</summary>
    public int RateBurst { get; set; } = 60;
    /// <summary>Requests a device may make per second once its burst is spent.</summary>
    public int RatePerSecond { get; set; } = 20;
    /// <summary>Requests one client address (an IPv6 /64) may burst, whatever devices it names.</summary>
    public int AddressRateBurst { get; set; } = 600;
    /// <summary>Requests one client address may make per second once its burst is spent.</summary>
    public int AddressRatePerSecond { get; set; } = 100;
    /// <summary>
    /// Proxies (addresses, or networks as "10.0.0.0/8") whose X-Forwarded-For names the client:
    /// behind a load balancer, the client's address is what the limits count. None by default.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];
    /// <summary>Device ids new to the server that one address may bring, at once and again each hour.</summary>
    public int NewDevicesPerAddress { get; set; } = 20;
    /// <summary>Failed logins a name may have before its next try must wait, then one per this many seconds.</summary>
    public int LoginFailuresPerName { get; set; } = 5;
    public int LoginFailureSecondsPerName { get; set; } = 60;
    /// <summary>Failed logins one address may have, of any names, before its next try must wait, then one per this many seconds.</summary>
    public int LoginFailuresPerAddress { get; set; } = 20;
    public int LoginFailureSecondsPerAddress { get; set; } = 15;
    /// <summary>How long the top rows of a ranking may be reused (0: never), for writes made by other instances.</summary>
    public int TopCacheMs { get; set; } = 1000;
    /// <summary>The most the cached top rows may hold, in bytes; the least recently used go first.</summary>
    public long TopCacheBytes { get; set; } = 16 << 20;
    /// <summary>Serve the social network's stand-in under /social/v1: name and password accounts kept here; a real network plugs in behind ISocialProvider instead.</summary>
    public bool SocialStandIn { get; set; } = true;
    /// <summary>How long a social network access token lives.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);
    /// <summary>Stop when standard input ends: a parent that holds the other end can die in any way, even killed, and take the server with it.</summary>
    public bool EndWithInput { get; set; }
}

/// <summary>Maps the command line and WATERWORKS_* variables onto the "Server" settings.</summary>
public static class ServerConfig
{
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = "Server:DataDir",
        ["--postgres"] = "Server:Postgres",
        ["--redis"] = "Server:Redis",
        ["--signing-key"] = "Server:SigningKey",
        ["--app-id"] = "Server:AppId",
        ["--public-url"] = "Server:PublicUrl",
        ["--score-rules"] = "Server:ScoreRules",
        ["--social-stand-in"] = "Server:SocialStandIn",
        ["--end-with-input"] = "Server:EndWithInput",
    };

    static readonly Dictionary<string, string> Variables = new()
    {
        ["WATERWORKS_DATA_DIR"] = "Server:DataDir",
        ["WATERWORKS_POSTGRES"] = "Server:Postgres",
        ["WATERWORKS_REDIS"] = "Server:Redis",
        ["WATERWORKS_SIGNING_KEY"] = "Server:SigningKey",
        ["WATERWORKS_APP_ID"] = "Server:AppId",
        ["WATERWORKS_PUBLIC_URL"] = "Server:PublicUrl",
        ["WATERWORKS_SCORE_RULES"] = "Server:ScoreRules",
        ["WATERWORKS_SOCIAL_STAND_IN"] = "Server:SocialStandIn",
    };

    public static void Add(ConfigurationManager config, string[] args)
    {
        var fromEnvironment = new Dictionary<string, string?>();
        foreach (var (variable, key) in Variables)
            if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value) fromEnvironment[key] = value;
        config.AddInMemoryCollection(fromEnvironment);
        // The command line wins over the environment.
        config.AddCommandLine(args, Switches);
    }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "waterworks-server");
}
