using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;

namespace Waterworks.Scenes;

/// <summary>
/// Turns the day at local midnight while the game runs, as a start on the new day would: the
/// daily resets of the saved progress, then the screen that shows them (the daily challenge
/// comes in afresh, the main menu offers the new login reward). A daily level being played
/// keeps its day until its result popup closes, so it ends and pays on the day it was started.
/// </summary>
public sealed class DayWatcher : Component
{
    DateTime day;
    bool pending, refresh;

    protected override void Awake()
    {
        day = GameData.Now.Date;
        EventDispatcher.Instance.RegisterListener(EventID.OnPopupClosed, OnPopupClosed);
    }

    protected override void OnDestroy() => EventDispatcher.Instance.RemoveListener(EventID.OnPopupClosed, OnPopupClosed);

    static bool DailyLevelInPlay => SceneManager.ActiveScene == SceneNames.GamePlay && GameCache.Instance.mode == 2;

    protected override void Update()
    {
        var today = GameData.Now.Date;
        if (today != day)
        {
            day = today;
            pending = true;
        }
        if (pending && !DailyLevelInPlay) Turn();
        if (refresh) Refresh();
    }

    // Before the result popup's own callback runs: Next then builds a level of the new day.
    void OnPopupClosed(object? param)
    {
        if (pending && DailyLevelInPlay && Board() is { levelEnded: true }) Turn();
    }

    static GamePlaySceneController? Board()
    {
        foreach (var r in Engine.Engine.Current.Roots)
            foreach (var c in r.GetComponentsInChildren<GamePlaySceneController>())
                return c;
        return null;
    }

    void Turn()
    {
        pending = false;
        if (GameData.Instance.ApplyDayChange()) refresh = true;
    }

    /// <summary>The screen on show, brought to the new day once nothing stands over it.</summary>
    void Refresh()
    {
        if (LoadSceneManager.Instance is { opening: true } or { closing: true }) return;
        if (PopupManager.Instance is { Showing: true }) return;
        refresh = false;
        var data = GameData.Instance;
        if (SceneManager.ActiveScene == SceneNames.ChallengeLevel) MenuUi.Go(SceneNames.ChallengeLevel);
        else if (SceneManager.ActiveScene == SceneNames.MainMenu && !data.dailyRewardStatus && data.continueDay >= 1)
            PopupManager.Instance?.ShowPopup(PopupName.DailyReward);
    }
}
