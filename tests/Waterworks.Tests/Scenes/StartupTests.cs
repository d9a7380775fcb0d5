using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Services;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>Start-up: the progress loaded once, the services started in order, the menu out of the white, the store flushed on pause.</summary>
public class StartupTests
{
    [Fact]
    public void TheMenuIsTheFirstSceneAndComesOutOfTheWhite()
    {
        var host = new HeadlessHost();
        _ = SoundBank.Music;
        GameBoot.Start(host.engine, new LaunchOptions());
        host.StepUntil(() => SceneManager.ActiveScene == SceneNames.MainMenu, 10, "the menu");
        var fade = LoadSceneManager.Instance!;
        Assert.True(fade.opening);
        Assert.True(fade.transitionImage!.gameObject.activeSelf && fade.transitionImage.color.a > 0.9f);
        host.StepUntil(() => !fade.opening, 120, "the fade clearing");
        Assert.False(fade.transitionImage.gameObject.activeSelf);
        // Before the menu's first frame every service was started, the analytics and ads too.
        Assert.True(FirebaseManager.Instance is not null && FacebookManager.Instance is not null && AdManager.Instance is not null);
    }

    [Fact]
    public void TheProgressIsLoadedOnceNotAgainOnEachSceneChange()
    {
        var m = MenuHost.Returning(() => GameData.Instance.dailyRewardStatus = true);
        m.Cache.simpleLevelSelected = 40; // a fresh load would put it back at the unlocked level
        for (int i = 0; i < 2; i++)
        {
            m.Tap("BtnPlay");
            m.Arrive(SceneNames.SimpleLevel);
            Assert.Equal("PACK 3/35", m.Label("TxtPackNumber"));
            m.Tap("BtnBack");
            m.Arrive(SceneNames.MainMenu);
        }
        Assert.Equal(40, m.Cache.simpleLevelSelected);
    }

    [Fact]
    public void GoingToTheBackgroundWritesTheStore()
    {
        var dir = Scratch.Path("pause");
        var store = SettingsStore.Open(dir);
        var m = MenuHost.On(store, MenuHost.Day1, TimeZoneInfo.Utc);
        m.Data.increaseCoin(35);
        Assert.False(File.Exists(Path.Combine(dir, SettingsStore.FileName)) && SettingsStore.Open(dir).GetInt("C3") == 235);
        m.host.engine.SetPaused(true);
        // Written by the store's worker straight away, without waiting for a frame.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (SettingsStore.Open(dir).GetInt("C3") != 235 && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal(235, SettingsStore.Open(dir).GetInt("C3"));
    }
}
