/*
 * Builds a looping tutorial hand from plain shapes. Template creates a root with two children, a
 * ripple ring and the glove, and starts an animator on the Tap clip, which moves them by the names
 * "Hand" and "Ripple"; renaming a child means renaming its tracks. The two draw methods work from
 * the rectangle they are given, so the picture scales with it.
 */
using System.Numerics;
using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Scenes;

/// <summary>A pointing hand that taps the air over its target, so a new player sees where to touch.</summary>
public static class HandPointer
{
    /// <summary>
    /// The hand moves from (16, -22) to (4, -6), rests there from 0.45 to 0.6 and returns, so its
    /// first and last keys match and the loop does not jump. The ripple grows from 0.45 on; its
    /// alpha is 0 at both ends, which hides its scale dropping from 1.2 back to 0.2.
    /// </summary>
    static readonly AnimationClip Tap = new AnimationClip("tap", 1.0f, loop: true)
        .Add("Hand", "x", new(0, 16), new(0.45f, 4), new(0.6f, 4), new(1.0f, 16))
        .Add("Hand", "y", new(0, -22), new(0.45f, -6), new(0.6f, -6), new(1.0f, -22))
        .Add("Hand", "scale", new(0, 1), new(0.45f, 0.9f), new(0.6f, 0.9f), new(1.0f, 1))
        .Add("Ripple", "scale", new(0, 0.2f), new(0.45f, 0.2f), new(1.0f, 1.2f))
        .Add("Ripple", "alpha", new(0, 0), new(0.45f, 0.9f), new(1.0f, 0));

    public static readonly Template Template = new("Hand", parent =>
    {
        var go = new GameObject("Hand", parent);
        go.rect.sizeDelta = new(150, 150);
        var ripple = new GameObject("Ripple", go);
        ripple.rect.Stretch(20, 20, 20, 20);
        ripple.AddComponent(new Shape { draw = DrawRipple, color = Color.White });
        var hand = new GameObject("Hand", go);
        hand.rect.Stretch();
        hand.AddComponent(new Shape { draw = DrawHand });
        go.AddComponent<Animator>().AddState("tap", Tap).Play("tap");
        return go;
    });

    /// <summary>
    /// A rectangle 110 wide gives a ring of radius 49.5.
    /// </summary>
    static void DrawRipple(DrawList dl, Rect r, Color c) => dl.Arc(r.center, r.width * 0.45f, 0, 360, 8, c);

    /// <summary>A white glove pointing up-left with its index finger; the fingertip is the hot spot.</summary>
    static void DrawHand(DrawList dl, Rect r, Color _)
    {
        // The shapes below are written in units of 1/190 of the shorter side, measured from the
        // fingertip; a side of 150 makes one unit about 0.79.
        float u = Math.Min(r.width, r.height) / 190f;
        var tip = r.center; // the fingertip sits on the target
        var outline = Color.Hex(0x1B3350);
        var glove = Color.White;
        var shade = Color.Hex(0xD6E4F2);
        Vector2 P(float x, float y) => tip + new Vector2(x * u, y * u);
        // shadow
        dl.Rect(new Rect(P(8, -92).X, P(8, -92).Y, 58 * u, 52 * u), new Color(0, 0, 0, 0.25f), 22 * u);
        // index finger
        dl.Line(P(0, -4), P(14, -52), 26 * u, outline);
        // Each part is drawn twice, a wide outline and then a narrower fill: 26 under 18 leaves a
        // border of 4 units on each side.
        dl.Line(P(0, -4), P(14, -52), 18 * u, glove);
        // palm with the folded fingers
        var palm = new Rect(P(2, -100).X, P(2, -100).Y, 58 * u, 56 * u);
        // Drawn after the finger, so the palm covers the finger's lower end.
        dl.Rect(palm with { x = palm.x - 4 * u, y = palm.y - 4 * u, width = palm.width + 8 * u, height = palm.height + 8 * u }, outline, 26 * u);
        dl.Rect(palm, glove, 22 * u);
        // Three short strokes at x = 26, 38 and 50 separate the folded fingers.
        for (int i = 0; i < 3; i++)
            dl.Line(P(26 + i * 12, -56), P(26 + i * 12, -70), 4 * u, shade);
        // thumb
        dl.Line(P(6, -64), P(-10, -80), 22 * u, outline);
        dl.Line(P(6, -64), P(-10, -80), 14 * u, glove);
        // cuff
        dl.Rect(new Rect(P(10, -118).X, P(10, -118).Y, 46 * u, 20 * u), outline, 8 * u);
        dl.Rect(new Rect(P(13, -115).X, P(13, -115).Y, 40 * u, 14 * u), Color.Hex(0x4CC2FF), 6 * u);
    }
}
