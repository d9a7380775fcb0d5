namespace Waterworks.Engine;

/// <summary>Scenes are named builders of an object tree; a load takes effect after the current frame.</summary>
public static class SceneManager
{
    public static void Register(string name, Action build) => Engine.Current.sceneBuilders[name] = build;
    public static bool Exists(string name) => Engine.Current.sceneBuilders.ContainsKey(name);
    public static void LoadScene(string name) => Engine.Current.RequestScene(name);
    public static string ActiveScene => Engine.Current.activeScene;
}

/// <summary>App-level calls: quitting and the pause state.</summary>
public static class Application
{
    public static void Quit() => Engine.Current.QuitRequested = true;
    public static bool IsPaused => Engine.Current.Paused;
    public static string DataDir => Engine.Current.dataDir;
}
