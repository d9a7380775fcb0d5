using Waterworks.Engine;

namespace Waterworks.Scenes;

/// <summary>The popups the menu screens open, by name.</summary>
public enum MenuPopup { DailyReward, PlayServices, Rate, Achievement, AddCoin, LastLevel }

/// <summary>Where the menu screens reach the popup manager and the banner.</summary>
public static class MenuPopups
{
    public static void Show(MenuPopup name) => Log.Info($"popup {name}: not built yet");

    public static void ForceClose() { }

    public static bool Showing => false;

    /// <summary>The achievement announcement of a point change; <paramref name="tap"/> runs on a tap on its banner.</summary>
    public static void Announce(bool raiseShowAchievement, Action tap) { }
}
