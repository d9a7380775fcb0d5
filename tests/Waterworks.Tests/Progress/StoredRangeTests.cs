/*
 * Puts integers outside the valid range straight into the settings store and checks what the
 * progress code makes of them. The progress tests load once, overwrite keys behind the game's
 * back, and then either read the getters directly or call Restart(), which replaces the run state
 * and loads again from the same store. The kept-board tests do the same to a saved board and look
 * at the lists and counters rebuilt from it. Log.Recent is the evidence that a number was cut, so
 * its wording is part of what is tested.
 */
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Tests.Board;
using Xunit;
using Key = Waterworks.Progress.GameData.PlayerPrefKey;
using StateKey = Waterworks.Progress.GameData.LevelState.PlayerPrefKey;

namespace Waterworks.Tests.Progress;

/// <summary>A store holding numbers the game never writes: read within range, logged once, left as stored.</summary>
public class StoredRangeTests : ProgressTestBase
{
    /// <summary>
    /// Matches on the key alone, whatever value was logged. Log is static and may already hold
    /// lines for the key, so a caller should compare a count from before with one from after.
    /// </summary>
    static int Logged(string key) => Log.Recent.Count(l => l.StartsWith($"saved {key} = "));

    /// <summary>
    /// The eight entries are set to 1 first, so zeros after the restart can come only from the new
    /// day's reset and not from defaults.
    /// </summary>
    [Fact]
    public void AHugeDailyLengthOnANewDayIsCutToTheEightLevelsBeforeTheListIsRebuilt()
    {
        data.LoadData();
        store.SetInt(Key.DAILY_CHALLENGE_LENGTH, int.MaxValue);
        for (int i = 0; i < 8; i++) store.SetInt(Key.DAILY_CHALLENGE_PROGESS + "_" + i, 1);
        // The host's clock starts on 10 March 2026 at 23:50; a whole day more makes the stored
        // challenge day an old one, which sends the next load through the reset.
        clock.Set(clock.GetLocalNow().AddDays(1));

        Restart();

        Assert.Contains($"saved {Key.DAILY_CHALLENGE_LENGTH} = 2147483647 is out of range; read as 8", Log.Recent);
        Assert.Equal(8, data.dailyChallengeProgess.Count);
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(0, data.dailyChallengeProgess[i]));
    }

    /// <summary>
    /// 0 and -5 fall below the first level and 9999 above the last. 560 is the upper edge itself:
    /// it must come back unchanged and must not be logged.
    /// </summary>
    [Theory]
    // stored, read; nothing is written back
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(9999, 560)]
    [InlineData(560, 560)]
    public void AnUnlockedLevelOutOfRangeIsReadAsTheNearestLevel(int stored, int read)
    {
        data.LoadData();
        store.SetInt(Key.UNLOCK_LEVEL, stored);
        // Counted before Restart(), because the load itself reads the key and would already have
        // logged it.
        int before = Logged(Key.UNLOCK_LEVEL);
        Restart();
        Assert.Equal(read, data.unlockLevel);
        Assert.Equal(read, cache.simpleLevelSelected);
        Assert.Equal(stored, store.GetInt(Key.UNLOCK_LEVEL));
        // Logged once however often it is read.
        _ = data.unlockLevel;
        // For 9999 the read value differs, so one new line is expected despite the repeated reads;
        // for 560 none is.
        Assert.Equal(stored == read ? 0 : 1, Logged(Key.UNLOCK_LEVEL) - before);
    }

    /// <summary>
    /// Both operations work from the value as read. Taking 1 from 0 is refused and leaves -50
    /// stored, while earning 3 gives 0 + 3 = 3 and not -50 + 3 = -47.
    /// </summary>
    [Fact]
    public void NegativeCoinsShowAsNoneAndAreWrittenOnlyWhenThePlayerEarnsSome()
    {
        data.LoadData();
        store.SetInt(Key.COINS, -50);
        Assert.Equal(0, data.coins);
        Assert.False(data.decreaseCoin(1));
        Assert.Equal(-50, store.GetInt(Key.COINS));
        data.increaseCoin(3);
        Assert.Equal(3, store.GetInt(Key.COINS));
    }

    /// <summary>
    /// Stored keys count from 0 and starsOf counts from 1, so "_0" is level 1 (9 reads as 3) and
    /// "_1" is level 2 (-2 reads as 0). Levels 0 and 561 lie just outside the list and give no
    /// stars.
    /// </summary>
    [Fact]
    public void StarsBeyondTheLastLevelAreNotCountedAndOddStarValuesReadWithinNoneToThree()
    {
        data.LoadData();
        store.SetInt(Key.LEVEL_STARS_LENGTH, 5000);
        store.SetInt(Key.LIST_LEVEL_STARS + "_0", 9);
        store.SetInt(Key.LIST_LEVEL_STARS + "_1", -2);
        Assert.Equal(560, data.levelStarsCount);
        Assert.Equal(3, data.starsOf(1));
        Assert.Equal(0, data.starsOf(2));
        Assert.Equal(0, data.starsOf(0));
        Assert.Equal(0, data.starsOf(561));
        Assert.Equal(5000, store.GetInt(Key.LEVEL_STARS_LENGTH));
    }

    [Fact]
    public void TheLevelScreensOpenOnAStoreFullOfOutOfRangeValuesAndWriteNothing()
    {
        data.LoadData();
        store.SetInt(Key.UNLOCK_LEVEL, 9999);
        store.SetInt(Key.COINS, -50);
        store.SetInt(Key.LEVEL_STARS_LENGTH, 5000);
        // The values cycle through -1, 0, 1, 2, 3, mixing bad entries with good ones, and the 600
        // keys run past the 560 levels.
        for (int i = 0; i < 600; i++) store.SetInt(Key.LIST_LEVEL_STARS + "_" + i, i % 5 - 1);
        store.SetInt(Key.DAY_OF_DAILY_CHALLENGE, -3);
        Restart();
        // Taken after Restart(), so anything the load writes is already included and only the
        // screens are judged. Each key is read as text, integer and float because its type isn't
        // known here.
        var before = store.Keys().ToDictionary(k => k, k => store.GetString(k, "") + "|" + store.GetInt(k, int.MinValue) + "|" + store.GetFloat(k, float.NaN));

        BoardSounds.Current = new CountingSounds();
        SimpleLevelScene.Build();
        ChallengeLevelScene.Build();
        host.Step(3);
        host.Draw();
        cache.mode = 1;
        var screen = GamePlayScene.Build();
        host.Step(3);
        Assert.Equal("0", host.Label("TxtCoins"));
        // The stored 9999 became level 560 on loading, and the board opens on that level.
        Assert.Equal("560", host.Label("TxtLevel"));
        Assert.Null(screen.game.loadError);
        host.Draw();

        var after = store.Keys().ToDictionary(k => k, k => store.GetString(k, "") + "|" + store.GetInt(k, int.MinValue) + "|" + store.GetFloat(k, float.NaN));
        // The open level keeps its board as the game always does; nothing else is touched.
        foreach (var k in after.Keys.Where(k => !k.StartsWith("LPT21") && !k.StartsWith("LPR22") && k is not ("LL23" or "DS17")))
            Assert.True(before.TryGetValue(k, out var v) && v == after[k], $"{k} changed");
    }
}

/// <summary>Kept boards whose numbers the game never wrote, opened on the numbered-level board.</summary>
public class KeptBoardRangeTests
{
    /// <summary>
    /// Looks up the instance on each access, so it follows GameData when another board is opened.
    /// </summary>
    static GameData.LevelState Saved => GameData.Instance.unlockLvState;

    [Fact]
    public void AHugeKeptLengthOnAFreshBoardIsCutBeforeTheListsAreRebuilt()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(StateKey.LIST_LENGTH, int.MaxValue);
        var b = BoardFixture.OnStore(store, BoardFixture.TopRow);
        Assert.Contains(Log.Recent, l => l == $"saved {StateKey.LIST_LENGTH} = 2147483647 is out of range; read as {GameData.LevelState.MAX_KEPT_CELLS}");
        Assert.Equal(9, Saved.listPipeTypes.Count);
        Assert.Equal(5, Saved.listPipeTypes[0]);
        Assert.NotNull(b.game.valve);
    }

    /// <summary>
    /// Opens a board and lets it run so that there is something kept, spoils three counters, then
    /// comes back to the same level. The kept numbers matter only on that second opening.
    /// </summary>
    [Fact]
    public void AHugeConstructCountOnAKeptBoardReplaysNoMoreUsesThanTheBoardHas()
    {
        var text = BoardFixture.Row(7);
        var first = BoardFixture.Open(text);
        first.host.Step(20);
        first.host.StepSeconds(1);
        PlayerPrefs.SetInt(StateKey.CONSTRUCT_PIPE_COUNT, int.MaxValue);
        PlayerPrefs.SetInt(StateKey.REMOVE_PIPE_COUNT, 77);
        PlayerPrefs.SetInt(StateKey.TURN_COUNT, -4);

        var again = BoardFixture.ComeBack(first, text);

        // Seven lines in chunks of three need at most three uses (3 + 3 + 1), which is where the
        // limit of 3 comes from.
        Assert.Contains(Log.Recent, l => l == $"saved {StateKey.CONSTRUCT_PIPE_COUNT} = 2147483647 is out of range; read as 3");
        // Seven lines: chunks of three, and the second use already reaches the tank.
        Assert.Equal(2, again.game.constructPipeCount);
        Assert.True(again.game.endConstructPipe);
        Assert.Equal(1, again.game.removePipeCount);
        Assert.Equal(0, again.game.turnCount);
    }
}
