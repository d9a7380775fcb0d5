/*
 * Covers the rate popup, the opening of its store page in a browser, and the announcement of
 * achievements. RatePopupTests works through the popup, with openings recorded by the fixture or
 * sent to a failing Start. StoreOpenerTests checks which addresses are accepted and how the
 * process for each system is described, without starting a browser. AchievementAnnouncementTests
 * sets a total of points, calls Announce and reads the banner and the progress kept in GameCache.
 */
using System.ComponentModel;
using System.Diagnostics;
using Waterworks.Engine;
using Waterworks.Platform;
using Waterworks.Popups;
using Waterworks.Progress;
using Xunit;
using static Waterworks.Popups.PopupButtonEvent;

namespace Waterworks.Tests.Popups;

/// <summary>
/// The rate popup's presses and their effect: rating opens the page, switches isRateOn off and
/// leaves the popup open, while the other two buttons close it.
/// </summary>
public class RatePopupTests
{
    readonly PopupFixture f = new();

    [Fact]
    public void RateOpensTheStoreAndStaysCloseThenMovesOnAndRatingIsOffForGood()
    {
        GameData.Instance.isRateOn = true;
        var moves = new List<string>();
        // Both ways out record the same entry, so an empty list after two presses of Rate proves
        // that rating does not move the player on, and a single entry at the end proves one close.
        f.manager.ShowPopup(PopupName.Rate, PopupFixture.Actions(
            (ClosePressed, () => moves.Add("next level")), (NotNowOnRatePressed, () => moves.Add("next level"))));
        f.UntilDisplayed(PopupName.Rate);
        Assert.Equal(PopupRate.CONTENT, f.Panel(PopupName.Rate).Find("Panel/TxtContent")!.GetComponent<Label>()!.text);
        Assert.Equal("If you like our game, please press the rate button and rate it on the store page.", PopupRate.CONTENT);

        f.Tap(PopupName.Rate, "BtnRate");
        f.Tap(PopupName.Rate, "BtnRate");
        // The second press opens the page again, although the first already switched isRateOn off.
        Assert.Equal([AppConfig.Current.StorePageUrl, AppConfig.Current.StorePageUrl], f.opened);
        Assert.False(GameData.Instance.isRateOn);
        Assert.True(f.manager.Showing);
        Assert.True(f.Popup<PopupRate>(PopupName.Rate).isShow);
        Assert.Empty(moves);

        f.Tap(PopupName.Rate, "BtnClose");
        Assert.Equal(["next level"], moves);
        Assert.False(GameData.Instance.isRateOn);
    }

    /// <summary>
    /// The two ways to fail are reported at different moments: an exception while starting, or a
    /// process that starts and then ends with an error code.
    /// </summary>
    [Theory]
    [InlineData("cannot start")]
    [InlineData("gives up")]
    public void WhenNoBrowserTakesTheStorePageThePlayerIsToldSo(string how)
    {
        f.manager.ShowPopup(PopupName.Rate);
        f.UntilDisplayed(PopupName.Rate);
        // The fixture's Override records and accepts each address. It has to go, or the replaced
        // Start would not be reached.
        StoreOpener.Override = null;
        StoreOpener.Start = how == "cannot start"
            ? _ => throw new Win32Exception(2, "No such file or directory")
            : _ =>
            {
                // An opener that finds no browser and exits with an error, as xdg-open does.
                var psi = new ProcessStartInfo("sh") { UseShellExecute = false };
                psi.ArgumentList.Add("-c");
                // A nonzero exit code is what marks this opener as failed.
                psi.ArgumentList.Add("exit 3");
                return Process.Start(psi);
            };
        f.Tap(PopupName.Rate, "BtnRate");
        // The child process runs in real time, so stepping the host is not enough: the loop also
        // sleeps, for ten seconds at most. If the banner has not come by then, the next check
        // fails.
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!f.manager.go_Notification.activeSelf && DateTime.UtcNow < limit) { f.host.Step(); Thread.Sleep(5); }
        Assert.Equal(PopupRate.NOT_OPENED, f.manager.notification.textContent.text);
        Assert.True(f.Popup<PopupRate>(PopupName.Rate).isShow); // the popup stays, as after a store visit
        // The flag goes down on the press itself, even though no page was opened.
        Assert.False(GameData.Instance.isRateOn);
    }

    [Fact]
    public void RatePressedWhileOpeningOpensNothing()
    {
        f.manager.ShowPopup(PopupName.Rate);
        // Tapped without waiting for isShow, so the press falls into the opening phase.
        f.Tap(PopupName.Rate, "BtnRate");
        Assert.Empty(f.opened);
    }

    [Fact]
    public void OpenedWithoutCallbacksAfterRatingItStillWorks()
    {
        // The flag does not block the popup itself: with rating already off, it can still be
        // shown, and Rate still opens the page.
        GameData.Instance.isRateOn = false;
        f.manager.ShowPopup(PopupName.Rate);
        f.UntilDisplayed(PopupName.Rate);
        f.Tap(PopupName.Rate, "BtnRate");
        Assert.Single(f.opened);
        f.Tap(PopupName.Rate, "BtnNotNow");
        Assert.False(f.manager.Showing);
    }
}

/// <summary>
/// The check of an address and the start of a process, tested without the popup. Override replaces
/// the whole opening, Start just the launch of the process.
/// </summary>
public class StoreOpenerTests
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// An http or https scheme is needed but not sufficient: the last address starts with https and
    /// is refused for its line break. "--help" would otherwise reach the opener as an option.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("store page")]
    [InlineData("")]
    [InlineData("https://example.org/a\nb")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        var seen = new List<string>();
        StoreOpener.Override = u => { seen.Add(u); return true; };
        Assert.False(StoreOpener.Open(url));
        // The replacement was not called either, so the address is checked before Override is
        // consulted.
        Assert.Empty(seen);
        Assert.Contains(Log.Recent, l => l.Contains("not an http or https address"));
    }

    [Theory]
    [InlineData(StoreOpener.Os.Linux, "xdg-open")]
    [InlineData(StoreOpener.Os.MacOS, "open")]
    public void TheAddressIsOneArgumentOfAProcessStartedWithoutAShell(StoreOpener.Os os, string opener)
    {
        // The address is full of characters that a shell would act on: &, $( ), ; and quotes. It
        // must arrive unchanged as the one entry of ArgumentList, with Arguments left empty.
        const string url = "https://example.org/app?id=1&x=$(reboot);rm -rf ~ 'q'";
        var psi = StoreOpener.StartInfo(url, os);
        Assert.Equal(opener, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void OnWindowsTheShellAssociationGetsTheAddressAlone()
    {
        var psi = StoreOpener.StartInfo("https://example.org/app", StoreOpener.Os.Windows);
        // Here the address itself is the FileName, which UseShellExecute hands to the program
        // registered for it.
        Assert.True(psi.UseShellExecute);
        Assert.Equal("https://example.org/app", psi.FileName);
        Assert.Empty(psi.ArgumentList);
    }

    [Fact]
    public void AnOpenerThatCannotStartIsLoggedAndReportedNotThrown()
    {
        StoreOpener.Override = null;
        StoreOpener.Start = _ => throw new Win32Exception(2, "No such file or directory");
        Assert.False(StoreOpener.Open("https://example.org/app"));
        // The log entry must name both the address and the system's reason, since the caller gets
        // nothing but false.
        Assert.Contains(Log.Recent, l => l.Contains("could not open https://example.org/app") && l.Contains("No such file"));
    }
}

/// <summary>The announcement rule, shown through the popup manager's banner.</summary>
public class AchievementAnnouncementTests
{
    readonly PopupFixture f = new();
    GameCache Cache => GameCache.Instance;

    /// <summary>
    /// Sets the total and does not add to it, so Points(55) after Points(45) stands for a gain of
    /// ten.
    /// </summary>
    void Points(int total)
    {
        GameData.Instance.points = total;
    }

    [Fact]
    public void TenPointsOnFortyFiveAnnounceTheFirstOutsideTheMenuForThreeSeconds()
    {
        Points(45);
        // At 45 the first threshold is not reached, and Announce returns false; at 55 it is
        // passed.
        Assert.False(Achievements.Announce(true, PopupArt.Trophy, null));
        int taps = 0;
        Points(55);
        Assert.True(Achievements.Announce(true, PopupArt.Trophy, () => taps++));
        Assert.Equal("Unlock achievement. Touch to go back Menu to get 10 coins", f.manager.notification.textContent.text);
        Assert.Equal(3f, f.manager.notification.timeDuration);
        Assert.True(f.manager.notification.image.enabled);
        Assert.True(Cache.showAchievement);
        Assert.Equal(1, Cache.unlockAchievementProgress);
        f.host.Tap(f.manager.go_Notification);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void InTheMainMenuTheFlagStaysDown()
    {
        Points(60);
        // The first argument decides whether showAchievement is raised. The announcement is made
        // and counted either way.
        Assert.True(Achievements.Announce(false, PopupArt.Trophy, null));
        Assert.False(Cache.showAchievement);
        Assert.Equal(1, Cache.unlockAchievementProgress);
    }

    [Fact]
    public void AJumpOverTwoThresholdsAnnouncesOneNowAndTheNextOnTheFollowingChange()
    {
        // 120 points pass two thresholds, but each call announces one and moves the progress by
        // one: 0 to 1, then 1 to 2. The third call finds the next threshold out of reach and
        // returns false.
        Points(120);
        Assert.True(Achievements.Announce(true, null, null));
        Assert.EndsWith("get 10 coins", f.manager.notification.textContent.text);
        Assert.True(Achievements.Announce(true, null, null));
        Assert.EndsWith("get 20 coins", f.manager.notification.textContent.text);
        Assert.False(Achievements.Announce(true, null, null));
        Assert.Equal(2, Cache.unlockAchievementProgress);
    }

    [Fact]
    public void AfterTenAnnouncementsNothingMoreHappens()
    {
        Points(250000);
        Cache.unlockAchievementProgress = 10;
        // A known banner is put up first, so any announcement would show itself by replacing the
        // text.
        f.manager.ShowNotification("unchanged", null, 3, null);
        Assert.False(Achievements.Announce(true, null, null));
        Assert.Equal("unchanged", f.manager.notification.textContent.text);
        Assert.Equal(10, Cache.unlockAchievementProgress);
        Assert.False(Cache.showAchievement);
    }
}
