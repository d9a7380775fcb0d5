/*
 * Moves the player on from a level, either to another scene through MenuUi.Go or to another board
 * inside this one. The result popup's next button enters at NextLevelCallback, which may put the
 * rate popup in between, and both paths end in nextLevel. To stay in the scene, nextLevel changes
 * the selected level in Cache, destroys the old board and calls newGameLevel, in that order, since
 * newGameLevel reads the selection and replaces game.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Services;

namespace Waterworks.Scenes;

/// <summary>Where the scene leads: back, the result popup's close and next, and the next level in the same scene.</summary>
public sealed partial class GamePlaySceneController
{
    /// <summary>Where the back button leads: the menu from the tutorial, else the mode's level list.</summary>
    public string? BackScene => Cache.mode switch
    {
        0 => SceneNames.MainMenu,
        1 => SceneNames.SimpleLevel,
        2 => SceneNames.ChallengeLevel,
        _ => null,
    };

    public void btnBackOnClick()
    {
        AudioManager.Instance?.Play(SoundName.BUTTON);
        if (BackScene is { } scene) Go(scene);
    }

    static void Go(string scene) => MenuUi.Go(scene);

    public void CloseLevelPopupCallback()
    {
        // Mode 0 has no branch because endGame sends it to the menu without a result popup.
        if (Cache.mode == 2) Go(SceneNames.ChallengeLevel);
        else if (Cache.mode == 1) Go(SceneNames.SimpleLevel);
    }

    public void NextLevelCallback()
    {
        if (Data.isRateOn)
        {
            int before = r_Count;
            r_Count++;
            // Counts 0 to 3 pass straight on, so the fifth press finds 4, resets the count and
            // opens the rate popup. The return matters: the popup's two buttons call nextLevel
            // themselves.
            if (before == 4)
            {
                r_Count = 0;
                PopupManager.Instance?.ShowPopup(PopupName.Rate, new()
                {
                    [PopupButtonEvent.ClosePressed] = nextLevel,
                    [PopupButtonEvent.NotNowOnRatePressed] = nextLevel,
                });
                return;
            }
        }
        nextLevel();
    }

    public void nextLevel()
    {
        if (Cache.mode == 1)
        {
            int n = Cache.simpleLevelSelected;
            if (n >= GameConfig.NUMBER_OF_SIMPLE_LEVEL)
            {
                Cache.lastLevel = true;
                Go(SceneNames.SimpleLevel);
                return;
            }
            Cache.simpleLevelSelected = n + 1;
            game.destroy();
            newGameLevel(1);
        }
        else if (Cache.mode == 2)
        {
            int l = Cache.challengeLevelSelected;
            if (Data.challengeRewardStatus)
            {
                // Daily levels are numbered 1 to 8. With the reward status set they are simply
                // played in order, and 8 leads back to the list.
                if (l != 8)
                {
                    Cache.challengeLevelSelected = l + 1;
                    game.destroy();
                    newGameLevel(2);
                }
                else Go(SceneNames.ChallengeLevel);
                return;
            }
            var progress = Data.dailyChallengeProgess;
            for (int i = 0; i < 7; i++)
            {
                // Levels count from 1 and progress from 0, so index l is already the level after
                // the current one. For l = 7 the loop tries indexes 7, 0, 1, 2, 3, 4, 5 and leaves
                // out 6, the level just played; a 0 at index 0 starts level 1.
                int k = (l + i) % 8;
                if (progress[k] == 0)
                {
                    Cache.challengeLevelSelected = k + 1;
                    game.destroy();
                    newGameLevel(2);
                    return;
                }
            }
            Go(SceneNames.ChallengeLevel);
        }
    }
}
