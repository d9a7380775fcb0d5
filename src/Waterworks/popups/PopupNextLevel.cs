/*
 * Builds and shows two end-of-level popups that pay nothing and pass the player's choice on to
 * callbacks. PopupNextLevel relies on ResultPopup for its callbacks and button handlers, while
 * PopupLastLevel keeps a single close callback itself. Each Build leaves its panel inactive;
 * PopupManager.ShowPopup activates it and calls Show, which resets the popup, takes the callbacks
 * from the list and starts the opening animation.
 */
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>A level solved again: no reward, only on to the next level or back to the list.</summary>
public sealed class PopupNextLevel : ResultPopup
{
    public const string MESSAGE = "Solved again! Your best stars are kept.";

    public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
    {
        Setup();
        TakeCommon(list_actions);
        PlayShow();
    }

    /// <summary>
    /// Has to run before PlayShow, so that a popup used again starts from its opening state: not
    /// yet counted as shown, with its groups hidden.
    /// </summary>
    void Setup()
    {
        isShow = false;
        HideGroups();
    }

    public static PopupNextLevel Build(GameObject parent)
    {
        var root = PopupArt.Frame(parent, "PopupNextLevel", 900, 980, "LEVEL CLEARED", out var panel);
        var p = new PopupNextLevel();

        var badge = new GameObject("Badge", panel);
        badge.rect.Place(0.5f, 1, 0, -290, 260, 260);
        badge.AddComponent(new Shape { draw = DrawCheck });

        p.middleGroup = Group(panel, "Middle");
        PopupArt.Text(p.middleGroup.gameObject, "TxtMessage", MESSAGE, 50, Color.White, 700).rect.Place(0.5f, 0.5f, 0, -10, 760, 160);

        p.bottomGroup = Group(panel, "Bottom");
        PopupArt.ActionButton(p.bottomGroup.gameObject, "BtnNext", "NEXT", new(0, -270), new(640, 150),
            PopupArt.Green, PopupArt.GreenEdge, PopupArt.Arrow, p.BtnNextOnClick, 64);
        PopupArt.CloseButton(p.bottomGroup.gameObject, p.BtnCloseOnClick);

        p.animator = PopupArt.Clips(root);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }

    /// <summary>A green medal with a tick.</summary>
    static void DrawCheck(DrawList dl, Rect r, Color _)
    {
        var m = r.center; float rad = r.width / 2;
        dl.Circle(m + new Vector2(0, -10), rad, PieceArt.Shadow);
        dl.Circle(m, rad, PopupArt.GreenEdge);
        // The green face is 12 smaller and 4 higher than its edge disc, so the rim is 16 thick
        // below and 8 above, which gives the medal depth.
        dl.Circle(m + new Vector2(0, 4), rad - 12, PopupArt.Green);
        dl.Arc(m, rad - 30, 100, 80, 8, Color.White.WithAlpha(0.3f));
        // Offsets are fractions of the radius; at 130 the tick runs from (-54.6, 0) down to (-13,
        // -41.6) and then up to (58.5, 41.6).
        var tick = new[] { m + new Vector2(-rad * 0.42f, 0), m + new Vector2(-rad * 0.1f, -rad * 0.32f), m + new Vector2(rad * 0.45f, rad * 0.32f) };
        dl.Polyline(tick, 3, rad * 0.2f, Color.White);
    }
}

/// <summary>After the last numbered level: a word of congratulation, closed to the level list.</summary>
public sealed class PopupLastLevel : Popup
{
    /// <summary>
    /// Found by name, so the string must match the name given to the OK button in Build.
    /// </summary>
    protected override GameObject? MainButton => gameObject.FindDeep("BtnOk");

    public const string MESSAGE = "You have solved every level! New levels are on their way. Meanwhile, the daily challenge has eight fresh boards every day.";

    public Action? btn_Close_Callback;

    public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
    {
        Setup();
        btn_Close_Callback = Take(list_actions, PopupButtonEvent.ClosePressed);
        PlayShow();
    }

    void Setup() => isShow = false;

    protected override void OnBack() => BtnCloseOnClick();

    /// <summary>
    /// The OK button, the close button and back all end here. Show sets btn_Close_Callback anew
    /// each time, so a callback from an earlier showing isn't run.
    /// </summary>
    public void BtnCloseOnClick() => Dismiss(btn_Close_Callback);

    public static PopupLastLevel Build(GameObject parent)
    {
        var root = PopupArt.Frame(parent, "PopupLastLevel", 900, 1040, "ALL DONE!", out var panel);
        var p = new PopupLastLevel();
        var trophy = new GameObject("Trophy", panel);
        trophy.rect.Place(0.5f, 1, 0, -300, 300, 300);
        trophy.AddComponent(new Shape { draw = (dl, r, c) => PopupArt.Trophy(dl, r, c) });
        PopupArt.Text(panel, "TxtMessage", MESSAGE, 46, Color.White, 720).rect.Place(0.5f, 0.5f, 0, -60, 780, 260);
        PopupArt.ActionButton(panel, "BtnOk", "OK", new(0, -360), new(520, 140), PopupArt.Green, PopupArt.GreenEdge, null, p.BtnCloseOnClick, 60);
        PopupArt.CloseButton(panel, p.BtnCloseOnClick);
        p.animator = PopupArt.Clips(root);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }
}
