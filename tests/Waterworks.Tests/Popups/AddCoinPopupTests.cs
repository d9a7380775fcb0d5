/*
 * Drives the add-coins popup through a headless host and checks what the player sees against the
 * saved data and the analytics log. A typical test sets coins or videos left, makes a video ready,
 * calls Open, waits until the popup is displayed, taps a button, then reads banner, timers and
 * data. The wait matters, because presses during opening are ignored. Rewards for videos arrive in
 * two steps, the tap and then the end of the video, so a test can act between them. Time moves by
 * stepping the host or setting its clock.
 */
using Waterworks.Popups;
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.Popups;

/// <summary>The add-coins popup: its title, the video and share rewards and their cool-downs on the wall clock.</summary>
public class AddCoinPopupTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts from a
    /// fixture of its own: 200 coins and 12 videos left, as the totals further down show.
    /// </summary>
    readonly RewardFixture f = new();
    PopupAddCoin Popup => f.Popup<PopupAddCoin>(PopupName.AddCoin);

    /// <summary>
    /// With no cost the settings argument is null rather than an empty dictionary, and the popup
    /// has to pick its title from the player's coins.
    /// </summary>
    void Open(int? cost = null) =>
        f.manager.ShowPopup(PopupName.AddCoin, null, cost is int c ? new() { [PopupSettingType.AddCoinType] = c } : null);

    const string Short = "Your coin is less than {0}, not enough to use hint. Get more coins to use.";

    /// <summary>
    /// A given cost is named whatever the balance, even 25 with 500 coins in hand. Without one the
    /// balance decides: 10 and 24 name 25, 25 and 40 name 50, and from 50 on the title is the plain
    /// invitation. The pair 24 and 25 pins the first border.
    /// </summary>
    [Theory]
    [InlineData(50, 30, "50")]
    [InlineData(25, 500, "25")]
    [InlineData(null, 10, "25")]
    [InlineData(null, 24, "25")]
    [InlineData(null, 25, "50")]
    [InlineData(null, 40, "50")]
    [InlineData(null, 50, null)]
    [InlineData(null, 900, null)]
    public void TheTitleNamesTheHintCostOrTheShortfallOrInvites(int? cost, int coins, string? named)
    {
        f.Data.coins = coins;
        // Starts above zero so that the check for 0 at the end proves that the showing reset it.
        GameCache.Instance.showAddCoinCount = 3;
        Open(cost);
        Assert.Equal(named is null ? "Get more coins here!" : string.Format(Short, named), Popup.title.text);
        Assert.Equal(0, GameCache.Instance.showAddCoinCount);
    }

    [Fact]
    public void AVideoWithThreeLeftPaysTwentyFiveAndCountsDownThreeMinutes()
    {
        // Three left becomes two after the payment, which keeps this test on the ordinary banner
        // and countdown and off the end-of-day message.
        f.Data.watchVideoRemain = 3;
        f.Data.coins = 10;
        GameCache.Instance.mode = 1;
        // This number must come back as level=12 in both analytics events.
        GameCache.Instance.simpleLevelSelected = 12;
        f.VideoReady();
        Open();
        f.UntilDisplayed(PopupName.AddCoin);
        f.Tap(PopupName.AddCoin, "BtnWatchVideo");
        Assert.Contains("firebase start_rewarded_ads purpose=25_coins has_video=True level=12", f.analytics.events);
        Assert.Contains("facebook start_rewarded_ads purpose=25_coins has_video=True level=12", f.analytics.events);
        f.WatchToTheEnd();

        Assert.Equal(35, f.Data.coins);
        Assert.Equal(2, f.Data.watchVideoRemain);
        Assert.Equal("You are rewarded 25 coins!", f.Banner.textContent.text);
        Assert.Equal(2f, f.Banner.timeDuration);
        Assert.False(Popup.btn_Watch_Video.interactable);
        Assert.True(Popup.timer_Watch_Video.gameObject.activeSelf);
        Assert.Equal("02:59", Popup.timer_Watch_Video.text);

        // 179 of the 180 seconds have gone: the label already reads 00:00 while the button is
        // still locked. The next 1.05 seconds bring the total to 180.05, past the end of the
        // cool-down.
        f.host.StepSeconds(179);
        Assert.Equal("00:00", Popup.timer_Watch_Video.text);
        Assert.False(Popup.btn_Watch_Video.interactable);
        f.host.StepSeconds(1.05f);
        Assert.True(Popup.btn_Watch_Video.interactable);
        Assert.False(Popup.timer_Watch_Video.gameObject.activeSelf);
    }

    [Fact]
    public void TheTwelfthVideoEndsTheDaysVideosAlsoAtLaterShowings()
    {
        // With one video left the payment brings the count to zero, so the banner wording changes
        // and no countdown is shown, as waiting three minutes would not help.
        f.Data.watchVideoRemain = 1;
        f.VideoReady();
        Open();
        f.UntilDisplayed(PopupName.AddCoin);
        f.Tap(PopupName.AddCoin, "BtnWatchVideo");
        f.WatchToTheEnd();
        Assert.Equal("You are rewarded 25 coins. You have watched all video of today!", f.Banner.textContent.text);
        Assert.False(Popup.btn_Watch_Video.interactable);
        Assert.False(Popup.timer_Watch_Video.gameObject.activeSelf);

        f.Tap(PopupName.AddCoin, "BtnClose");
        f.UntilHidden(PopupName.AddCoin);
        // Three hours is far beyond the three-minute cool-down, so a button that is still locked
        // can be explained by the used-up count and not by the timer.
        f.host.SetClock(f.Now.AddHours(3));
        Open();
        Assert.False(Popup.btn_Watch_Video.interactable);
        Assert.False(Popup.timer_Watch_Video.gameObject.activeSelf);
    }

    [Fact]
    public void ASharePaysTenLogsItAndWaitsAnHour()
    {
        f.Data.coins = 40;
        Open();
        f.UntilDisplayed(PopupName.AddCoin);
        f.Tap(PopupName.AddCoin, "BtnShareFb");
        Assert.Equal(1, f.analytics.shares);
        Assert.Equal(50, f.Data.coins);
        Assert.Equal("Shared! You are rewarded 10 coins!", f.Banner.textContent.text);
        Assert.Equal(2f, f.Banner.timeDuration);
        Assert.True(f.Banner.image.enabled);
        // The whole list is compared, so an extra event or the opposite order fails too.
        Assert.Equal(["firebase share_facebook", "facebook share_facebook"], f.analytics.events);
        Assert.False(Popup.btn_Share_Fb.interactable);
        Assert.Equal("59:59", Popup.timer_Share_Fb.text);
        // The clock may have moved on since the share was stored, hence the tolerance of one
        // second.
        Assert.Equal(f.Now, f.Data.lastFbShare, TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Either sign of failure is enough by itself: the cancelled flag with an empty error, or an
    /// error text without the flag.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "network down")]
    public void ACancelledOrFailedShareSaysSoAndChangesNothing(bool cancelled, string error)
    {
        // Taken before the popup opens, so the last check shows that a failed share does not start
        // the hour of waiting.
        var before = f.Data.lastFbShare;
        f.analytics.shareResult = new(error, cancelled, "", "");
        Open();
        f.UntilDisplayed(PopupName.AddCoin);
        f.Tap(PopupName.AddCoin, "BtnShareFb");
        Assert.Equal(200, f.Data.coins);
        Assert.Equal("Sharing failed!", f.Banner.textContent.text);
        Assert.Equal(1.5f, f.Banner.timeDuration);
        Assert.False(f.Banner.image.enabled);
        Assert.True(Popup.btn_Share_Fb.interactable);
        Assert.Equal(before, f.Data.lastFbShare);
        Assert.Empty(f.analytics.events);
    }

    [Fact]
    public void ALoginThatDoesNotHappenFailsTheShare()
    {
        f.analytics.loggedIn = false;
        Open();
        f.UntilDisplayed(PopupName.AddCoin);
        f.Tap(PopupName.AddCoin, "BtnShareFb");
        // No share was attempted at all: the missing login stops it earlier, yet the player gets
        // the same message as for a failed share.
        Assert.Equal(0, f.analytics.shares);
        Assert.Equal("Sharing failed!", f.Banner.textContent.text);
    }

    [Fact]
    public void ARewardThatArrivesAfterThePopupClosedIsStillPaid()
    {
        f.VideoReady();
        Open();
        f.UntilDisplayed(PopupName.AddCoin);
        f.Tap(PopupName.AddCoin, "BtnWatchVideo");
        // Closes the popup between the start and the end of the video. The payment must therefore
        // not depend on an open popup: 200 + 25 = 225 coins, and 12 - 1 = 11 videos left.
        f.manager.ForceClosePopup();
        f.WatchToTheEnd();
        Assert.Equal(225, f.Data.coins);
        Assert.Equal(11, f.Data.watchVideoRemain);
        Assert.Equal("You are rewarded 25 coins!", f.Banner.textContent.text);
    }

    [Fact]
    public void PressesWhileOpeningDoNothing()
    {
        // A video is ready, so the missing call to UntilDisplayed is what makes the taps fail.
        f.VideoReady();
        Open();
        f.Tap(PopupName.AddCoin, "BtnWatchVideo");
        f.Tap(PopupName.AddCoin, "BtnShareFb");
        Assert.DoesNotContain("show video", f.ads.calls);
        Assert.Equal(0, f.analytics.shares);
        Assert.Empty(f.analytics.events);
    }

    [Fact]
    public void WithNoVideoReadyWatchSaysSoAndWithAdsOffOnlySharingIsOffered()
    {
        Open();
        f.UntilDisplayed(PopupName.AddCoin);
        f.Tap(PopupName.AddCoin, "BtnWatchVideo");
        Assert.Equal("No video available right now.", f.Banner.textContent.text);
        Assert.Equal(0f, Popup.btn_Watch_Video.gameObject.rect.anchoredPosition.X); // in the middle while no countdown runs
        // The popup has to finish closing before it is shown again, and the next Open is what
        // picks up the changed ads setting.
        Popup.BtnCloseOnClick();
        f.host.StepSeconds(1);

        f.ads.available = false;
        Open();
        f.UntilDisplayed(PopupName.AddCoin);
        Assert.False(Popup.btn_Watch_Video.gameObject.activeSelf);
        Assert.False(Popup.timer_Watch_Video.gameObject.activeSelf);
        Assert.True(Popup.btn_Share_Fb.gameObject.activeInHierarchy);
        // With the video button gone, the share button takes the middle.
        Assert.Equal(0f, Popup.btn_Share_Fb.gameObject.rect.anchoredPosition.X);
        f.Tap(PopupName.AddCoin, "BtnShareFb");
        Assert.Equal(1, f.analytics.shares);
    }
}
