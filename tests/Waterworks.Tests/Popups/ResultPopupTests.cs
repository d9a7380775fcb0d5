/*
 * Exercises the level result popups on a simulated host, from opening to closing. A test sets the
 * cached mode, saved progress or ad state, opens a popup through the manager, steps frames until
 * it is displayed, then taps buttons by name and compares labels, coins, banner text and logged
 * events. Labels can be read straight after opening, but taps count only once the popup is
 * displayed, so the steps between matter. The second class covers a replayed level, where the
 * caller's displayed callback updates the stars, and the command line option that opens a popup by
 * name.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Xunit;
using static Waterworks.Popups.PopupButtonEvent;

namespace Waterworks.Tests.Popups;

/// <summary>The level result popups: reward labels, the five-times video, the daily count and the cool-down, and the gated buttons.</summary>
public class ResultPopupTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so a case gets its own fixture with
    /// progress loaded again.
    /// </summary>
    readonly RewardFixture f = new();
    PopupPassLevel Pass => f.Popup<PopupPassLevel>(PopupName.PassLevel);

    /// <summary>
    /// One number drives the whole reward: 2 gives the labels +2 and +20 and a video bonus of 10
    /// coins. It travels as a popup setting, so a number without a reward can be passed too.
    /// </summary>
    void OpenPass(int stars, Dictionary<PopupButtonEvent, Action>? actions = null) =>
        f.manager.ShowPopup(PopupName.PassLevel, actions, new() { [PopupSettingType.PassLevelImageType] = stars });

    /// <summary>
    /// The bonus is five times the coin label and the points are ten times it, so three stars give
    /// +3, +30 and 15 coins.
    /// </summary>
    [Theory]
    [InlineData(1, "+1", "+10", 5)]
    [InlineData(2, "+2", "+20", 10)]
    [InlineData(3, "+3", "+30", 15)]
    public void FirstPassShowsTheStarsRewardAndTheVideoPaysFiveTimesTheCoins(int stars, string coinText, string pointText, int bonus)
    {
        GameCache.Instance.mode = 1;
        GameCache.Instance.simpleLevelSelected = 7;
        f.VideoReady();
        OpenPass(stars);
        // Read before any frame is stepped, so the labels must be set while the popup is being
        // shown, not when its animation ends.
        Assert.Equal((coinText, pointText), (Pass.text_Coin.text, Pass.text_Point.text));
        f.UntilDisplayed(PopupName.PassLevel);
        int coins = f.Data.coins;

        f.Tap(PopupName.PassLevel, "BtnWatchVideo");
        // Level 7 is simpleLevelSelected, used because the mode is 1. One tap is logged to both
        // services, Firebase first, before the video has paid anything.
        Assert.Equal(["firebase start_rewarded_ads purpose=x5_coins has_video=True level=7", "facebook start_rewarded_ads purpose=x5_coins has_video=True level=7"], f.analytics.events);
        Assert.Equal(coins, f.Data.coins); // nothing until the reward is earned
        Assert.True(f.manager.Showing);

        f.WatchToTheEnd();
        Assert.Equal(coins + bonus, f.Data.coins);
        Assert.Equal($"You are rewarded {bonus} coins!", f.Banner.textContent.text);
        Assert.Equal(2f, f.Banner.timeDuration);
        Assert.True(f.Banner.image.enabled);
        // A new player starts with 12 videos a day, and this one leaves 11.
        Assert.Equal(11, f.Data.watchVideoRemain);
        Assert.Equal(f.Now, f.Data.lastWatchVideo, TimeSpan.FromSeconds(1));
        // One bonus per showing: disabled with no countdown to bring it back.
        Assert.False(Pass.btn_Watch_Video.interactable);
        Assert.False(Pass.timer_Watch_Video.gameObject.activeSelf);
        // Just over the banner's duration of 2 seconds, so it must have closed by itself.
        f.host.StepSeconds(2.1f);
        Assert.True(f.Banner.closed);
        // The cool-down is 180 seconds, so a countdown running unseen would have enabled the
        // button again by now.
        f.host.StepSeconds(200);
        Assert.False(Pass.btn_Watch_Video.interactable);
    }

    [Fact]
    public void TheTwelfthVideoOfTheDaySaysSoAndTheNextPopupOffersNoneAndNoCountdown()
    {
        // With one video left, watching it brings the count to 0, which is what selects the longer
        // banner text.
        f.Data.watchVideoRemain = 1;
        f.VideoReady();
        OpenPass(2);
        f.UntilDisplayed(PopupName.PassLevel);
        f.Tap(PopupName.PassLevel, "BtnWatchVideo");
        f.WatchToTheEnd();
        Assert.Equal("You are rewarded 10 coins. You have watched all video of today!", f.Banner.textContent.text);
        Assert.Equal(0, f.Data.watchVideoRemain);

        // The first popup has to be closed and hidden before the next one opens, because the daily
        // limit is checked on a new showing.
        f.Tap(PopupName.PassLevel, "BtnNext");
        f.UntilHidden(PopupName.PassLevel);
        f.host.StepSeconds(400); // well past the cool-down: the daily limit still holds
        OpenPass(3);
        Assert.False(Pass.btn_Watch_Video.interactable);
        Assert.False(Pass.timer_Watch_Video.gameObject.activeSelf);
    }

    [Fact]
    public void ACountdownFromAVideoAMinuteAgoEnablesTheButtonTwoMinutesLater()
    {
        // 60 of the 180 seconds have passed, so 120 remain. After 60 more the label reads 00:59,
        // and the last step goes slightly past the end so that the button is enabled.
        f.Data.lastWatchVideo = f.Now.AddSeconds(-60);
        OpenPass(1);
        f.host.StepSeconds(60);
        Assert.Equal("00:59", Pass.timer_Watch_Video.text);
        Assert.False(Pass.btn_Watch_Video.interactable);
        f.host.StepSeconds(60.05f);
        Assert.True(Pass.btn_Watch_Video.interactable);
        Assert.False(Pass.timer_Watch_Video.gameObject.activeSelf);
    }

    [Fact]
    public void TheCountdownEndsWithItsShowingAndTheNextShowingStartsFromTheSavedTime()
    {
        // 170 seconds remain at first. The clock then moves on by 100 while the popup is closed,
        // leaving just under 70, shown as 01:09. A countdown carried over from the first showing
        // would still read nearly three minutes.
        f.Data.lastWatchVideo = f.Now.AddSeconds(-10);
        OpenPass(1);
        f.manager.ForceClosePopup();
        f.host.Step();
        f.host.SetClock(f.Now.AddSeconds(100));
        OpenPass(1);
        Assert.Equal("01:09", Pass.timer_Watch_Video.text);
    }

    [Fact]
    public void WithNoVideoLoadedTheRequestIsLoggedAndThePlayerIsToldSo()
    {
        // In mode 2 the logged level comes from challengeLevelSelected. The two levels differ so
        // that level=4 in the event shows which one was used.
        GameCache.Instance.mode = 2;
        GameCache.Instance.challengeLevelSelected = 4;
        GameCache.Instance.simpleLevelSelected = 9;
        OpenPass(3);
        f.UntilDisplayed(PopupName.PassLevel);
        int coins = f.Data.coins;
        f.Tap(PopupName.PassLevel, "BtnWatchVideo");
        f.host.Step(10);
        Assert.Contains("firebase start_rewarded_ads purpose=x5_coins has_video=False level=4", f.analytics.events);
        Assert.Equal(coins, f.Data.coins);
        // A request without a video costs nothing: the button stays usable, the daily count stays
        // at 12 and no coins are paid.
        Assert.True(Pass.btn_Watch_Video.interactable);
        Assert.True(f.manager.go_Notification.activeSelf);
        Assert.Equal("No video available right now.", f.manager.notification.textContent.text);
        Assert.Equal(12, f.Data.watchVideoRemain);
    }

    [Fact]
    public void WithAdsOffForTheRunTheVideoIsNotOfferedAndNextTakesItsPlace()
    {
        // This first showing, with ads available, supplies the normal height of Next to compare
        // with the second one.
        OpenPass(2);
        f.UntilDisplayed(PopupName.PassLevel);
        var next = Pass.btn_Next.gameObject.rect.anchoredPosition.Y;
        Pass.BtnCloseOnClick();
        f.host.StepSeconds(1);

        // Set before the popup opens, since the layout with or without the video button is checked
        // on a new showing.
        f.ads.available = false;
        f.Data.lastWatchVideo = f.Now.AddSeconds(-60); // a countdown would run, were there videos
        OpenPass(2);
        f.UntilDisplayed(PopupName.PassLevel);
        Assert.False(Pass.btn_Watch_Video.gameObject.activeSelf);
        Assert.False(Pass.timer_Watch_Video.gameObject.activeSelf);
        Assert.True(Pass.btn_Next.gameObject.rect.anchoredPosition.Y > next, "Next moves up into the free room");
        Assert.Equal("+20", Pass.text_Point.text);
    }

    [Fact]
    public void AVideoClosedBeforeItsRewardPaysNothing()
    {
        f.VideoReady();
        OpenPass(2);
        f.UntilDisplayed(PopupName.PassLevel);
        int coins = f.Data.coins;
        f.Tap(PopupName.PassLevel, "BtnWatchVideo");
        // Only the close is raised, without the reward that WatchToTheEnd raises first. Payment
        // must therefore hang on the reward, and the button stays enabled for another try.
        f.ads.video.RaiseClosed();
        f.host.Step(5);
        Assert.Equal(coins, f.Data.coins);
        Assert.Equal(12, f.Data.watchVideoRemain);
        Assert.True(Pass.btn_Watch_Video.interactable);
    }

    /// <summary>
    /// Runs the same sequence on both popups: opening, displayed callback, middle fade, bottom
    /// fade, then input. A tap in an earlier phase is dropped and not kept for later, otherwise
    /// "next" would appear in the list before the final tap.
    /// </summary>
    [Theory]
    [InlineData(PopupName.PassLevel)]
    [InlineData(PopupName.NextLevel)]
    public void ButtonsWaitForTheOpeningAndBothFadesAndTheDisplayedCallbackRunsOnceBeforeThem(PopupName name)
    {
        var seen = new List<string>();
        var popup = f.Popup<ResultPopup>(name);
        // The callback records the middle group's alpha at the moment it runs, so "middle=0"
        // proves that it comes before the first fade.
        var actions = PopupFixture.Actions(
            (OnPopupDisplayed, () => seen.Add($"displayed middle={popup.middleGroup.alpha}")),
            (NextLevelPressed, () => seen.Add("next")),
            (ClosePressed, () => seen.Add("close")));
        f.VideoReady();
        if (name == PopupName.PassLevel) OpenPass(2, actions); else f.manager.ShowPopup(name, actions);
        Assert.Equal((0f, 0f), (popup.middleGroup.alpha, popup.bottomGroup.alpha));

        f.Tap(name, "BtnNext"); // opening
        f.host.StepUntil(() => seen.Count > 0, 120, "opened");
        Assert.Equal(["displayed middle=0"], seen);
        f.host.StepUntil(() => popup.middleGroup.alpha >= 1, 60, "middle faded in");
        // The middle group is fully visible while the bottom one is not, so the bottom fade ends
        // later. Taps in this gap must still do nothing.
        Assert.True(popup.bottomGroup.alpha < 1);
        f.Tap(name, "BtnNext"); // fading
        f.Tap(name, "BtnClose");
        // Only the pass popup is tapped on its video button. An early tap must not reach the ad
        // service, which the recorded calls show.
        if (name == PopupName.PassLevel) f.Tap(name, "BtnWatchVideo");
        Assert.Equal(["displayed middle=0"], seen);
        Assert.DoesNotContain(f.ads.calls, c => c == "show video");

        f.UntilDisplayed(name);
        Assert.True(popup.bottomGroup.interactable && popup.middleGroup.interactable);
        f.Tap(name, "BtnNext");
        Assert.Equal(["displayed middle=0", "next"], seen);
        // The tap on Next has already started the closing, so a second button cannot run another
        // action for the same showing.
        f.Tap(name, "BtnClose"); // closing already
        Assert.Equal(["displayed middle=0", "next"], seen);
    }

    [Fact]
    public void BothFadesTakeAboutHalfASecond()
    {
        f.manager.ShowPopup(PopupName.NextLevel);
        var popup = f.Popup<ResultPopup>(PopupName.NextLevel);
        // Timing starts at the first frame with a visible middle group, which leaves out the
        // opening animation.
        f.host.StepUntil(() => popup.middleGroup.alpha > 0, 120, "fading");
        int frames = f.host.StepUntil(() => popup.isShow, 120, "displayed");
        // Frames times frame time gives seconds. A range is used because the fades begin and end
        // on whole frames.
        Assert.InRange(frames * f.host.frameTime, 0.45f, 0.6f);
    }

    [Fact]
    public void ASettingOutsideOneToThreeKeepsTheLabelsAndPaysNoBonus()
    {
        // Opening with 2 first puts known texts in the labels. The later 7 has no reward, so +2
        // and +20 stay from this showing, while the bonus is zero even when the video is watched
        // to its end.
        OpenPass(2);
        f.manager.ForceClosePopup();
        f.VideoReady();
        OpenPass(7);
        Assert.Equal(("+2", "+20"), (Pass.text_Coin.text, Pass.text_Point.text));
        f.UntilDisplayed(PopupName.PassLevel);
        int coins = f.Data.coins;
        f.Tap(PopupName.PassLevel, "BtnWatchVideo");
        f.WatchToTheEnd();
        Assert.Equal(coins, f.Data.coins);
    }

    [Fact]
    public void TheLastLevelPopupClosesToWhereItWasOpened()
    {
        int closes = 0;
        f.manager.ShowPopup(PopupName.LastLevel, PopupFixture.Actions((ClosePressed, () => closes++)));
        f.UntilDisplayed(PopupName.LastLevel);
        // The host's back action must count as pressing close: it runs ClosePressed once and
        // leaves no popup showing.
        f.host.Back();
        Assert.Equal(1, closes);
        Assert.False(f.manager.Showing);
    }

    /// <summary>
    /// 3599 and 3600 sit on either side of the change of format. 3725 is 1 hour, 2 minutes and 5
    /// seconds, hence 01:02:05.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(179, "02:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    public void DurationsReadAsMinutesAndSecondsOrHoursFromOneHour(int seconds, string text) =>
        Assert.Equal(text, Cooldown.Format(seconds));
}

/// <summary>A replayed level: the result popup's displayed callback is where the better star count is kept.</summary>
public class ReplayPopupTests
{
    [Theory]
    [InlineData(1, 3, 3)] // replay with more stars
    [InlineData(3, 1, 3)] // replay with fewer stars
    [InlineData(2, 2, 2)]
    public void TheBetterStarsAreKeptOnceThePopupHasOpenedAndNotBefore(int before, int now, int kept)
    {
        var f = new RewardFixture();
        // The callback below writes through this list, so the checks after it see the saved stars
        // directly. The entry changes only if the new count is higher.
        var stars = f.Data.listLevelStars;
        stars[4] = before;
        int runs = 0;
        f.manager.ShowPopup(PopupName.NextLevel, PopupFixture.Actions((OnPopupDisplayed, () =>
        {
            runs++;
            if (stars[4] < now) stars[4] = now;
        })));
        // Five frames are too few for the popup to open, so the old stars must still be there.
        f.host.Step(5);
        Assert.Equal(before, stars[4]);
        f.UntilDisplayed(PopupName.NextLevel);
        // Extra frames after the display give a repeated callback the chance to show up in runs,
        // which must stay 1.
        f.host.Step(30);
        Assert.Equal((kept, 1), (stars[4], runs));
        int coins = f.Data.coins, points = f.Data.points;
        f.Tap(PopupName.NextLevel, "BtnNext");
        Assert.Equal((coins, points), (f.Data.coins, f.Data.points)); // a repeated pass pays nothing
    }

    /// <summary>
    /// A known name yields options and an unknown one yields null with an error listing the
    /// accepted names. The usage text leaves the option out in either case.
    /// </summary>
    [Theory]
    [InlineData("pass", true)]
    [InlineData("notification", true)]
    [InlineData("shop", false)]
    public void TheShowPopupDevelopmentAidTakesOnlyKnownNames(string name, bool ok)
    {
        var (o, error) = CommandLine.Parse(["--show-popup", name]);
        Assert.Equal(ok, o != null);
        if (ok) Assert.Equal(name, o!.ShowPopup);
        else Assert.StartsWith("--show-popup: expected one of rate, addcoin", error);
        Assert.DoesNotContain("--show-popup", CommandLine.Usage);
    }
}
