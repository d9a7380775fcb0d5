/*
 * Supplies the building blocks of the menu screens and a few helpers for numbers, scene changes
 * and sound. The builders create objects under a given parent and hand back the button, label or
 * object that the caller goes on to wire up or place. The drawing methods paint icons from inside
 * a Shape's draw callback, around a centre and with y growing upward. For a changing total,
 * Payload turns an event value into a whole number and coinChangeEffect counts a label by such an
 * amount. The class keeps no screen state: during a count the label's own text is the running
 * total.
 */
using System.Collections;
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Scenes;

/// <summary>The pieces the menu screens are made of: panels, buttons, pills, icons and the counter effect.</summary>
public static class MenuUi
{
    public static readonly Color ButtonFace = Color.Hex(0x4CC26A), ButtonEdge = Color.Hex(0x2E8A47);
    public static readonly Color CardFace = Color.Hex(0x0A2440, 0.9f), CardEdge = Color.Hex(0x2E5C8C);
    public static readonly Color Pale = Color.Hex(0xBFE3FF);

    /// <summary>A backdrop and a title bar with a back button.</summary>
    public static GameObject Screen(string name, string title, out Button back)
    {
        // No listener is attached to the back button here. The caller receives it through the out
        // parameter and decides where it leads.
        var root = new GameObject(name);
        root.rect.Stretch();
        var bg = new GameObject("Background", root);
        bg.rect.Stretch();
        bg.AddComponent<GameBackground>();
        var bar = new GameObject("TitleBar", root);
        bar.rect.Place(0.5f, 1, 0, -150, 1010, 200);
        bar.AddComponent(new Image { color = CardFace, cornerRadius = 48, outline = CardEdge, outlineWidth = 4, raycastTarget = false });
        Text(bar, "TxtTitle", title, 76, Color.White).rect.Place(0.5f, 0.5f, 40, 0, 800, 120);
        var btnBack = new GameObject("BtnBack", bar);
        btnBack.rect.Place(0, 0.5f, 100, 0, 120, 120);
        btnBack.AddComponent(new Image { color = Color.Hex(0x1C3F66), cornerRadius = 60 });
        back = btnBack.AddComponent<Button>();
        BackArrow(btnBack, 22);
        return root;
    }

    /// <summary>A left-pointing arrow filling its parent button.</summary>
    public static void BackArrow(GameObject button, float size) => Arrow(button, size, -1);

    /// <summary>An arrow pointing left (<paramref name="side"/> −1) or right (+1).</summary>
    public static void Arrow(GameObject button, float size, int side)
    {
        var arrow = new GameObject("Arrow", button);
        arrow.rect.Stretch();
        // The shaft is the same for both directions; side moves the tip and the barbs. With size
        // 22, side 1 puts the tip at 24 and the barb ends at (-2, 24) and (-2, -24), and side -1
        // mirrors them. Other values of side would distort the head.
        float w = size * 0.55f;
        arrow.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center;
                var tip = m + new Vector2(side * (size + 2), 0);
                dl.Line(m + new Vector2(size, 0), m - new Vector2(size, 0), w, Color.White);
                dl.Line(tip, m + new Vector2(-side * 2, size + 2), w, Color.White);
                dl.Line(tip, m + new Vector2(-side * 2, -size - 2), w, Color.White);
            },
        });
    }

    /// <summary>A wide pill button with a darker lip under it.</summary>
    public static Button BigButton(GameObject parent, string name, string text, float y, Color face, Color edge, Action onClick, float width = 720)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, 0, y, width, 130);
        // Added before the face so that the face is drawn over it and 12 units of the darker
        // colour show below. The radius of 65 is half the height, which makes the ends round.
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 12 }, edge, 65) });
        go.AddComponent(new Image { color = face, cornerRadius = 65 });
        var b = go.AddComponent<Button>();
        b.AddListener(onClick);
        Text(go, "Label", text, 60, Color.White).rect.Stretch();
        return b;
    }

    /// <summary>A round button with a drawn icon.</summary>
    public static Button RoundButton(GameObject parent, string name, Vector2 pos, float size, Color face, Color edge, Action<DrawList, Rect> icon, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, pos.X, pos.Y, size, size);
        // Half the size as corner radius turns the square into a circle, for the lip here and for
        // the face after it.
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 10 }, edge, size / 2) });
        go.AddComponent(new Image { color = face, cornerRadius = size / 2 });
        var b = go.AddComponent<Button>();
        b.AddListener(onClick);
        // The icon is a child stretched over the whole button, so the callback receives the full
        // button rectangle and must keep its drawing inside the circle itself.
        var ic = new GameObject("Icon", go);
        ic.rect.Stretch();
        ic.AddComponent(new Shape { draw = (dl, r, _) => icon(dl, r) });
        return b;
    }

    /// <summary>
    /// Returns the object and not the Label, so that callers can place its rectangle in the same
    /// expression; Pill fetches the Label back with GetComponent.
    /// </summary>
    public static GameObject Text(GameObject parent, string name, string text, float size, Color color)
    {
        var go = new GameObject(name, parent);
        var l = go.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = color;
        return go;
    }

    /// <summary>The coin total with its add button, and the point total beside it.</summary>
    public static (Label coins, Label points, Button addCoin) Totals(GameObject root, float y)
    {
        var coins = Pill(root, "Coins", new Vector2(230, y), DrawCoin);
        // Pill returns its text label, whose parent is the pill itself, so the add button ends up
        // on the pill at its right edge. A change to Pill's nesting would move the button.
        var add = new GameObject("BtnAddCoin", coins.gameObject.Parent!);
        add.rect.Place(1, 0.5f, -44, 0, 68, 68);
        add.AddComponent(new Image { color = ButtonFace, cornerRadius = 34 });
        // Returned without a listener, so it does nothing until the caller adds one.
        var addButton = add.AddComponent<Button>();
        var plus = new GameObject("Plus", add);
        plus.rect.Stretch();
        plus.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center;
                dl.Line(m - new Vector2(17, 0), m + new Vector2(17, 0), 10, Color.White);
                dl.Line(m - new Vector2(0, 17), m + new Vector2(0, 17), 10, Color.White);
            },
        });
        // The buffer is fetched inside the callback, so it belongs to the thread that draws and
        // not to the one that builds the screen.
        var points = Pill(root, "Points", new Vector2(-230, y), (dl, r, _) => PieceArt.Star(dl, StarBuf(), r.center, r.width * 0.55f, PieceArt.Gold));
        return (coins, points, addButton);
    }

    /// <summary>
    /// Anchored to the top centre of the root, so pos.Y has to be negative to bring the pill down
    /// into view. The text starts at "0" until the caller writes the real total.
    /// </summary>
    static Label Pill(GameObject root, string name, Vector2 pos, Action<DrawList, Rect, Color> icon)
    {
        var pill = new GameObject(name, root);
        pill.rect.Place(0.5f, 1f, pos.X, pos.Y, 380, 96);
        pill.AddComponent(new Image { color = CardFace, cornerRadius = 48, outline = CardEdge, outlineWidth = 4, raycastTarget = false });
        var ic = new GameObject("Icon", pill);
        ic.rect.Place(0, 0.5f, 52, 0, 60, 60);
        ic.AddComponent(new Shape { draw = icon });
        var txt = Text(pill, "Txt" + name, "0", 52, Color.White);
        txt.rect.Place(0.5f, 0.5f, -4, 0, 220, 80);
        return txt.GetComponent<Label>()!;
    }

    /// <summary>
    /// Created on first use and not in an initializer, because an initializer on a ThreadStatic
    /// field runs for one thread and leaves the others with null.
    /// </summary>
    [ThreadStatic] static Vector2[]? starBuf;
    static Vector2[] StarBuf() => starBuf ??= new Vector2[11];

    public static void DrawCoin(DrawList dl, Rect r, Color _)
    {
        // The radius follows the smaller side, so the coin stays round in an oblong rectangle. A
        // 60 by 60 icon gives radius 30, with an inner ring of radius 20.4 and width 4.2; the ring
        // does not get thinner than 2.
        var m = r.center; float rad = Math.Min(r.width, r.height) / 2;
        dl.Circle(m + new Vector2(0, -3), rad, PieceArt.GoldDark);
        dl.Circle(m, rad, PieceArt.Gold);
        dl.Arc(m, rad * 0.68f, 0, 360, Math.Max(2, rad * 0.14f), PieceArt.GoldDark);
    }

    public static void DrawTick(DrawList dl, Vector2 m, float s, Color c)
    {
        // The two strokes share their lower point. With s = 100 they run from (-50, 0) to (-12,
        // -38) and on to (55, 40), relative to m.
        dl.Line(m + new Vector2(-s * 0.5f, 0), m + new Vector2(-s * 0.12f, -s * 0.38f), s * 0.24f, c);
        dl.Line(m + new Vector2(-s * 0.12f, -s * 0.38f), m + new Vector2(s * 0.55f, s * 0.4f), s * 0.24f, c);
    }

    public static void DrawLock(DrawList dl, Vector2 m, float s, Color c)
    {
        // The shackle is the upper half of a ring, extended by two short legs. The legs end at
        // 0.05 s, below the body's top edge at 0.1 s, so no gap shows between them.
        dl.Arc(m + new Vector2(0, s * 0.22f), s * 0.3f, 0, 180, s * 0.13f, c);
        dl.Line(m + new Vector2(-s * 0.3f, s * 0.22f), m + new Vector2(-s * 0.3f, s * 0.05f), s * 0.13f, c);
        dl.Line(m + new Vector2(s * 0.3f, s * 0.22f), m + new Vector2(s * 0.3f, s * 0.05f), s * 0.13f, c);
        dl.Rect(new Rect(m.X - s * 0.45f, m.Y - s * 0.5f, s * 0.9f, s * 0.6f), c, s * 0.12f);
    }

    /// <summary>
    /// Counts a number label by <paramref name="value"/> in at most ten steps, one a frame, the
    /// last one shortened. Each step reads the label again, so two counts on one label add up.
    /// </summary>
    public static IEnumerator coinChangeEffect(Label text, int value)
    {
        // The added 1 keeps the step above zero for small values and the count within ten steps.
        // For 25 the step is 3: eight steps add 24, and the ninth takes value to -2, so it adds 3
        // - 2 = 1. A value of 0 enters neither loop and leaves the label as it is.
        int step = Math.Abs(value) / 10 + 1;
        if (value > 0)
        {
            while (value > 0)
            {
                value -= step;
                text.text = (Number(text) + step + Math.Min(value, 0)).ToString();
                yield return null;
            }
        }
        else if (value < 0)
        {
            while (value < 0)
            {
                value += step;
                // Mirror of the upward count: value climbs toward zero, and what it overshoots is
                // given back, so -25 ends with a step of -1.
                text.text = (Number(text) - step + Math.Max(value, 0)).ToString();
                yield return null;
            }
        }
    }

    /// <summary>
    /// Text that is not a whole number counts as 0, so a count on such a label starts from zero.
    /// </summary>
    static int Number(Label l) => int.TryParse(l.text, out var n) ? n : 0;

    /// <summary>The bus payload of a coin or point change as a whole number (none counts as 0).</summary>
    public static int Payload(object? param) => param switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        null => 0,
        _ => int.TryParse(param.ToString(), out var n) ? n : 0,
    };

    /// <summary>A saved total as shown: never below zero, whatever the store holds.</summary>
    public static int Shown(int total) => Math.Max(0, total);

    /// <summary>Loads a scene through the white fade, or at once where there is no fade (a bare test world).</summary>
    public static void Go(string scene)
    {
        // Makes no sound of its own, so click handlers call ButtonSound before it.
        if (LoadSceneManager.Instance is { } lsm) lsm.LoadScene(scene);
        else SceneManager.LoadScene(scene);
    }

    public static void ButtonSound() => Services.AudioManager.Instance?.Play(Services.SoundName.BUTTON);
}
