/*
 * Seeds progress data with out-of-range values through a setup callback, then walks the menu, its
 * popups, the level list and the daily challenge on a headless host. The one theory method runs
 * once for each row of Stores. It snapshots the store as JSON after entering the menu and compares
 * it at the end, so a step added to the walk must not press anything that changes progress. Log
 * lines written in between are searched for failures.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>
/// A store holding what the game never writes (edited by hand, or from a damaged copy): every
/// menu screen and popup still opens, shows what the game can hold, and writes nothing back.
/// </summary>
public class OutOfRangeStoreTests
{
    public static TheoryData<string, int, int, int, int, int> Stores => new()
    {
        // name, unlocked level, stars entries, a star value, coins, points
        { "unlocked level 0", 0, 1, 0, 200, 0 },
        { "unlocked level 9999", 9999, 560, 2, 200, 0 },
        { "unlocked level -5", -5, 3, 1, 200, 0 },
        { "more stars than levels", 600, 600, 3, 200, 0 },
        { "stars beyond three", 4, 4, 7, 200, 0 },
        { "negative coins and points", 2, 2, 0, -50, -900 },
        { "a negative list length", 1, -4, 0, 200, 0 },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void EveryMenuScreenOpensShowsWhatItCanHoldAndWritesNothing(string name, int unlocked, int entries, int star, int coins, int points)
    {
        var m = MenuHost.Returning(() =>
        {
            var d = GameData.Instance;
            d.listLevelStars.Clear();
            for (int i = 0; i < Math.Max(entries, 0); i++) d.listLevelStars.Add(star);
            // A list cannot have a negative count, so this row writes the length key directly
            // after leaving the list empty.
            if (entries < 0) PlayerPrefs.SetInt(GameData.PlayerPrefKey.LEVEL_STARS_LENGTH, entries);
            d.unlockLevel = unlocked;
            d.coins = coins;
            d.points = points;
            d.continueDay = 7;
            d.achievementProgress = -2;
            d.dailyChallengeProgess[3] = 5;
        });
        m.host.Enter();
        // Taken after the menu is entered, so whatever starting up writes belongs to the baseline.
        var before = m.store.ToJson();
        int logLines = Log.Recent.Count;

        // The menu and its popups, each opened and put away without a press that changes anything.
        foreach (var button in new[] { "", "BtnAchievement", "BtnPlayServices", "BtnRate" })
        {
            if (button != "") m.Tap(button);
            m.host.StepSeconds(0.5f);
            m.host.Enter();
            PopupManager.Instance!.ForceClosePopup();
        }

        m.Tap("BtnPlay");
        m.Arrive(SceneNames.SimpleLevel);
        // Sixteen levels make a pack. Level 9999 gives 9998 / 16 = 624, held to 34, so pack 35;
        // level -5 gives -6 / 16 = 0, because integer division drops the fraction, so pack 1.
        int pack = Math.Clamp((unlocked - 1) / 16, 0, 34) + 1;
        Assert.Equal($"PACK {pack}/35", m.Label("TxtPackNumber"));
        Assert.Equal(Math.Max(coins, 0).ToString(), m.Label("TxtCoins"));
        Assert.Equal(Math.Max(points, 0).ToString(), m.Label("TxtPoints"));
        var scene = m.The<SimpleLevelSceneController>();
        int open = scene.tiles.Count(t => t.GetComponent<ItemSetup>() != null);
        // Each stars entry opens one tile, up to 35 packs of 16: 600 entries open 560 tiles and -4
        // opens none.
        Assert.Equal(Math.Clamp(entries, 0, 560), open);
        Assert.All(scene.tiles.Select(t => t.GetComponent<ItemSetup>()).OfType<ItemSetup>(), i => Assert.InRange(i.stars, 0, 3));
        m.Tap("BtnArrowRight");
        m.Pages.btnArrowLeftOnClick();
        m.Settle();

        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);
        m.host.Enter();
        PopupManager.Instance!.ForceClosePopup();
        m.Tap("BtnDaily");
        m.Arrive(SceneNames.ChallengeLevel);
        Assert.Equal(Math.Max(coins, 0).ToString(), m.Label("TxtCoins"));
        // The 5 seeded at index 3 of the daily progress must not be counted here.
        Assert.Equal(0, m.The<ChallengeLevelSceneController>().total);
        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);

        m.host.Enter();
        Assert.Equal(before, m.store.ToJson());
        var failures = Log.Recent.Skip(logLines).Where(l => l.Contains("Exception") || l.Contains("failed")).ToList();
        Assert.True(failures.Count == 0, name + ": " + string.Join("\n", failures));
    }
}
