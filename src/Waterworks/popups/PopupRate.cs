/*
 * Asks the player to rate the game and sends them to the store page. Show stores the caller's
 * three callbacks and plays the opening. The close and not-now buttons each end in Dismiss with
 * their own callback, while the rate button opens the store, clears isRateOn in GameData and
 * leaves the popup up. Build creates and wires all of this and must run before Show.
 */
using System.Numerics;
using Waterworks.Engine;
using Waterworks.Platform;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>Asks for a rating: the rate button opens the store page and stays open; close and not-now dismiss.</summary>
public sealed class PopupRate : Popup
{
    public const string CONTENT = "If you like our game, please press the rate button and rate it on the store page.";

    public Label content = null!;
    public Action? btn_Close_Callback, btn_Not_Now_Callback, btn_Rate_Callback;

    protected override void Start() => content.text = CONTENT;

    public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
    {
        // Cleared before the opening plays, so BtnRateOnClick ignores presses until isShow is set
        // again.
        isShow = false;
        btn_Close_Callback = Take(list_actions, PopupButtonEvent.ClosePressed);
        btn_Not_Now_Callback = Take(list_actions, PopupButtonEvent.NotNowOnRatePressed);
        btn_Rate_Callback = Take(list_actions, PopupButtonEvent.RateOnRatePressed);
        PlayShow();
    }

    protected override void OnBack() => BtnCloseOnClick();

    /// <summary>
    /// Found by name, so the string must match the one Build gives the rate button.
    /// </summary>
    protected override GameObject? MainButton => gameObject.FindDeep("BtnRate");

    public void BtnCloseOnClick() => Dismiss(btn_Close_Callback);
    public void BtnNotNowOnClick() => Dismiss(btn_Not_Now_Callback);

    /// <summary>Opens the store and stays: the player comes back to this popup and dismisses it.</summary>
    public void BtnRateOnClick()
    {
        if (!isShow) return;
        // A press always answers: when no browser takes the page, the player is told so.
        if (!StoreOpener.Open(AppConfig.Current.StorePageUrl, NotOpened)) NotOpened();
        // Runs whether or not the page opened, and before the callback, which therefore sees the
        // flag already off.
        GameData.Instance.isRateOn = false;
        btn_Rate_Callback?.Invoke();
    }

    public const string NOT_OPENED = "The store page could not be opened.";

    /// <summary>
    /// Reached in two ways: directly when Open returns false, or as the callback handed to Open.
    /// </summary>
    static void NotOpened() => PopupManager.Instance?.ShowNotification(NOT_OPENED, null, 2f, null);

    public static PopupRate Build(GameObject parent)
    {
        var root = PopupArt.Frame(parent, "PopupRate", 900, 1020, "RATE US", out var panel);
        var p = new PopupRate();
        var stars = new GameObject("Stars", panel);
        stars.rect.Place(0.5f, 1, 0, -250, 640, 170);
        stars.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                // Five stars 136 apart, largest and highest in the middle: sizes 94, 112, 136,
                // 112, 94. The outer centres lie 272 from the middle, so the row spans 2 * 272 +
                // 94 = 638 of the 640 available.
                for (int i = 0; i < 5; i++)
                {
                    float lift = i == 2 ? 26 : (i == 1 || i == 3) ? 12 : 0;
                    float size = i == 2 ? 136 : (i == 1 || i == 3) ? 112 : 94;
                    var c = r.center + new Vector2((i - 2) * 136, lift - 10);
                    PopupArt.Star(dl, new Rect(c.X - size / 2, c.Y - size / 2, size, size), true);
                }
            },
        });
        // Left empty here; Start fills in CONTENT.
        var text = PopupArt.Text(panel, "TxtContent", "", 50, Color.White, 720);
        text.rect.Place(0.5f, 0.5f, 0, 40, 760, 300);
        p.content = text.GetComponent<Label>()!;

        PopupArt.ActionButton(panel, "BtnRate", "RATE", new(0, -200), new(600, 140), PopupArt.Green, PopupArt.GreenEdge,
            (dl, r, c) => PopupArt.Star(dl, r, true), p.BtnRateOnClick, 60);
        PopupArt.ActionButton(panel, "BtnNotNow", "NOT NOW", new(0, -380), new(600, 120), PopupArt.Blue, PopupArt.BlueEdge, null, p.BtnNotNowOnClick, 50);
        PopupArt.CloseButton(panel, p.BtnCloseOnClick);

        p.animator = PopupArt.Clips(root);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }
}
