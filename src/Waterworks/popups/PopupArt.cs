/*
 * Builds the parts that popups share and draws their icons with plain shapes instead of image
 * files. A popup calls Frame for the root and card, adds its texts and buttons to the returned
 * panel, then passes the root to Clips for its opening and closing animations. Clips finds the
 * card by the name Frame gives it, so the two must change together. Icons are sized from the
 * rectangle they are given, with y growing upward, and buttons read their interactable flag at
 * draw time. WrappedLabel, which Text creates, breaks long text when it is drawn.
 */
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>A picture drawn by code into a rectangle: banner images and button icons.</summary>
public delegate void Picture(DrawList dl, Rect r, Color tint);

/// <summary>The popups' shared look: the dimmed backdrop, the card, its ribbon, buttons and icons.</summary>
public static class PopupArt
{
    /// <summary>
    /// Face and Edge colours go in pairs: the face fills a shape, and the darker edge shows beneath
    /// or around it.
    /// </summary>
    public static readonly Color CardFace = Color.Hex(0x0E2E52), CardInner = Color.Hex(0x12385F), CardEdge = Color.Hex(0x3E7BB8);
    public static readonly Color Green = Color.Hex(0x4CC26A), GreenEdge = Color.Hex(0x2E8A47);
    public static readonly Color Blue = Color.Hex(0x3AA7E8), BlueEdge = Color.Hex(0x1F6FA8);
    public static readonly Color Orange = Color.Hex(0xF2A93B), OrangeEdge = Color.Hex(0xB8741A);
    public static readonly Color Red = Color.Hex(0xE8674F), RedEdge = Color.Hex(0x9E3424);
    public static readonly Color Grey = Color.Hex(0x51657F), GreyEdge = Color.Hex(0x34445A);
    public static readonly Color Ink = Color.Hex(0xBFE3FF), PointBlue = Color.Hex(0x33C9FF), PointDark = Color.Hex(0x1577B0);

    /// <summary>
    /// A popup's object: the whole canvas with a dim backdrop that swallows taps, and a card
    /// ("Panel") that the "Show" clip scales in and the "Close" clip fades out.
    /// </summary>
    public static GameObject Frame(GameObject parent, string name, float width, float height, string ribbon, out GameObject panel)
    {
        var root = new GameObject(name, parent);
        root.rect.Stretch();
        // Carries the groupAlpha that the clips animate, so backdrop and card fade together.
        root.AddComponent<CanvasGroup>();
        var dim = new GameObject("Dim", root);
        // Negative insets push the backdrop 200 beyond the root on each side.
        dim.rect.Stretch(-200, -200, -200, -200);
        dim.AddComponent(new Image { color = new Color(0.0f, 0.02f, 0.06f, 0.66f) });

        panel = new GameObject("Panel", root);
        panel.rect.Place(0.5f, 0.5f, 0, 0, width, height);
        // The shadow is the card's own shape dropped by 18, added ahead of the face so that only
        // the strip below the card stays visible.
        panel.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 18 }, PieceArt.Shadow, 60) });
        panel.AddComponent(new Image { color = CardFace, cornerRadius = 60, outline = CardEdge, outlineWidth = 6 });
        var inner = new GameObject("Inner", panel);
        // The larger inset of 120 is at the top, where the lower half of the ribbon, 65, hangs
        // over the card.
        inner.rect.Stretch(28, 28, 28, 120);
        // Takes no raycasts, which leaves the card's face behind it to catch the taps.
        inner.AddComponent(new Image { color = CardInner, cornerRadius = 40, raycastTarget = false });

        // An empty string gives a card with no ribbon.
        if (ribbon.Length > 0)
        {
            var rib = new GameObject("Ribbon", panel);
            // Centred on the card's top edge. The width stops at 640: a 920 card gets 640 rather
            // than 800, while a 700 card gets 580.
            rib.rect.Place(0.5f, 1, 0, 0, Math.Min(width - 120, 640), 130);
            rib.AddComponent(new Shape
            {
                draw = (dl, r, _) =>
                {
                    // Tails behind the band, then the band with a lighter top edge.
                    var left = new Rect(r.x - 46, r.y - 22, 120, r.height - 20);
                    // Mirrors the left tail: each is 120 wide, with 46 sticking out past the band
                    // and 74 hidden behind it.
                    var right = new Rect(r.xMax - 74, r.y - 22, 120, r.height - 20);
                    dl.Rect(left, OrangeEdge, 22);
                    dl.Rect(right, OrangeEdge, 22);
                    dl.Rect(r with { y = r.y - 10 }, PieceArt.Shadow, 40);
                    dl.Rect(r, Orange, 40);
                    dl.Rect(new Rect(r.x + 20, r.y + r.height * 0.58f, r.width - 40, r.height * 0.3f), Color.White.WithAlpha(0.18f), 24);
                },
            });
            Text(rib, "TxtRibbon", ribbon, 66, Color.White).rect.Stretch(0, 8, 0, 0);
        }
        return root;
    }

    /// <summary>The round close button in the card's top right corner.</summary>
    public static Button CloseButton(GameObject panel, Action onClick)
    {
        var go = new GameObject("BtnClose", panel);
        // Centred 30 in from the corner with a radius of 62, so the circle reaches 32 past the
        // card's top and right edges.
        go.rect.Place(1, 1, -30, -30, 124, 124);
        go.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center; float rad = r.width / 2;
                dl.Circle(m + new Vector2(0, -8), rad, PieceArt.Shadow);
                dl.Circle(m, rad, RedEdge);
                dl.Circle(m + new Vector2(0, 3), rad - 8, Red);
                // Half the extent of the cross: a radius of 62 gives about 22, well inside the red
                // disc.
                float k = rad * 0.36f;
                dl.Line(m + new Vector2(-k, -k), m + new Vector2(k, k), 15, Color.White);
                dl.Line(m + new Vector2(-k, k), m + new Vector2(k, -k), 15, Color.White);
            },
        });
        var b = go.AddComponent<Button>();
        b.AddListener(onClick);
        return b;
    }

    /// <summary>A raised button with a label and an optional icon; grey while not interactable.</summary>
    public static Button ActionButton(GameObject parent, string name, string text, Vector2 pos, Vector2 size,
                                      Color face, Color edge, Picture? icon, Action onClick, float fontSize = 54)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, pos.X, pos.Y, size.X, size.Y);
        // Made before the shape so that the draw code can capture it and read its state.
        var b = new Button();
        // Half the height would give a fully round end; the cap of 60 applies from a height of 120
        // up, so a 130 high button gets 60, not 65.
        float radius = Math.Min(size.Y / 2, 60);
        go.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                // Read on every draw, so changing interactable recolours the button with no
                // further call.
                bool on = b.interactable;
                // The same shape 14 lower, in the edge colour, gives the raised look.
                dl.Rect(r with { y = r.y - 14 }, on ? edge : GreyEdge, radius);
                dl.Rect(r, on ? face : Grey, radius);
                dl.Rect(new Rect(r.x + 16, r.y + r.height * 0.55f, r.width - 32, r.height * 0.32f), Color.White.WithAlpha(on ? 0.16f : 0.06f), radius * 0.6f);
            },
        });
        go.AddComponent(b);
        b.AddListener(onClick);
        float iconSpace = 0;
        if (icon != null)
        {
            float s = size.Y * 0.62f;
            var ic = new GameObject("Icon", go);
            iconSpace = s + 16;
            float textW = TextMetrics.Measure(text, fontSize).X;
            // Centres icon and text as one group. With a height of 130 the icon is 80.6 and
            // iconSpace 96.6; the label's left inset moves its centre right by 48.3, and this
            // offset puts the icon's right edge 16 before the text.
            ic.rect.Place(0.5f, 0.5f, -(textW + iconSpace) / 2 + s / 2, 2, s, s);
            // The shape's own tint is ignored: the icon is white, or faint white while the button
            // is disabled.
            ic.AddComponent(new Shape { draw = (dl, r, c) => icon(dl, r, b.interactable ? Color.White : Color.White.WithAlpha(0.45f)) });
        }
        var label = Text(go, "Label", text, fontSize, Color.White);
        label.rect.Stretch(iconSpace, 4, 0, 0);
        return b;
    }

    public static GameObject Text(GameObject parent, string name, string text, float size, Color color, float wrapWidth = 0)
    {
        var go = new GameObject(name, parent);
        // A wrapWidth of 0, the default, leaves the text unbroken.
        var l = go.AddComponent(new WrappedLabel { wrapWidth = wrapWidth });
        l.text = text; l.fontSize = size; l.color = color;
        return go;
    }

    /// <summary>The "Show" and "Close" clips of a popup built by <see cref="Frame"/>, each calling its end of the lifecycle.</summary>
    public static Animator Clips(GameObject root)
    {
        var a = root.AddComponent<Animator>();
        // The empty path addresses the root and "Panel" the card. The card grows from 0.55 past
        // full size to 1.06 at 0.2 s, then settles at 1. OnDisplayed fires on the last key, when
        // the card is at rest.
        a.AddState("Show", new AnimationClip("Show", 0.32f)
            .Add("", "groupAlpha", new(0, 0), new(0.14f, 1))
            .Add("Panel", "scale", new(0, 0.55f), new(0.2f, 1.06f), new(0.32f, 1))
            .Event(0.32f, nameof(IPopup.OnDisplayed)));
        // Ends with alpha 0 and scale 0.9; the first keys of "Show" set both again, so the popup
        // can be reopened. OnClosed fires only once the fade is complete.
        a.AddState("Close", new AnimationClip("Close", 0.22f)
            .Add("", "groupAlpha", new(0, 1), new(0.22f, 0))
            .Add("Panel", "scale", new(0, 1), new(0.22f, 0.9f))
            .Event(0.22f, nameof(IPopup.OnClosed)));
        return a;
    }

    /// <summary>Breaks a text into lines that fit a width, at spaces.</summary>
    public static string Wrap(string text, float fontSize, float width) => TextMetrics.Wrap(text, fontSize, width);

    // ---- icons, each filling its rectangle ----

    public static void Coin(DrawList dl, Rect r, Color tint)
    {
        // Uses the shorter side, so the coin stays round in an oblong rectangle. Of the tint only
        // the alpha counts; the colours are fixed.
        var m = r.center; float rad = Math.Min(r.width, r.height) / 2;
        dl.Circle(m + new Vector2(0, -rad * 0.08f), rad, PieceArt.GoldDark.Scale(tint.a));
        dl.Circle(m, rad * 0.96f, PieceArt.Gold.Scale(tint.a));
        dl.Arc(m, rad * 0.66f, 0, 360, rad * 0.1f, PieceArt.GoldDark.Scale(tint.a));
        // The shine is a 70 degree arc starting at 100, which puts it at the upper left.
        dl.Arc(m, rad * 0.82f, 100, 70, rad * 0.1f, Color.White.WithAlpha(0.55f * tint.a));
    }

    /// <summary>Points: a blue drop of water with a shine.</summary>
    public static void Point(DrawList dl, Rect r, Color tint)
    {
        // The factor 0.34 leaves room for the tip: in a 100 square the radius is 34, the tip lies
        // 49.3 above the middle and the dark circle ends 47.6 below it.
        var m = r.center; float rad = Math.Min(r.width, r.height) * 0.34f;
        var c = m + new Vector2(0, -rad * 0.3f);
        var tip = m + new Vector2(0, rad * 1.45f);
        var pts = new[] { c + new Vector2(-rad * 0.98f, rad * 0.2f), tip, c + new Vector2(rad * 0.98f, rad * 0.2f) };
        dl.Circle(c + new Vector2(0, -rad * 0.1f), rad, PointDark.Scale(tint.a));
        dl.Polyline(pts, 3, rad * 0.2f, PointDark.Scale(tint.a));
        dl.Circle(c, rad * 0.92f, PointBlue.Scale(tint.a));
        // The first point is repeated at the end to close the triangle. It lies inside the dark
        // outline, which stays visible as a rim.
        var inner = new[] { c + new Vector2(-rad * 0.8f, rad * 0.3f), tip - new Vector2(0, rad * 0.22f), c + new Vector2(rad * 0.8f, rad * 0.3f), c + new Vector2(-rad * 0.8f, rad * 0.3f) };
        dl.Polyline(inner, 4, rad * 0.3f, PointBlue.Scale(tint.a));
        // The stroke's hollow middle, up to where its inner edges meet under the tip.
        dl.Circle(c + new Vector2(0, rad * 0.6f), rad * 0.32f, PointBlue.Scale(tint.a));
        dl.Circle(c + new Vector2(0, rad * 0.95f), rad * 0.2f, PointBlue.Scale(tint.a));
        dl.Circle(c + new Vector2(-rad * 0.36f, rad * 0.12f), rad * 0.2f, Color.White.WithAlpha(0.7f * tint.a));
    }

    public static void Star(DrawList dl, Rect r, bool lit, float grow = 1)
    {
        var buf = new Vector2[11];
        // grow scales the star about its centre, for example to animate it. In a 100 square the
        // radius is 44 at grow 1, and it passes the half width of 50 once grow exceeds about 1.13.
        float rad = Math.Min(r.width, r.height) * 0.44f * grow;
        PieceArt.Star(dl, buf, r.center + new Vector2(0, -rad * 0.12f), rad, PieceArt.Shadow, 3);
        PieceArt.Star(dl, new Vector2[11], r.center, rad, lit ? PieceArt.Gold : PieceArt.StarOff, 0);
        // Only a lit star gets the shine.
        if (lit) dl.Circle(r.center + new Vector2(-rad * 0.18f, rad * 0.2f), rad * 0.16f, Color.White.WithAlpha(0.6f));
    }

    /// <summary>A trophy cup: the achievement banner's picture.</summary>
    public static void Trophy(DrawList dl, Rect r, Color tint)
    {
        var m = r.center; float s = Math.Min(r.width, r.height);
        var gold = PieceArt.Gold.Scale(tint.a); var dark = PieceArt.GoldDark.Scale(tint.a);
        // The handles are half circles opening toward the cup: from 90 degrees for the left one,
        // from -90 for the right.
        dl.Arc(m + new Vector2(-s * 0.28f, s * 0.14f), s * 0.14f, 90, 180, s * 0.06f, dark);
        dl.Arc(m + new Vector2(s * 0.28f, s * 0.14f), s * 0.14f, -90, 180, s * 0.06f, dark);
        dl.Rect(new Rect(m.X - s * 0.28f, m.Y - s * 0.02f, s * 0.56f, s * 0.36f), gold, s * 0.12f);
        // Rounds off the bottom of the bowl, reaching down to -0.25 s, so the stem, whose top is
        // at -0.2 s, overlaps it without a gap.
        dl.Circle(m + new Vector2(0, s * 0.02f), s * 0.27f, gold);
        dl.Rect(new Rect(m.X - s * 0.06f, m.Y - s * 0.3f, s * 0.12f, s * 0.1f), dark);
        dl.Rect(new Rect(m.X - s * 0.2f, m.Y - s * 0.42f, s * 0.4f, s * 0.12f), dark, s * 0.04f);
        dl.Circle(m + new Vector2(-s * 0.1f, s * 0.16f), s * 0.05f, Color.White.WithAlpha(0.6f * tint.a));
    }

    /// <summary>A play triangle in a rounded screen: watch a video.</summary>
    public static void Video(DrawList dl, Rect r, Color tint)
    {
        var m = r.center; float s = Math.Min(r.width, r.height);
        var screen = new Rect(m.X - s * 0.46f, m.Y - s * 0.34f, s * 0.92f, s * 0.68f);
        // The screen takes the tint, but the triangle is always BlueEdge, so it keeps its colour
        // when the button greys out.
        dl.Rect(screen, tint, s * 0.14f);
        var k = s * 0.17f;
        var tri = new[] { m + new Vector2(-k * 0.7f, k), m + new Vector2(k * 1.1f, 0), m + new Vector2(-k * 0.7f, -k), m + new Vector2(-k * 0.7f, k) };
        dl.Polyline(tri, 4, s * 0.08f, BlueEdge);
        // The closed polyline is just a stroke, so these circles fill its middle.
        dl.Circle(m + new Vector2(-k * 0.05f, 0), k * 0.55f, BlueEdge);
        dl.Circle(m + new Vector2(k * 0.4f, 0), k * 0.32f, BlueEdge); // toward the point, where the stroke leaves a chink
    }

    /// <summary>Three linked dots: share.</summary>
    public static void Share(DrawList dl, Rect r, Color tint)
    {
        var m = r.center; float s = Math.Min(r.width, r.height);
        var a = m + new Vector2(-s * 0.26f, 0); var b = m + new Vector2(s * 0.24f, s * 0.26f); var c = m + new Vector2(s * 0.24f, -s * 0.26f);
        // Lines go first so that the dots cover their ends.
        dl.Line(a, b, s * 0.08f, tint);
        dl.Line(a, c, s * 0.08f, tint);
        dl.Circle(a, s * 0.15f, tint);
        dl.Circle(b, s * 0.15f, tint);
        dl.Circle(c, s * 0.15f, tint);
    }

    /// <summary>A right-pointing arrow: on to the next level.</summary>
    public static void Arrow(DrawList dl, Rect r, Color tint)
    {
        var m = r.center; float s = Math.Min(r.width, r.height) * 0.36f;
        dl.Line(m - new Vector2(s, 0), m + new Vector2(s, 0), s * 0.42f, tint);
        // Both strokes of the head start 2 beyond the shaft's end and run back at 45 degrees, to a
        // point just behind the middle.
        dl.Line(m + new Vector2(s + 2, 0), m + new Vector2(-2, s + 2), s * 0.42f, tint);
        dl.Line(m + new Vector2(s + 2, 0), m + new Vector2(-2, -s - 2), s * 0.42f, tint);
    }

    /// <summary>A house-shaped list mark: back to the level list.</summary>
    public static void Grid(DrawList dl, Rect r, Color tint)
    {
        var m = r.center; float s = Math.Min(r.width, r.height) * 0.2f;
        // Steps of 2 give -1 and 1 only, hence four rounded squares. In a 100 square s is 20: each
        // is 36 wide with its centre 22 from the middle on both axes, leaving a gap of 8.
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                dl.Rect(new Rect(m.X + i * s * 1.1f - s * 0.9f, m.Y + j * s * 1.1f - s * 0.9f, s * 1.8f, s * 1.8f), tint, s * 0.45f);
    }
}

/// <summary>A label that breaks its text into lines at draw time, so its text stays as set.</summary>
public sealed class WrappedLabel : Label
{
    public float wrapWidth;
    /// <summary>
    /// Cache of the last wrapping and the text and size it was made for. wrapWidth is not part of
    /// that key, so set it before the first draw, as Text does.
    /// </summary>
    string? source; float sourceSize; string wrapped = "";

    public override void Draw(DrawList dl, Rect r)
    {
        if (text.Length == 0) return;
        // Zero or less means no wrapping, and the text is drawn as set.
        if (wrapWidth <= 0) { dl.Text(text, r, fontSize, color, alignment); return; }
        // Compares references, not characters, which is cheap on every draw; an equal text in a
        // new string is merely wrapped again. On the first draw source is null, so the wrapping
        // always runs.
        if (!ReferenceEquals(source, text) || sourceSize != fontSize)
        {
            source = text; sourceSize = fontSize;
            wrapped = PopupArt.Wrap(text, fontSize, wrapWidth);
        }
        dl.Text(wrapped, r, fontSize, color, alignment);
    }
}
