/*
 * Checks SettingsStore against real files, each test in a temporary directory of its own. Most
 * tests save through one store, or write the file by hand, and open another store on the same
 * directory, so that only what reached the disk counts. A file with bad content is moved aside
 * under a .corrupt- name and a new one can be saved, while a file that cannot be read stays in
 * place and saving is off. The last test starts ChildProcess with --stress-flush and kills it
 * between or during saves. An infinite write delay leaves saving to the explicit Save calls.
 */
using System.Diagnostics;
using System.Text;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    // A host of its own, so the store's log lines land in this test's log and nowhere else.
    readonly HeadlessHost host = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "ww-settings-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, SettingsStore.FileName);

    public SettingsStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Cleaning up is best effort: an I/O error here leaves the directory behind but does not
        // fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string[] AsideFiles() => Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*");

    [Fact]
    public void ValuesOfEachTypeSurviveASaveAndReopen()
    {
        // With a finite delay the store could save by itself and clear Dirty before the test looks
        // at it.
        var s = SettingsStore.Open(dir, Timeout.InfiniteTimeSpan);
        Assert.False(s.Dirty);
        s.SetInt("i", -123456789);
        s.SetInt("max", int.MaxValue);
        s.SetFloat("f", 0.1f);
        // JSON has no number form for NaN or the infinities, so these two prove that the file
        // format has its own way to keep them.
        s.SetFloat("nan", float.NaN);
        s.SetFloat("inf", float.NegativeInfinity);
        s.SetString("s", "quote \" back\\slash\nnew line é 水 <tag>");
        s.SetString("empty", "");
        // Set and deleted before the first save, so the key must never show up in the reopened
        // store.
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        Assert.True(s.Dirty);
        s.Save();
        Assert.False(s.Dirty);

        var r = SettingsStore.Open(dir);
        Assert.Equal(-123456789, r.GetInt("i"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal(0.1f, r.GetFloat("f"));
        Assert.True(float.IsNaN(r.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, r.GetFloat("inf"));
        Assert.Equal("quote \" back\\slash\nnew line é 水 <tag>", r.GetString("s"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal("", r.GetString("empty", "def"));
        Assert.False(r.HasKey("gone"));
        // Keys come back sorted, not in the order they were set: "i" went in first and is third
        // here.
        Assert.Equal(["empty", "f", "i", "inf", "max", "nan", "s"], r.Keys());
        Assert.False(r.Dirty);
        Assert.Empty(AsideFiles());
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherTypeReadAsTheDefault()
    {
        var s = SettingsStore.InMemory();
        s.SetInt("n", 5);
        s.SetString("t", "7");
        s.SetFloat("x", 2.5f);

        Assert.Equal(0, s.GetInt("missing"));
        Assert.Equal(9, s.GetInt("missing", 9));
        Assert.Equal(0f, s.GetFloat("missing"));
        Assert.Equal("", s.GetString("missing"));
        // Nothing is converted between types: the text "7" is not read as the number 7, nor the
        // 2.5 as 2, nor the integer 5 as a float. The caller's default comes back as if the key
        // were missing.
        Assert.Equal(-1, s.GetInt("t", -1));
        Assert.Equal(-1, s.GetInt("x", -1));
        Assert.Equal(1.5f, s.GetFloat("n", 1.5f));
        Assert.Equal("d", s.GetString("n", "d"));

        // A set with another type replaces the value.
        s.SetString("n", "now text");
        Assert.Equal(0, s.GetInt("n"));
        Assert.Equal("now text", s.GetString("n"));
    }

    [Fact]
    public void DirtyFollowsRealChangesAndDeleteAllIsSaved()
    {
        var s = SettingsStore.Open(dir, Timeout.InfiniteTimeSpan);
        s.SetInt("a", 1);
        s.Save();
        // Setting the value already held, or deleting a key that is not there, leaves the content
        // equal to the file, so Dirty must stay false and no write is due.
        s.SetInt("a", 1);
        s.DeleteKey("never there");
        Assert.False(s.Dirty);

        s.DeleteAll();
        Assert.True(s.Dirty);
        Assert.False(s.HasKey("a"));
        s.Save();
        // An empty store has to be written like any other; if it were skipped, "a" would return on
        // the next start.
        Assert.Empty(SettingsStore.Open(dir).Keys());
    }

    [Fact]
    public void FacadeForwardsToTheCurrentStore()
    {
        var s = SettingsStore.InMemory();
        // Must come before the PlayerPrefs calls, which go to whatever store is current. Values
        // are then checked from both sides.
        SettingsStore.Current = s;
        PlayerPrefs.SetInt("k", 3);
        PlayerPrefs.SetFloat("f", 1.25f);
        PlayerPrefs.SetString("s", "v");
        Assert.Equal(3, s.GetInt("k"));
        Assert.Equal(1.25f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("v", PlayerPrefs.GetString("s"));
        Assert.True(PlayerPrefs.Dirty);
        PlayerPrefs.DeleteKey("k");
        Assert.False(PlayerPrefs.HasKey("k"));
        PlayerPrefs.DeleteAll();
        Assert.Empty(s.Keys());
    }

    /// <summary>
    /// Each file fails at another level: the bytes, the JSON, the shape of an entry or the range of
    /// a value. 4294967296 is 2 to the 32nd, which a careless cast to int would turn into 0. In the
    /// bad value, 0xC3 opens a two-byte sequence that 0x28 cannot continue. The 5000 brackets must
    /// end as a refused file and not as a crash from deep recursion.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"C3\": { \"int\": 20") },
        { "binary", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7B, 0x0A] },
        { "empty", [] },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "untyped value", Encoding.UTF8.GetBytes("{\"C3\": 200}") },
        { "wrong kind", Encoding.UTF8.GetBytes("{\"C3\": {\"int\": \"200\"}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"C3\": {\"int\": 4294967296}}") },
        { "invalid UTF-8 in a value", [.. "{\"S\": {\"string\": \"ab"u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "invalid UTF-8 in a key", [.. "{\"C"u8, 0xFF, .. "3\": {\"int\": 1}}"u8] },
        { "lone surrogate escape", Encoding.UTF8.GetBytes("{\"S\": {\"string\": \"\\uD800\"}}") },
        { "UTF-16 text", Encoding.Unicode.GetBytes("{\"C3\": {\"int\": 1}}") },
        { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)) },
        { "two values for a key", Encoding.UTF8.GetBytes("{\"C3\": {\"int\": 1, \"float\": 2}}") },
        { "no value for a key", Encoding.UTF8.GetBytes("{\"C3\": {}}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ACorruptFileIsSetAsideUnchangedAndTheStoreStartsEmpty(string what, byte[] content)
    {
        // Written as raw bytes, so that no encoder repairs the invalid sequences on the way.
        File.WriteAllBytes(FilePath, content);

        var s = SettingsStore.Open(dir);

        Assert.Empty(s.Keys());
        Assert.False(File.Exists(FilePath), what);
        var aside = Assert.Single(AsideFiles());
        Assert.Equal(content, File.ReadAllBytes(aside));
        // SetAsideFile is the bare file name, without the directory.
        Assert.Equal(Path.GetFileName(aside), s.SetAsideFile);
        // The bad file has been moved away, so its place is free and saving stays possible, unlike
        // for a file that cannot be read.
        Assert.False(s.CannotSave);
        Assert.Contains(Log.Recent.ToArray(), l => l.Contains(Path.GetFileName(aside)));

        // Saving afterwards writes a fresh file and leaves the set-aside one alone.
        s.SetInt("fresh", 1);
        s.Save();
        Assert.Equal(1, SettingsStore.Open(dir).GetInt("fresh"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void OneBadEntryCostsOnlyItselfEveryOtherKeyIsKeptAndWrittenBack()
    {
        // Exactly two entries are bad: "long" is not one of the store's types, and 2147483648 is
        // one more than the largest int. The file is sound JSON otherwise, so the five other
        // entries must load.
        var content = Encoding.UTF8.GetBytes("""
            {
              "G0": { "int": 1 },
              "C3": { "int": 4321 },
              "WHEN": { "string": "-8584000000000000000" },
              "DS17": { "float": 12.5 },
              "X1": { "long": 5 },
              "UL1": { "int": 2147483648 },
              "SO6": { "int": 0 }
            }
            """);
        File.WriteAllBytes(FilePath, content);

        // The short delay lets the store write by itself; the test calls neither Save nor a
        // setter.
        var s = SettingsStore.Open(dir, writeDelay: TimeSpan.FromMilliseconds(20));

        Assert.Equal(["C3", "DS17", "G0", "SO6", "WHEN"], s.Keys());
        // The default of 7 shows that a stored 0 is a value of its own and is not taken for a
        // missing key.
        Assert.Equal((1, 4321, 12.5f, 0, "-8584000000000000000"), (s.GetInt("G0"), s.GetInt("C3"), s.GetFloat("DS17"), s.GetInt("SO6", 7), s.GetString("WHEN")));
        // Dropped keys keep the order of the file, while Keys is sorted.
        Assert.Equal(["X1", "UL1"], s.DroppedKeys);
        Assert.Contains(Log.Recent.ToArray(), l => l.Contains("\"X1\"") && l.Contains("dropped"));
        Assert.Contains(Log.Recent.ToArray(), l => l.Contains("\"UL1\"") && l.Contains("dropped"));
        // The file as it was is kept aside, and what read well reaches the disk without waiting for a change.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(AsideFiles())));
        // Waits for the background write, at most 200 times 10 ms, about two seconds.
        for (int i = 0; i < 200 && !File.Exists(FilePath); i++) Thread.Sleep(10);
        var again = SettingsStore.Open(dir);
        Assert.Equal(["C3", "DS17", "G0", "SO6", "WHEN"], again.Keys());
        Assert.Empty(again.DroppedKeys);
        Assert.Null(again.SetAsideFile);
    }

    [Fact]
    public void ASecondCorruptFileDoesNotReplaceTheFirstSetAside()
    {
        File.WriteAllText(FilePath, "first bad");
        SettingsStore.Open(dir);
        // The first Open moved the file away, so this writes a new one. The two set-aside names
        // must differ although they are made moments apart.
        File.WriteAllText(FilePath, "second bad");
        SettingsStore.Open(dir);

        // Sorted by content, since the order in which the directory lists its files is not fixed.
        var contents = AsideFiles().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first bad", "second bad"], contents);
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeitherSetAsideNorWrittenOver()
    {
        // A directory in the file's place reads as an I/O failure, not as bad content.
        Directory.CreateDirectory(FilePath);
        var s = SettingsStore.Open(dir);
        Assert.NotNull(s.NotSavedReason);
        Assert.True(s.CannotSave);
        Assert.Null(s.SetAsideFile);
        s.SetInt("coins", 5);
        // Must neither throw nor touch the disk: what stands at the path may be good data that
        // could not be read this time.
        s.Save();
        Assert.Empty(AsideFiles());
        Assert.True(Directory.Exists(FilePath));
        Assert.Equal(5, s.GetInt("coins")); // the run goes on in memory
        Assert.Contains(Log.Recent.ToArray(), l => l.Contains("could not be read") && l.Contains("will not save"));
    }

    [Fact]
    public void AFailedSaveIsLoggedKeepsTheValuesAndTheOldFile()
    {
        var s = SettingsStore.Open(dir);
        s.SetInt("v", 1);
        s.Save();
        // Kept to prove that the failed save below leaves the old file as it was, byte for byte.
        var saved = File.ReadAllBytes(FilePath);

        // A directory where the temporary file must go makes the write fail.
        var blocker = Directory.CreateDirectory(FilePath + ".tmp");
        s.SetInt("v", 2);
        s.Save();

        // Still dirty, so that the later Save knows there is something to write; it succeeds
        // without a new Set once the blocker is gone.
        Assert.True(s.Dirty);
        Assert.Equal(2, s.GetInt("v"));
        Assert.Equal(saved, File.ReadAllBytes(FilePath));
        Assert.Contains(Log.Recent.ToArray(), l => l.StartsWith("settings could not be saved"));

        blocker.Delete();
        s.Save();
        Assert.False(s.Dirty);
        Assert.Equal(2, SettingsStore.Open(dir).GetInt("v"));
    }

    [Fact]
    public void KilledProcessesMidFlushLeaveTheOldOrTheCompleteNewFile()
    {
        // Several children at once, each killed a few milliseconds into its flushing, twice over.
        const int children = 8, waves = 3;
        // One directory per child, so no two processes write the same file.
        var dirs = Enumerable.Range(0, children).Select(i => Directory.CreateDirectory(Path.Combine(dir, "c" + i)).FullName).ToArray();
        foreach (var d in dirs)
        {
            var seed = SettingsStore.Open(d, Timeout.InfiniteTimeSpan);
            // The children never set this key. It lasts only if each rewrite carries over the
            // values that were loaded from the file.
            seed.SetString("keep", "from before");
            seed.Save();
        }

        // Goes into the failure messages, so that the random pauses can be drawn again; the exact
        // moment of a kill still depends on the machine.
        int rngSeed = Environment.TickCount;
        var rng = new Random(rngSeed);
        var lastGen = new int[children];
        int newer = 0;
        for (int wave = 0; wave < waves; wave++)
        {
            var errs = dirs.Select(_ => new StringBuilder()).ToArray();
            var flushing = dirs.Select(_ => new ManualResetEventSlim()).ToArray();
            // A child prints its first line only after a finished save, so the event means that at
            // least one round is on disk. The check for gen > 0 below rests on this.
            var kids = dirs.Select((d, i) => ChildProcess.Start(errs[i], _ => flushing[i].Set(), "--stress-flush", d)).ToArray();
            try
            {
                for (int i = 0; i < children; i++)
                {
                    if (!flushing[i].Wait(TimeSpan.FromSeconds(30)))
                        Assert.Fail($"child {i} never flushed (exited: {kids[i].HasExited}): {errs[i]}");
                    // A pause of 0 to 14 ms puts the kill at varying points of a round: while
                    // values are set, during the write or between two saves.
                    Thread.Sleep(rng.Next(0, 15));
                    kids[i].Kill();
                }
            }
            finally
            {
                foreach (var k in kids)
                {
                    // Reaches the children that the loop above did not get to when a wait failed.
                    // WaitForExit then makes sure that no child is still writing when its
                    // directory is read or used by the next wave.
                    try { k.Kill(); } catch (InvalidOperationException) { }
                    k.WaitForExit();
                    k.Dispose();
                }
            }

            for (int i = 0; i < children; i++)
            {
                string where = $"wave {wave}, child {i}, seed {rngSeed}";
                var s = SettingsStore.Open(dirs[i]);
                Assert.True(Directory.GetFiles(dirs[i], SettingsStore.FileName + ".corrupt-*").Length == 0, $"{where}: the file was torn");
                Assert.Equal("from before", s.GetString("keep"));
                int gen = s.GetInt(StoreStress.GenKey);
                // Each wave goes on from the round on disk, so the number may stay or grow. A
                // lower one would mean that an older file had come back.
                Assert.True(gen >= lastGen[i], $"{where}: went back from round {lastGen[i]} to {gen}");
                Assert.True(gen > 0, $"{where}: a reported flush is not on disk");
                // All 48 values and the round number are saved together, so they must belong to
                // one round; a mixture would be a half-written state. For round 3, key 2 holds
                // "3/2/" and then the letter F 12,194 times.
                for (int k = 0; k < StoreStress.Keys; k++)
                    Assert.True(StoreStress.Value(gen, k) == s.GetString("stress." + k), $"{where}: key {k} is not from round {gen}");
                Assert.Equal(gen / 2f, s.GetFloat("stress.half"));
                if (gen > lastGen[i]) newer++;
                lastGen[i] = gen;
            }
        }
        Assert.True(newer >= children, "the children did not complete flushes, so nothing was tested");
    }
}
