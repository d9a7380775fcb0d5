/*
 * Runs when the bus raises PipeAnimationEnd: endGame marks the level as ended and picks the next
 * step from Cache.mode. Mode 0 goes straight to the main menu, while modes 1 and 2 get a result
 * popup, shown at once or handed to the interstitial as its continuation. The payment travels with
 * the popup as its OnPopupDisplayed action, so it waits until the popup is displayed. A level
 * already paid as a first pass, or a daily level already done today, gets the plain popup instead
 * of the one with stars.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Services;

namespace Waterworks.Scenes;

/// <summary>
/// The water is in the tank: the interstitial when one may show, the result popup, and once it
/// has opened the payment of the pass (<see cref="LevelRewards"/>); the level's analytics.
/// </summary>
public sealed partial class GamePlaySceneController
{
    public void endGame(object? param)
    {
        levelEnded = true;
        if (!tutorial) txtHint.text = "Well done! The tank is full.";
        Log.Info($"{txtCaption.text.ToLowerInvariant()} {txtLevel.text}: the water reached the tank after {GamePlayScene.Clock(game.durationSecs)}, {game.getStar()} stars, {game.turnCount} turns");
        int mode = Cache.mode;
        Action? next = mode switch
        {
            0 => null,
            1 => SimpleLevelResult,
            2 => DailyLevelResult,
            _ => null,
        };
        if (mode == 2 && game is Board.ChallengeModeController daily)
            Online.DailyResults.Instance.Solved(daily.playedDate, daily.playedSet, Cache.challengeLevelSelected, game.durationSecs, game.getStar());
        if (mode == 0) Go(SceneNames.MainMenu);
        else if (next != null)
        {
            var ads = AdManager.Instance;
            // The tutorial board goes straight to its result without asking for an ad. When
            // ShowInterstitial returns false it has not taken next over, so next is run here;
            // otherwise the player would be left without a popup.
            if (tutorial || ads == null || !ads.canShowInterstitial()) next();
            else if (!ads.ShowInterstitial(next)) next();
        }

        // The tutorial flag is tested before the mode because numbered level 1 plays the tutorial
        // board in mode 1, and is logged as "tutorial" with level 1.
        string name = tutorial ? "tutorial" : mode == 1 ? "simple" : "daily_challenge";
        int level = mode == 2 ? Cache.challengeLevelSelected : Cache.simpleLevelSelected;
        FirebaseManager.Instance?.LogEventLevelEnd(level, name, Data.dayOfDailyChallenge, game.durationSecs, game.turnCount, game.removePipeCount, game.constructPipeCount);
        FacebookManager.Instance?.LogEventLevelEnd(level, name, Data.dayOfDailyChallenge, game.durationSecs, game.turnCount, game.removePipeCount, game.constructPipeCount);
    }

    Dictionary<PopupButtonEvent, Action> ResultActions(Action? displayed)
    {
        var actions = new Dictionary<PopupButtonEvent, Action>
        {
            [PopupButtonEvent.ClosePressed] = CloseLevelPopupCallback,
            [PopupButtonEvent.NextLevelPressed] = NextLevelCallback,
        };
        // With null the popup has no display action, so opening it pays nothing.
        if (displayed != null) actions[PopupButtonEvent.OnPopupDisplayed] = displayed;
        return actions;
    }

    void SimpleLevelResult()
    {
        // Level and stars are fixed in locals here because the payment runs later, from the popup,
        // and must not depend on what the cache or the board holds by then.
        int n = Cache.simpleLevelSelected;
        int star = Rewards.Stars(game.getStar());
        AudioManager.Instance?.Play(SoundName.WINNING_POPUP);
        if (LevelRewards.PassedBefore(Data, n))
        {
            PopupManager.Instance?.ShowPopup(PopupName.NextLevel, ResultActions(() => LevelRewards.PayReplay(Data, n, star)));
            return;
        }
        PopupManager.Instance?.ShowPopup(PopupName.PassLevel, ResultActions(() => FirstPassReward(n, star)),
            new() { [PopupSettingType.PassLevelImageType] = star });
    }

    void FirstPassReward(int n, int star)
    {
        // The user property is refreshed only when PayFirstPass reports true.
        if (LevelRewards.PayFirstPass(Data, n, star)) FirebaseManager.Instance?.SetUserProperties(Data.unlockLevel);
    }

    void DailyLevelResult()
    {
        int l = Cache.challengeLevelSelected;
        if (LevelRewards.DailyDoneToday(Data, l))
        {
            AudioManager.Instance?.Play(SoundName.WINNING_POPUP);
            PopupManager.Instance?.ShowPopup(PopupName.NextLevel, ResultActions(null));
            return;
        }
        int star = Rewards.Stars(game.getStar());
        AudioManager.Instance?.Play(SoundName.WINNING_POPUP);
        PopupManager.Instance?.ShowPopup(PopupName.PassLevel, ResultActions(() => LevelRewards.PayDailyLevel(Data, l, star)),
            new() { [PopupSettingType.PassLevelImageType] = star });
    }
}
