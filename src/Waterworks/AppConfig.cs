namespace Waterworks;

/// <summary>
/// Addresses and ids the game is configured with, in one place: each has a default here and
/// can be overridden by an environment variable (the command line may override it again).
/// One per run, so a test can change it without touching another's.
/// </summary>
public sealed class AppConfig
{
    /// <summary>The game's application identifier, sent to the game-services server.</summary>
    public string AppId = "io.waterworks.game";
    /// <summary>The game's store page, opened by the rate popup and shared to the social network.</summary>
    public string StorePageUrl = "https://waterworks.example/store";
    /// <summary>Base address of the game-services server; empty starts the built-in one on loopback.</summary>
    public string ServerUrl = "";
    public string AdsAppId = "ww-house-ads-app";
    public string BannerUnitId = "ww-house-banner";
    public string InterstitialUnitId = "ww-house-interstitial";
    public string RewardedUnitId = "ww-house-rewarded";
    /// <summary>Share of ad loads that the house-ads stand-in fills, 0 to 1.</summary>
    public double AdsFillRate = 0.9;
    /// <summary>False starts with ads unavailable (nothing ever loads).</summary>
    public bool AdsEnabled = true;
    /// <summary>The analytics stand-in's dependency check answers this: "Available" or a failure status.</summary>
    public string AnalyticsDependencyStatus = "Available";

    public static AppConfig Current
    {
        get => Engine.Engine.World.Get(FromEnvironment);
        set => Engine.Engine.World.Set(value);
    }

    public static AppConfig FromEnvironment() => FromVariables(Environment.GetEnvironmentVariable);

    /// <summary>Reads the overrides; a value that does not parse keeps the default and is logged.</summary>
    public static AppConfig FromVariables(Func<string, string?> get)
    {
        var c = new AppConfig();
        void Text(string name, ref string field) { if (get(name) is { Length: > 0 } v) field = v; }
        Text("WATERWORKS_APP_ID", ref c.AppId);
        Text("WATERWORKS_STORE_URL", ref c.StorePageUrl);
        Text("WATERWORKS_SERVER", ref c.ServerUrl);
        Text("WATERWORKS_ADS_APP_ID", ref c.AdsAppId);
        Text("WATERWORKS_AD_BANNER_ID", ref c.BannerUnitId);
        Text("WATERWORKS_AD_INTERSTITIAL_ID", ref c.InterstitialUnitId);
        Text("WATERWORKS_AD_REWARDED_ID", ref c.RewardedUnitId);
        Text("WATERWORKS_ANALYTICS_STATUS", ref c.AnalyticsDependencyStatus);
        if (get("WATERWORKS_ADS_FILL") is { Length: > 0 } fill)
        {
            if (double.TryParse(fill, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && f >= 0 && f <= 1)
                c.AdsFillRate = f;
            else Engine.Log.Info($"WATERWORKS_ADS_FILL: \"{fill}\" is not a number from 0 to 1; keeping {c.AdsFillRate}");
        }
        if (get("WATERWORKS_ADS") is "off") c.AdsEnabled = false;
        return c;
    }
}
