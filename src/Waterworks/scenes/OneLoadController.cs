using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Services;

namespace Waterworks.Scenes;

/// <summary>
/// Starts the game: keeps the services' object for the whole run, loads the saved progress
/// once, and moves on to the first scene.
/// </summary>
public sealed class OneLoadController : Component
{
    /// <summary>The scene to open first: the main menu, or the gameplay scene for --play.</summary>
    public string firstScene = SceneNames.MainMenu;
    /// <summary>A level asked for on the command line; set after the progress has loaded.</summary>
    public PlayChoice? play;

    protected internal override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        if (play != null) firstScene = SceneNames.GamePlay;
        SceneManager.LoadScene(firstScene); // takes effect after this frame, after the load below
        GameData.Instance.LoadData();
        if (play != null) GameBoot.Apply(play);
    }

    protected internal override void Start()
    {
        var audio = AudioManager.Instance;
        audio?.Initialize();
        // Straight into a level: no menu music came first, so let the gameplay's change of music take effect.
        if (play != null && audio != null) audio.type = 0;
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused) PlayerPrefs.SaveSoon();
    }
}

public static class SceneNames
{
    public const string Startup = "Startup";
    public const string MainMenu = "MainMenu";
    public const string SimpleLevel = "SimpleLevel";
    public const string ChallengeLevel = "ChallengeLevel";
    public const string GamePlay = "GamePlay";
}

/// <summary>Registers the scenes and builds the start-up scene with the services that live for the run.</summary>
public static class GameBoot
{
    public static void RegisterScenes()
    {
        SceneManager.Register(SceneNames.Startup, () => BuildStartup(null));
        SceneManager.Register(SceneNames.MainMenu, MenuScenes.BuildMainMenu);
        SceneManager.Register(SceneNames.SimpleLevel, MenuScenes.BuildSimpleLevel);
        SceneManager.Register(SceneNames.ChallengeLevel, MenuScenes.BuildChallengeLevel);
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
    public static GameObject BuildStartup(PlayChoice? play)
    {
        var services = new GameObject("Services") { sortingOrder = 1000 };
        services.rect.Stretch();
        LoadSceneManager.Create(services);
        // Over the scene fade, so a word about the saved progress is seen even while it runs.
        StoreNotice.Create(services);
        // Without sound the game still plays; without this object it would not start at all.
        try { AudioManager.Create(services); }
        catch (Exception e) { Log.Info("audio: could not make the sounds, running silent: " + e.Message); }
        var boot = new OneLoadController { play = play };
        services.AddComponent(boot);
        return services;
    }

    /// <summary>Starts a run on <paramref name="engine"/> as the command line asks.</summary>
    public static void Start(Engine.Engine engine, LaunchOptions o)
    {
        RegisterScenes();
        SceneManager.Register(SceneNames.Startup, () => BuildStartup(o.Play));
        engine.LoadSceneNow(SceneNames.Startup);
    }
}
