/*
 * Runs the game headless against a real settings store in a temporary folder and checks which
 * store message the notice holds and draws. Each test first puts the folder into some state, then
 * calls Start, which opens the store there and loads the start-up scene. Time moves only when a
 * test steps the host, so fades are checked without waiting. SettingsStore.Current is static and
 * shared, and Start replaces it for each run.
 */
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Engine;

/// <summary>The player hears about a reset or an unsaved store from the start-up scene's notice, once per run each.</summary>
public sealed class StoreNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this folder.
    /// </summary>
    readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "ww-notice-" + Guid.NewGuid().ToString("N"))).FullName;
    string TmpPath => Path.Combine(dir, SettingsStore.FileName + ".tmp");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    HeadlessHost Start()
    {
        var host = new HeadlessHost(dir);
        SettingsStore.Current = SettingsStore.Open(dir, Timeout.InfiniteTimeSpan);
        GameBoot.RegisterScenes();
        host.engine.LoadSceneNow(SceneNames.Startup);
        host.Step(2);
        return host;
    }

    static StoreNotice Notice(HeadlessHost host) => host.Find("Services/StoreNotice").GetComponent<StoreNotice>()!;

    /// <summary>The words of the notice's text in this frame's drawing, or "" when it draws none.</summary>
    static string Drawn(HeadlessHost host)
    {
        // Line breaks become spaces before comparing, so wrapped text still matches its StoreTexts
        // constant. Fully transparent text counts as not drawn.
        foreach (var d in host.Draw().Items)
            if (d.kind == DrawKind.Text && d.text is { } t && d.color.a > 0 && t.Replace('\n', ' ') is var words
                && (words == StoreTexts.STARTED_FRESH || words == StoreTexts.CANT_SAVE))
                return words;
        return "";
    }

    [Fact]
    public void AStoreWithOneBadEntryKeepsTheRestOfTheProgressAndSaysSomeWasReset()
    {
        // 2147483648 is one above int.MaxValue, so that entry cannot be held as an int, while 777
        // beside it can.
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName),
            "{\"G0\": {\"int\": 1}, \"C3\": {\"int\": 777}, \"UL1\": {\"int\": 2147483648}, \"P2\": {\"long\": 5}}");
        var host = Start();
        host.StepSeconds(1);
        Assert.Equal("Some saved progress could not be read and was reset.", Notice(host).Showing);
        host.Enter();
        Assert.Equal(777, Waterworks.Progress.GameData.Instance.coins); // not a fresh start's 200
    }

    [Fact]
    public void ASetAsideStoreIsToldAtStartThenTheNoticeFades()
    {
        File.WriteAllBytes(Path.Combine(dir, SettingsStore.FileName), [0x7B, 0x22, 0x43, 0xFF, 0x22]);
        var host = Start();
        host.StepSeconds(1);
        Assert.Equal(StoreTexts.STARTED_FRESH, Notice(host).Showing);
        Assert.Equal(StoreTexts.STARTED_FRESH, Drawn(host));
        // The menu under it still takes taps.
        Assert.Equal("BtnPlay", host.engine.HitTest(host.Find("BtnPlay").rect.WorldCenter).button?.gameObject.name);

        // One second has already passed, so this ends a second beyond the notice's full run.
        host.StepSeconds(StoreNotice.FadeIn + StoreNotice.Hold + StoreNotice.FadeOut);
        Assert.Null(Notice(host).Showing);
        Assert.Equal("", Drawn(host));
        host.StepSeconds(10);
        Assert.Equal("", Drawn(host));
    }

    /// <summary>
    /// Needs Linux for /dev/full, a device on which every write fails as if the disk were full.
    /// </summary>
    [LinuxFact]
    public void WritesThatFailAreToldOncePerRun()
    {
        var host = Start();
        host.StepSeconds(1);
        Assert.Null(Notice(host).Showing); // a good start says nothing

        // The link sits at the store's temporary file name, so a save that writes there fails.
        File.CreateSymbolicLink(TmpPath, "/dev/full");
        PlayerPrefs.SetInt("C3", 999);
        PlayerPrefs.Save();
        host.Step(2);
        Assert.Equal(StoreTexts.CANT_SAVE, Notice(host).Showing);
        Assert.Equal(StoreTexts.CANT_SAVE, Drawn(host));
        host.StepSeconds(6);
        Assert.Equal("", Drawn(host));

        // Working again, then failing again: the player has been told already.
        if (File.Exists(TmpPath)) File.Delete(TmpPath);
        PlayerPrefs.SetInt("C3", 1000);
        PlayerPrefs.Save();
        Assert.False(SettingsStore.Current.CannotSave);
        // Creating a link throws if the path is taken, so this also relies on the good save
        // leaving no temporary file behind.
        File.CreateSymbolicLink(TmpPath, "/dev/full");
        PlayerPrefs.SetInt("C3", 1001);
        PlayerPrefs.Save();
        // Proves the second failure really happened, so the null below means the notice kept
        // quiet, not that saving worked.
        Assert.True(SettingsStore.Current.CannotSave);
        host.StepSeconds(1);
        Assert.Null(Notice(host).Showing);
    }

    [Fact]
    public void AStoreThatCannotBeReadIsToldAsNotSaving()
    {
        // A folder under the store's file name cannot be opened as a file, so reading fails
        // without any damaged content.
        Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName));
        var host = Start();
        host.StepSeconds(1);
        Assert.Equal(StoreTexts.CANT_SAVE, Notice(host).Showing);
    }
}
