using Waterworks.Progress;

namespace Waterworks.Popups;

/// <summary>The scenes' side of an achievement announcement: the banner with the scene's picture and tap.</summary>
public static class Achievements
{
    /// <summary>Runs the announcement check; call once per point change, after counting the point label.</summary>
    public static bool Announce(bool outsideMainMenu, Picture? picture, Action? onTap) =>
        AchievementAnnouncement.Check(outsideMainMenu, (text, seconds) =>
            PopupManager.Instance?.ShowNotification(text, picture, seconds, onTap));
}
