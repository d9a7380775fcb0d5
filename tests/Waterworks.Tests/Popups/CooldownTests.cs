using Waterworks.Engine;
using Waterworks.Popups;
using Xunit;
using static Waterworks.Tests.Popups.CooldownTests.Offer;

namespace Waterworks.Tests.Popups;

/// <summary>Each offer with a cool-down: its button and its countdown come from the saved time of the last one, on the wall clock.</summary>
public class CooldownTests
{
    readonly RewardFixture f = new();

    public enum Offer { ResultVideo, AddCoinVideo, AddCoinShare }

    /// <summary>Opens the popup of <paramref name="offer"/> with its last use <paramref name="secondsAgo"/> seconds back.</summary>
    (Button button, Label timer, Popup popup) Open(Offer offer, int secondsAgo)
    {
        var at = f.Now.AddSeconds(-secondsAgo);
        if (offer == AddCoinShare) f.Data.lastFbShare = at;
        else f.Data.lastWatchVideo = at;
        if (offer == ResultVideo)
        {
            f.manager.ShowPopup(PopupName.PassLevel, null, new() { [PopupSettingType.PassLevelImageType] = 1 });
            var pass = f.Popup<PopupPassLevel>(PopupName.PassLevel);
            return (pass.btn_Watch_Video, pass.timer_Watch_Video, pass);
        }
        f.manager.ShowPopup(PopupName.AddCoin);
        var add = f.Popup<PopupAddCoin>(PopupName.AddCoin);
        return offer == AddCoinVideo ? (add.btn_Watch_Video, add.timer_Watch_Video, add) : (add.btn_Share_Fb, add.timer_Share_Fb, add);
    }

    [Theory]
    // the video: three minutes
    [InlineData(ResultVideo, 60, false, "01:59")]
    [InlineData(ResultVideo, 179, false, "00:00")]
    [InlineData(ResultVideo, 180, true, null)]
    [InlineData(ResultVideo, 90 * 60, true, null)]
    [InlineData(ResultVideo, 2 * 86400, true, null)]
    [InlineData(ResultVideo, -30, false, null)] // the clock was set back behind the last video
    [InlineData(AddCoinVideo, 60, false, "01:59")]
    [InlineData(AddCoinVideo, 180, true, null)]
    // the share: an hour
    [InlineData(AddCoinShare, 20 * 60, false, "39:59")]
    [InlineData(AddCoinShare, 0, false, "59:59")]
    [InlineData(AddCoinShare, 3600, true, null)]
    [InlineData(AddCoinShare, 2 * 3600, true, null)]
    [InlineData(AddCoinShare, 25 * 3600, true, null)]
    [InlineData(AddCoinShare, -60, false, null)] // the clock was set back behind the last share
    public void TheButtonAndItsCountdownComeFromTheLastUse(Offer offer, int secondsAgo, bool enabled, string? label)
    {
        var (button, timer, popup) = Open(offer, secondsAgo);
        Assert.Equal(enabled, button.interactable);
        Assert.Equal(label != null, timer.gameObject.activeSelf);
        if (label != null) Assert.Equal(label, timer.text);
        // The video and the share each have a cool-down of their own.
        if (offer == AddCoinShare) Assert.True(((PopupAddCoin)popup).btn_Watch_Video.interactable);
    }
}
