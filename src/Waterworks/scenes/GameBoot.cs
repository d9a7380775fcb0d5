using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Services;

namespace Waterworks.Scenes;

/// <summary>Registers the scenes and builds the start-up scene with the services that live for the run.</summary>
public static class GameBoot
{
    public static void RegisterScenes()
    {
        SceneManager.Register(SceneNames.Startup, () => BuildStartup(null));
        SceneManager.Register(SceneNames.MainMenu, () => MainMenuScene.Build());
        SceneManager.Register(SceneNames.SimpleLevel, () => SimpleLevelScene.Build());
        SceneManager.Register(SceneNames.ChallengeLevel, () => ChallengeLevelScene.Build());
        GamePlayScene.Register();
    }

    /// <summary>Sets the run state for a --play choice.</summary>
    public static void Apply(PlayChoice? play)
    {
        if (play is not { } p) return;
        var cache = GameCache.Instance;
        switch (p.Mode)
        {
            case PlayMode.Tutorial: cache.mode = 0; cache.simpleLevelSelected = 1; break;
            case PlayMode.Simple: cache.mode = 1; cache.simpleLevelSelected = p.Level; break;
            case PlayMode.Daily: cache.mode = 2; cache.challengeLevelSelected = p.Level; break;
        }
    }

    /// <summary>The start-up scene: the services' object, then on to the main menu or the asked-for level.</summary>
    public static GameObject BuildStartup(PlayChoice? play, bool console = false)
    {
        var services = new GameObject("Services") { sortingOrder = Popups.PopupLayer.TransitionOrder };
        services.rect.Stretch();
        LoadSceneManager.Create(services);
        // Over the scene fade, so a word about the saved progress is seen even while it runs.
        StoreNotice.Create(services);
        // Without sound the game still plays; without this object it would not start at all.
        try { AudioManager.Create(services); }
        catch (Exception e) { Log.Info("audio: could not make the sounds, running silent: " + e.Message); }
        services.AddComponent(new FirebaseManager { service = Platform.LocalAnalytics.ForThisRun() });
        services.AddComponent(new FacebookManager { service = Platform.LocalSocialNetwork.ForThisRun() });
        var houseAds = Platform.HouseAds.ForThisRun();
        houseAds.BannerTapped = () =>
        {
            if (SceneManager.ActiveScene == SceneNames.ChallengeLevel) return;
            MenuUi.ButtonSound();
            MenuUi.Go(SceneNames.ChallengeLevel);
        };
        services.AddComponent(new AdManager { service = houseAds });
        // Every change of points goes to the leaderboard; nothing is sent until one happens.
        GameData.Leaderboard = Online.GameServices.Instance;
        var layer = Popups.PopupLayer.Create();
        AttachMenuPopups(Popups.PopupManager.Create(layer.Root));
        services.AddComponent<DayWatcher>();
        var dev = DevConsole.Create(services, console);
        var boot = new OneLoadController { play = play, btn_Test = dev.btn_Test };
        services.AddComponent(boot);
        return services;
    }

    /// <summary>The menu's popups, each on its own hidden panel beside the manager's.</summary>
    static void AttachMenuPopups(Popups.PopupManager m)
    {
        var parent = m.gameObject.Find("Popups") ?? m.gameObject;
        var daily = Popups.PopupDailyReward.Build(parent);
        m.Attach(Popups.PopupName.DailyReward, daily, daily.gameObject);
        var achievement = Popups.PopupAchievement.Build(parent);
        m.Attach(Popups.PopupName.Achievement, achievement, achievement.gameObject);
        var board = Popups.PopupPlayServices.Build(parent);
        m.Attach(Popups.PopupName.PlayServices, board, board.gameObject);
    }

    /// <summary>Starts a run on <paramref name="engine"/> as the command line asks.</summary>
    public static void Start(Engine.Engine engine, LaunchOptions o)
    {
        RegisterScenes();
        if (o.AdsOff) AppConfig.Current.AdsEnabled = false;
        if (o.ShowAd != null) AppConfig.Current.AdsFillRate = 1; // the ad asked for always comes
        if (o.Server is { } server) AppConfig.Current.ServerUrl = server;
        SceneManager.Register(SceneNames.Startup, () => BuildStartup(o.Play, o.Console));
        engine.LoadSceneNow(SceneNames.Startup);
        if (o.ShowPopup is { } popup) engine.Find("Services")?.AddComponent(new ShowPopupForLook { what = popup });
        if (o.ShowAd is { } kind) engine.Find("Services")?.AddComponent(new ShowAdOnceLoaded { kind = kind });
    }
}

/// <summary>--show-ad: shows a house ad once, as soon as one has loaded.</summary>
sealed class ShowAdOnceLoaded : Component
{
    public string kind = "interstitial";

    protected override void Update()
    {
        if (AdManager.Instance is not { } ads) { enabled = false; return; }
        // Asking to show an ad that has not loaded would start its load over.
        bool shown = kind == "video"
            ? ads.rewardBasedVideo?.IsLoaded() == true && ads.ShowRewardVideo(() => Log.Info("video: the reward was earned"))
            : ads.interstitial?.IsLoaded() == true && ads.ShowInterstitial(() => Log.Info("interstitial: closed"));
        if (shown) enabled = false;
    }
}
