/*
 * Checks which popup or scene the main menu leads to, on arrival and on input. MenuHost boots the
 * game as far as the menu: FirstStart gives one with no popup in the way, Returning one where the
 * daily reward comes up. Open reads the popup now showing as a short name, and ToLevelsAndBack
 * makes a fresh arrival by way of the level selection. Since popups are offered on arrival, the
 * effect of a collected reward or a reached achievement is checked on the arrival that follows it.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>The main menu: its arrival popups in order, its buttons, and the back key that quits.</summary>
public class MainMenuTests
{
    /// <summary>
    /// Opens nothing itself: it names the popup on show, or gives null when there is none. A popup
    /// outside the four cases comes back as its type name, so a failed comparison tells what was
    /// there.
    /// </summary>
    static string? Open(MenuHost m)
    {
        m.host.Enter();
        var pm = PopupManager.Instance!;
        if (!pm.Showing) return null;
        return pm.ActivePopup switch
        {
            PopupDailyReward => "DailyReward",
            PopupAchievement => "Achievement",
            PopupPlayServices => "PlayServices",
            PopupRate => "Rate",
            var p => p?.GetType().Name,
        };
    }

    static string Status(MenuHost m) => m.Under("PopupPlayServices", "Panel/Scroll/TextContent").GetComponent<Label>()!.text;

    static void ToLevelsAndBack(MenuHost m)
    {
        m.host.Enter();
        // Closed by force and not by its button, because the button would collect the reward; left
        // uncollected, it is offered again on the next arrival.
        if (PopupManager.Instance!.Showing) PopupManager.Instance.ForceClosePopup();
        m.Tap("BtnPlay");
        m.Arrive(SceneNames.SimpleLevel);
        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);
    }

    [Fact]
    public void AFirstStartOpensNothingAndTheNextArrivalOffersTheDailyReward()
    {
        var m = MenuHost.FirstStart();
        Assert.Null(Open(m));
        Assert.False(m.Cache.firstGameLoad);
        ToLevelsAndBack(m);
        Assert.Equal("DailyReward", Open(m));
    }

    [Fact]
    public void AnAchievementReachedElsewhereIsShownInsteadOfTheDailyReward()
    {
        var m = MenuHost.Returning();
        Assert.Equal("DailyReward", Open(m));
        m.host.Enter();
        PopupManager.Instance!.ForceClosePopup();
        m.Tap("BtnPlay");
        m.Arrive(SceneNames.SimpleLevel);
        m.Data.increasePoint(60); // the level selection announces the first threshold
        Assert.True(m.Cache.showAchievement);
        m.Tap("BtnBack");
        m.Arrive(SceneNames.MainMenu);
        Assert.Equal("Achievement", Open(m));
        // The arrival that shows the popup also spends the flag, which leaves the next one free
        // for the daily reward.
        Assert.False(m.Cache.showAchievement);
        // The next arrival is the daily reward's again: it is still to be collected.
        ToLevelsAndBack(m);
        Assert.Equal("DailyReward", Open(m));
    }

    [Fact]
    public void OnceTheRewardIsCollectedLaterArrivalsThatDayOpenNothing()
    {
        var m = MenuHost.Returning();
        Assert.Equal("DailyReward", Open(m));
        m.host.StepSeconds(0.5f);
        m.host.Tap(m.Under("PopupDailyReward", "Panel/BtnClose"));
        Assert.True(m.Data.dailyRewardStatus);
        m.host.StepSeconds(3); // the banner over the title bar goes away
        ToLevelsAndBack(m);
        Assert.Null(Open(m));
        // The next day the reward is offered again.
        var next = MenuHost.Again(m, MenuHost.Day1.AddDays(1));
        Assert.Equal("DailyReward", Open(next));
    }

    [Theory]
    [InlineData("BtnAchievement", "Achievement")]
    [InlineData("BtnRate", "Rate")]
    [InlineData("BtnPlayServices", "PlayServices")]
    public void TheMenuButtonsOpenTheirPopups(string button, string popup)
    {
        // A first start has no arrival popup, so what Open finds came from the button.
        var m = MenuHost.FirstStart();
        m.Tap(button);
        Assert.Equal(popup, Open(m));
    }

    [Theory]
    [InlineData("BtnPlay", SceneNames.SimpleLevel)]
    [InlineData("BtnDaily", SceneNames.ChallengeLevel)]
    [InlineData("BtnHelp", SceneNames.GamePlay)]
    public void TheMenuButtonsLeadToTheirScenes(string button, string scene)
    {
        var m = MenuHost.FirstStart();
        m.Tap(button);
        m.Arrive(scene);
    }

    [Fact]
    public void TheSoundButtonMutesAndIsRemembered()
    {
        var m = MenuHost.FirstStart();
        Assert.True(m.Data.isSoundOn);
        m.Tap("BtnSound");
        Assert.False(m.Data.isSoundOn);
        // The saved setting and the mute flag are opposites, and both have to flip on each tap.
        Assert.True(Waterworks.Services.AudioManager.Instance!.menu.mute);
        m.Tap("BtnSound");
        Assert.True(m.Data.isSoundOn);
        Assert.False(Waterworks.Services.AudioManager.Instance!.menu.mute);
    }

    [Fact]
    public void BackOnTheMenuQuitsAtOnceButFirstClosesAnOpenPopup()
    {
        var m = MenuHost.Returning();
        Assert.Equal("DailyReward", Open(m));
        m.host.StepSeconds(0.5f);
        m.host.Back(); // the popup's close button: it pays and closes
        Assert.False(m.host.engine.QuitRequested);
        Assert.True(m.Data.dailyRewardStatus);
        // Gives the popup time to close, so that the second Back reaches the menu and not the
        // popup.
        m.host.StepSeconds(0.5f);
        m.host.Back();
        Assert.True(m.host.engine.QuitRequested);
    }

    [Fact]
    public void TheLeaderboardSaysItCannotConnectWhileThereIsNoServer()
    {
        var m = MenuHost.FirstStart();
        m.Tap("BtnPlayServices");
        // Trailing dots are trimmed, so the check holds however many are showing.
        Assert.Equal(PopupPlayServices.CONNECTING, Status(m).TrimEnd('.'));
        // No data directory here, so no built-in server: the answer comes from the device-id worker and the next frame.
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (Status(m) != PopupPlayServices.CANNOT_CONNECT && DateTime.UtcNow < limit) { m.host.Step(); Thread.Sleep(1); }
        Assert.Equal(PopupPlayServices.CANNOT_CONNECT, Status(m));
        Assert.False(m.Cache.connectedToServer);
    }
}
