using System.Numerics;

namespace Waterworks.Engine;

public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(1, 1, 1, 0);
    public static Color Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public Color WithAlpha(float alpha) => this with { a = alpha };
    public Color Scale(float alpha) => this with { a = a * alpha };
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}

public enum DrawKind { Rect, RectOutline, Circle, Arc, Line, Polyline, Text, Image }
public enum TextAlign { Left, Center, Right }

/// <summary>One primitive in a rectangle's own space; the backend applies the matrix.</summary>
public struct DrawCmd
{
    public DrawKind kind;
    public Matrix3x2 matrix;
    public Color color;
    public Rect rect;          // Rect, RectOutline, Text, Image
    public float radius;       // corner radius, circle/arc radius
    public float thickness;    // outline, arc, line width
    public Vector2 a, b;       // line ends, circle/arc centre in a
    public float start, sweep; // arc angles in degrees, counter-clockwise from +x
    public Vector2[]? points;  // polyline
    public int pointCount;
    public string? text;       // text, or image resource name
    public float fontSize;
    public TextAlign align;
    public float fill;         // image fill amount (horizontal)
}

/// <summary>What the UI tree asks to have drawn this frame, back to front.</summary>
public sealed class DrawList
{
    DrawCmd[] items = new DrawCmd[256];
    public int Count { get; private set; }
    public Matrix3x2 matrix;
    public float alpha = 1f;

    object?[] owners = new object?[64];
    int[] starts = new int[64];
    /// <summary>How many graphics drew into the list, each from <see cref="GroupStart"/> to the next one's start.</summary>
    public int GroupCount { get; private set; }

    public ReadOnlySpan<DrawCmd> Items => items.AsSpan(0, Count);
    public void Clear() { Count = 0; GroupCount = 0; }

    /// <summary>
    /// What follows is drawn by <paramref name="owner"/> in its object's space, under the group's
    /// opacity. The owner is how the window knows the same art from one frame to the next.
    /// </summary>
    public void Begin(object? owner, in Matrix3x2 m, float groupAlpha)
    {
        matrix = m; alpha = groupAlpha;
        if (GroupCount > 0 && starts[GroupCount - 1] == Count) GroupCount--; // the last one drew nothing
        if (GroupCount == owners.Length)
        {
            Array.Resize(ref owners, owners.Length * 2);
            Array.Resize(ref starts, starts.Length * 2);
        }
        owners[GroupCount] = owner;
        starts[GroupCount++] = Count;
    }

    public object? GroupOwner(int g) => owners[g];
    public int GroupStart(int g) => starts[g];
    public int GroupEnd(int g) => g + 1 < GroupCount ? starts[g + 1] : Count;

    ref DrawCmd Add(DrawKind kind, Color c)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var d = ref items[Count++];
        d = default;
        d.kind = kind; d.matrix = matrix; d.color = c.Scale(alpha);
        return ref d;
    }

    public void Rect(Rect r, Color c, float cornerRadius = 0) { ref var d = ref Add(DrawKind.Rect, c); d.rect = r; d.radius = cornerRadius; }
    public void RectOutline(Rect r, Color c, float thickness, float cornerRadius = 0) { ref var d = ref Add(DrawKind.RectOutline, c); d.rect = r; d.radius = cornerRadius; d.thickness = thickness; }
    public void Circle(Vector2 center, float radius, Color c) { ref var d = ref Add(DrawKind.Circle, c); d.a = center; d.radius = radius; }
    public void Arc(Vector2 center, float radius, float startDeg, float sweepDeg, float thickness, Color c) { ref var d = ref Add(DrawKind.Arc, c); d.a = center; d.radius = radius; d.start = startDeg; d.sweep = sweepDeg; d.thickness = thickness; }
    public void Line(Vector2 from, Vector2 to, float thickness, Color c) { ref var d = ref Add(DrawKind.Line, c); d.a = from; d.b = to; d.thickness = thickness; }
    /// <summary>Round-jointed thick line; the array is kept by reference until drawn.</summary>
    public void Polyline(Vector2[] pts, int count, float thickness, Color c) { ref var d = ref Add(DrawKind.Polyline, c); d.points = pts; d.pointCount = count; d.thickness = thickness; }
    public void Text(string text, Rect r, float size, Color c, TextAlign align = TextAlign.Center) { ref var d = ref Add(DrawKind.Text, c); d.text = text; d.rect = r; d.fontSize = size; d.align = align; }
    public void Image(string resource, Rect r, Color c, float fill = 1) { ref var d = ref Add(DrawKind.Image, c); d.text = resource; d.rect = r; d.fill = fill; }
}
