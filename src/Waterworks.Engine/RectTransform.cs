using System.Numerics;

namespace Waterworks.Engine;

public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// A UI rectangle: anchors into the parent's rectangle, a pivot, a position of the pivot
/// relative to the anchors, a size and a rotation. Y grows upwards; angles are degrees,
/// counter-clockwise positive, so a quarter turn clockwise is -90.
/// </summary>
public sealed class RectTransform
{
    public readonly GameObject gameObject;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    public float rotation;
    public Vector2 localScale = Vector2.One;

    public static readonly Vector2 CanvasSize = new(1080, 1920);

    internal RectTransform(GameObject go) => gameObject = go;

    RectTransform? Parent => gameObject.Parent?.rect;

    /// <summary>The parent's rectangle in its own space (the canvas for a root, centred on the origin).</summary>
    Rect ParentRect => Parent?.rect ?? new Rect(-CanvasSize.X / 2, -CanvasSize.Y / 2, CanvasSize.X, CanvasSize.Y);

    public Vector2 size
    {
        get
        {
            var pr = ParentRect;
            return sizeDelta + (anchorMax - anchorMin) * new Vector2(pr.width, pr.height);
        }
    }

    /// <summary>This rectangle in its own space, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's place in the parent's space.</summary>
    public Vector2 localPosition
    {
        get
        {
            var pr = ParentRect;
            var psize = new Vector2(pr.width, pr.height);
            var aMin = new Vector2(pr.x, pr.y) + anchorMin * psize;
            var aMax = new Vector2(pr.x, pr.y) + anchorMax * psize;
            return Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale) *
        Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(localPosition);

    /// <summary>From this rectangle's space to canvas space.</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public float WorldRotation
    {
        get => rotation + (Parent?.WorldRotation ?? 0);
        set => rotation = value - (Parent?.WorldRotation ?? 0);
    }

    public Vector2 WorldCenter => Vector2.Transform(rect.center, WorldMatrix);

    /// <summary>Turns about the axis out of the screen; negative is clockwise.</summary>
    public void Rotate(float degrees) => rotation += degrees;

    public bool ContainsWorld(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return rect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    /// <summary>The four corners in canvas space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] WorldCorners()
    {
        var r = rect; var m = WorldMatrix;
        return [Vector2.Transform(new(r.x, r.y), m), Vector2.Transform(new(r.x, r.yMax), m),
                Vector2.Transform(new(r.xMax, r.yMax), m), Vector2.Transform(new(r.xMax, r.y), m)];
    }

    /// <summary>Stretch to fill the parent, with optional margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new(-(left + right), -(top + bottom));
        anchoredPosition = new((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Anchor to one point of the parent (0..1 each way) with a size and an offset.</summary>
    public RectTransform Place(float ax, float ay, float x, float y, float w, float h)
    {
        anchorMin = anchorMax = new(ax, ay);
        pivot = new(0.5f, 0.5f);
        anchoredPosition = new(x, y);
        sizeDelta = new(w, h);
        return this;
    }
}
