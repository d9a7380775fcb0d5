/*
 * Checks the notification banner that the popup manager owns, using stepped game time and the
 * animator's state. A banner passes through two ends: closed turns true when the hide starts,
 * through its timer or a tap, and the object goes inactive once the slide is over. Tests rely on
 * that gap to press a banner that is already leaving. PlayCount and NormalizedTime reveal whether
 * an animation was started again.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Xunit;

namespace Waterworks.Tests.Popups;

/// <summary>The banner: replaced at once with its own full time, a tap callback that runs once, the picture switch.</summary>
public class NotificationTests
{
    readonly PopupFixture f = new();
    Notification Banner => f.manager.notification;
    GameObject BannerObject => f.manager.go_Notification;
    bool Visible => BannerObject.activeSelf;

    [Fact]
    public void ANewBannerReplacesTheOldAtOnceAndTheOldTimerDoesNotHideIt()
    {
        // The first banner would end at 3 seconds. The second starts at 2 and is due at 5, so the
        // checks fall at 4.5 seconds, when it must still stand, and at 5.1, when it must be
        // closing.
        f.manager.ShowNotification("first", null, 3, null);
        f.host.StepSeconds(2);
        f.manager.ShowNotification("second", null, 3, null);
        Assert.Equal("second", Banner.textContent.text);
        Assert.Equal("Show", f.host.State("Notification"));

        // Past the first banner's three seconds: the second one stays.
        f.host.StepSeconds(2.5f);
        Assert.True(Visible);
        Assert.False(Banner.closed);
        Assert.Equal("Show", f.host.State("Notification"));

        // Its own three seconds, then the slide away.
        f.host.StepSeconds(0.6f);
        Assert.True(Banner.closed);
        Assert.Equal("Hide", f.host.State("Notification"));
        f.host.StepUntil(() => !Visible, 60, "banner gone");
        Assert.False(Banner.MaskOutSideSafeAreaOnTop.activeSelf);
    }

    [Fact]
    public void TheBannerStaysForItsDurationInGameTime()
    {
        f.manager.ShowNotification("paused", null, 1.5f, null);
        // With a time scale of 0 the five stepped seconds do not count toward the 1.5. After the
        // scale is back at 1, 1.6 seconds are enough.
        Time.timeScale = 0; // a sheet covers the game
        f.host.StepSeconds(5);
        Assert.False(Banner.closed);
        Time.timeScale = 1;
        f.host.StepSeconds(1.6f);
        Assert.True(Banner.closed);
    }

    [Fact]
    public void ATapRunsTheCallbackOnceAndStartsHideASecondTapDoesNothing()
    {
        int taps = 0;
        f.manager.ShowNotification("tap me", PopupArt.Coin, 3, () => taps++);
        // Lets the banner slide in first, so that the tap at its position lands on it.
        f.host.Step(20);
        f.host.Tap(BannerObject);
        Assert.Equal(1, taps);
        Assert.True(Banner.closed);
        Assert.Equal("Hide", f.host.State("Notification"));
        var animator = BannerObject.GetComponent<Animator>()!;
        int plays = animator.PlayCount;

        // Calls the handler directly while the banner slides away: the callback must not run
        // twice, nor Hide be played again.
        Banner.btnOnClick();
        Assert.Equal(1, taps);
        Assert.Equal(plays, animator.PlayCount);
        f.host.StepUntil(() => !Visible, 60, "banner gone");
    }

    [Fact]
    public void ATapDuringTheTimedHideStillRunsAnUnrunCallbackWithoutReplayingHide()
    {
        int taps = 0;
        f.manager.ShowNotification("late tap", null, 1, () => taps++);
        // Here the timer closes the banner, so closed is true although the callback has not run. A
        // handler that merely checked closed would lose this tap.
        f.host.StepUntil(() => Banner.closed, 120, "timed hide");
        var animator = BannerObject.GetComponent<Animator>()!;
        f.host.Step();
        // An unchanged position in the clip, together with an unchanged play count, shows that the
        // running Hide was not restarted.
        float into = animator.NormalizedTime();
        int plays = animator.PlayCount;

        Banner.btnOnClick();
        Assert.Equal(1, taps);
        Assert.Equal(plays, animator.PlayCount);
        Assert.Equal(into, animator.NormalizedTime());
    }

    [Fact]
    public void ABannerWithoutAPictureHidesTheImageAndTheNextWithOneShowsItAgain()
    {
        // A null picture switches the image off on a banner object that is reused, so the next
        // call with a picture has to switch it on again.
        f.manager.ShowNotification("no picture", null, 2, null);
        Assert.False(Banner.image.enabled);
        f.manager.ShowNotification("with picture", PopupArt.Coin, 2, null);
        Assert.True(Banner.image.enabled);
        f.host.Step(30);
        // The picture is drawn: the coin's gold is in the frame's draw list.
        Assert.Contains(f.host.Draw().Items.ToArray(), d => d.kind == DrawKind.Circle && d.color == Waterworks.Board.PieceArt.Gold);
    }

    [Fact]
    public void TheBannerDrawsAbovePopups()
    {
        f.manager.ShowPopup(PopupName.Rate);
        f.manager.ShowNotification("over the popup", null, 3, null);
        f.host.Step(30);
        // Asks the engine what a press at the banner's centre would reach. The open popup's
        // backdrop swallows taps, so getting the banner back proves that it lies on top.
        var hit = f.host.engine.HitTest(BannerObject.rect.WorldCenter);
        Assert.Same(BannerObject, hit.target);
    }
}
