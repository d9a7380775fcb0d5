/*
 * Exercises the popup manager's rules with the rate popup and with a small probe popup attached to
 * the achievement slot. A popup goes from ShowPopup through an opening phase, in which presses are
 * ignored, to isShow, then through a fade-out to a hidden panel. The manager is free again as soon
 * as closing starts, not when the fade ends, and several tests depend on that difference.
 * Callbacks are recorded in lists or counters, and closedEvents in the fixture counts the close
 * events. The last test adds a game board on the same host.
 */
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Tests.Board;
using Xunit;
using static Waterworks.Popups.PopupButtonEvent;

namespace Waterworks.Tests.Popups;

/// <summary>One popup at a time, the shared lifecycle, the back key, the dim backdrop and the board's guard.</summary>
public class PopupManagerTests
{
    /// <summary>A bare popup with a close button, standing in for one of the menu's popups.</summary>
    sealed class ProbePopup : Popup
    {
        /// <summary>
        /// Holds the caller's close action for the current showing. It may be null, and Dismiss
        /// must cope with that, as the probe is also opened without actions.
        /// </summary>
        public Action? btn_Close_Callback;
        public int shows;
        public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
        {
            shows++;
            // The same instance is shown again and again, so the flag has to drop before the
            // opening animation plays; otherwise presses would count from the first frame.
            isShow = false;
            btn_Close_Callback = Take(list_actions, ClosePressed);
            PlayShow();
        }
        /// <summary>
        /// The back key takes the same path as the close button, so both run the same callback.
        /// </summary>
        protected override void OnBack() => BtnCloseOnClick();
        public void BtnCloseOnClick() => Dismiss(btn_Close_Callback);

        public static ProbePopup Attach(PopupManager m, PopupName slot)
        {
            var root = PopupArt.Frame(m.gameObject.Find("Popups")!, "Probe", 700, 600, "PROBE", out var panel);
            var p = new ProbePopup();
            PopupArt.CloseButton(panel, p.BtnCloseOnClick);
            p.animator = PopupArt.Clips(root);
            root.AddComponent(p);
            // The root stays inactive until the manager shows it; attaching then makes a later
            // ShowPopup for this slot reach the probe.
            root.SetActive(false);
            m.Attach(slot, p, root);
            return p;
        }
    }

    [Fact]
    public void TwoRequestsInOneFrameOpenTheFirstAndDropTheSecond()
    {
        var f = new PopupFixture();
        var probe = ProbePopup.Attach(f.manager, PopupName.Achievement);
        var calls = new List<string>();
        // No step lies between the three requests. The third asks for the popup that is already
        // open, with another callback; the single entry "rate closed" at the end shows that it did
        // not replace the first one's actions.
        f.manager.ShowPopup(PopupName.Rate, PopupFixture.Actions((ClosePressed, () => calls.Add("rate closed"))));
        f.manager.ShowPopup(PopupName.Achievement, PopupFixture.Actions((ClosePressed, () => calls.Add("probe closed"))));
        f.manager.ShowPopup(PopupName.Rate, PopupFixture.Actions((ClosePressed, () => calls.Add("second rate closed"))));

        Assert.True(f.manager.Showing);
        Assert.Same(f.Popup<PopupRate>(PopupName.Rate), f.manager.ActivePopup);
        Assert.Equal(0, probe.shows);
        Assert.False(f.Panel(PopupName.Achievement).activeSelf);

        f.UntilDisplayed(PopupName.Rate);
        f.Tap(PopupName.Rate, "BtnClose");
        Assert.Equal(["rate closed"], calls);
        Assert.False(f.manager.Showing);
        // An ordinary close clears ActivePopup as well as Showing, which a forced close does not.
        Assert.Null(f.manager.ActivePopup);
    }

    [Fact]
    public void PressesWhileOpeningDoNothingTheFirstAfterWorksAndOneAfterCloseDoesNothing()
    {
        var f = new PopupFixture();
        int notNow = 0;
        f.manager.ShowPopup(PopupName.Rate, PopupFixture.Actions((NotNowOnRatePressed, () => notNow++)));
        var rate = f.Popup<PopupRate>(PopupName.Rate);

        // The tap lands during "Show": nothing happens and the popup goes on opening.
        f.Tap(PopupName.Rate, "BtnNotNow");
        Assert.Equal(0, notNow);
        Assert.False(rate.isShow);
        Assert.Equal("Show", f.host.State("PopupRate"));

        f.UntilDisplayed(PopupName.Rate);
        f.Tap(PopupName.Rate, "BtnNotNow");
        Assert.Equal(1, notNow);
        // The press raises one close event, and the count must still be one after the two late
        // calls.
        Assert.Equal(1, f.closedEvents);
        Assert.Equal("Close", f.host.State("PopupRate"));

        // Still fading out: a second press reaches nothing.
        rate.BtnNotNowOnClick();
        // The handlers are called directly, since a tap might not reach a fading card; the popup
        // itself has to refuse them.
        rate.BtnCloseOnClick();
        Assert.Equal(1, notNow);
        Assert.Equal(1, f.closedEvents);
        f.UntilHidden(PopupName.Rate);
    }

    [Fact]
    public void ACallbackOpensTheNextPopupWhileTheFirstStillCloses()
    {
        var f = new PopupFixture();
        var probe = ProbePopup.Attach(f.manager, PopupName.Achievement);
        // The callback asks for the next popup from inside the first one's close. The manager
        // drops requests while a popup is showing, so it has to be free before it runs the
        // callback.
        f.manager.ShowPopup(PopupName.Rate, PopupFixture.Actions((NotNowOnRatePressed, () => f.manager.ShowPopup(PopupName.Achievement))));
        f.UntilDisplayed(PopupName.Rate);
        f.Tap(PopupName.Rate, "BtnNotNow");

        Assert.Equal(1, probe.shows);
        Assert.Same(probe, f.manager.ActivePopup);
        Assert.True(f.manager.Showing);
        Assert.Equal("Close", f.host.State("PopupRate"));
        Assert.True(f.Panel(PopupName.Rate).activeSelf, "the first popup is still fading out");

        // The new one is on top: its close button takes the tap even where the old card lies.
        f.UntilDisplayed(PopupName.Achievement);
        Assert.False(f.Panel(PopupName.Rate).activeSelf);
        Assert.True(f.manager.Showing, "the first popup's end does not free the manager from the second");
        f.Tap(PopupName.Achievement, "BtnClose");
        Assert.False(f.manager.Showing);
    }

    [Fact]
    public void APopupWithNoCallbacksClosesOnItsCloseButton()
    {
        var f = new PopupFixture();
        // No actions are passed at all. The close button must still free the manager and raise the
        // close event once.
        f.manager.ShowPopup(PopupName.Rate);
        f.UntilDisplayed(PopupName.Rate);
        f.Tap(PopupName.Rate, "BtnClose");
        Assert.False(f.manager.Showing);
        f.UntilHidden(PopupName.Rate);
        Assert.Equal(1, f.closedEvents);
    }

    [Fact]
    public void ForceCloseHidesAtOnceWithoutEventOrCallbackAndFreesTheManager()
    {
        var f = new PopupFixture();
        int closes = 0;
        f.manager.ShowPopup(PopupName.Rate, PopupFixture.Actions((ClosePressed, () => closes++)));
        f.host.Step(5);
        var rate = f.manager.ActivePopup;

        f.manager.ForceClosePopup();
        Assert.False(f.Panel(PopupName.Rate).activeSelf);
        Assert.False(f.manager.Showing);
        // After a forced close ActivePopup still refers to the old popup, so code that wants to
        // know whether one is open has to ask Showing.
        Assert.Same(rate, f.manager.ActivePopup);
        Assert.Equal(0, f.closedEvents);
        Assert.Equal(0, closes);

        // Reopens the same popup without a step in between, which shows that the forced close left
        // nothing behind that blocks or hides the new showing.
        f.manager.ShowPopup(PopupName.Rate);
        Assert.True(f.manager.Showing);
        Assert.True(f.Panel(PopupName.Rate).activeSelf);
        f.UntilDisplayed(PopupName.Rate);
    }

    [Fact]
    public void ClosePopupClosesAsAProgramWouldWithoutCallback()
    {
        var f = new PopupFixture();
        int closes = 0;
        f.manager.ShowPopup(PopupName.Rate, PopupFixture.Actions((ClosePressed, () => closes++)));
        f.UntilDisplayed(PopupName.Rate);
        f.manager.ClosePopup();
        // Closing from code raises the event but skips the player's close callback: 0 callbacks, 1
        // event, no longer showing.
        Assert.Equal((0, 1, false), (closes, f.closedEvents, f.manager.Showing));
        f.UntilHidden(PopupName.Rate);
    }

    [Fact]
    public void BackPressesTheOpenPopupsCloseButtonAndNeverReachesTheSceneBehind()
    {
        var f = new PopupFixture();
        var scene = new GameObject("Scene");
        var owner = scene.AddComponent<CanvasGroup>();
        int sceneBacks = 0, closes = 0;
        // The scene registers for the back key before the popup opens, so the popup's later claim
        // takes precedence while it is up.
        BackKey.Push(owner, () => sceneBacks++);

        f.manager.ShowPopup(PopupName.Rate, PopupFixture.Actions((ClosePressed, () => closes++)));
        f.host.Back(); // while opening: swallowed by the popup, which ignores it
        Assert.Equal((0, 0), (sceneBacks, closes));

        f.UntilDisplayed(PopupName.Rate);
        f.host.Back();
        Assert.Equal((0, 1), (sceneBacks, closes));
        Assert.False(f.manager.Showing);

        f.host.Back(); // the popup let go of the key when it started closing
        Assert.Equal(1, sceneBacks);
    }

    [Fact]
    public void TheDimBackdropSwallowsTapsAndTheBoardTurnsNothingWhileAPopupIsOpen()
    {
        var board = BoardFixture.Open(BoardFixture.TopRow);
        // Popup layer and board share one host, so a tap is tested against both and the backdrop
        // can cover the piece.
        var f = new PopupFixture(board.host);
        board.host.Step(30);
        var piece = board.Piece(1, 0);
        int before = board.Rotation(1, 0);

        f.manager.ShowPopup(PopupName.Rate);
        f.UntilDisplayed(PopupName.Rate);
        board.host.Tap(piece);
        board.host.Step(30);
        Assert.Equal(before, board.Rotation(1, 0));
        Assert.Equal(0, board.sounds.pipe);

        // Even a tap that got past the backdrop would turn nothing.
        Assert.True(GameController.PopupShowing());
        board.game.OnPipeClick(piece);
        board.host.Step(30);
        Assert.Equal(before, board.Rotation(1, 0));

        f.manager.ClosePopup();
        Assert.False(GameController.PopupShowing());
        // The guard is already down when closing starts, but the test waits until the panel is
        // hidden so that the fading popup cannot take the tap.
        f.UntilHidden(PopupName.Rate);
        board.host.Tap(piece);
        board.host.Step(30);
        // Rotation counts quarter turns and wraps after four: 3 becomes 0.
        Assert.Equal((before + 1) % 4, board.Rotation(1, 0));
    }
}
