using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Services;

namespace Waterworks.Scenes;

/// <summary>
/// Starts the game: keeps the services' object for the whole run, loads the saved progress
/// once, starts the services in order and moves on to the first scene; flushes the store
/// when the game goes to the background.
/// </summary>
public sealed class OneLoadController : Component
{
    /// <summary>The scene to open first: the main menu, or the gameplay scene for --play.</summary>
    public string firstScene = SceneNames.MainMenu;
    /// <summary>A level asked for on the command line; set after the progress has loaded.</summary>
    public PlayChoice? play;
    /// <summary>The developer console's entry button.</summary>
    public GameObject? btn_Test;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        // One pointer only: the engine tracks a single touch, so there is nothing to turn off.
        if (play != null) firstScene = play is { Mode: PlayMode.Daily, Level: 0 } ? SceneNames.ChallengeLevel : SceneNames.GamePlay;
        SceneManager.LoadScene(firstScene); // takes effect after this frame, after the load below
        GameData.Instance.LoadData();
        if (play != null) GameBoot.Apply(play);
        btn_Test?.SetActive(false);
    }

    protected override void Start()
    {
        var audio = AudioManager.Instance;
        audio?.Initialize();
        FirebaseManager.Instance?.Initialize();
        FacebookManager.Instance?.Initialize();
        AdManager.Instance?.Initialize();
        // Straight into a level: no menu music came first, so let the gameplay's change of music take effect.
        if (play is { } p && !(p is { Mode: PlayMode.Daily, Level: 0 }) && audio != null) audio.type = 0;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PlayerPrefs.SaveSoon();
    }
}
