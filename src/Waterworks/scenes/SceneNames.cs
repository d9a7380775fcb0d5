namespace Waterworks.Scenes;

/// <summary>The scenes by name, as the game loads them.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string MainMenu = "MainMenu";
    public const string SimpleLevel = "SimpleLevel";
    public const string ChallengeLevel = "ChallengeLevel";
    public const string GamePlay = "GamePlay";
}
