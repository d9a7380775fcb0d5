using System.Numerics;

namespace Waterworks.Engine;

/// <summary>
/// A horizontal scroll view: drags move its content, a release keeps the velocity and it
/// decays (inertia); the content stays within the view, springing back if pulled past an edge.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    public RectTransform? content;
    public bool inertia = true;
    /// <summary>Velocity kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    public float elasticity = 0.1f;
    public Vector2 velocity;
    /// <summary>Told after the view's own handling, so a release sees the speed it kept.</summary>
    public Action? beginDrag, endDrag;
    bool dragging;
    Vector2 lastDelta;
    float lastDragTime;

    public bool Dragging => dragging;

    public float ContentX
    {
        get => content?.anchoredPosition.X ?? 0;
        set { if (content != null) content.anchoredPosition = content.anchoredPosition with { X = value }; }
    }

    /// <summary>Content positions within which it shows no empty space (min ≤ 0 = max).</summary>
    public (float min, float max) Bounds
    {
        get
        {
            if (content is null) return (0, 0);
            float view = rect.size.X, w = content.size.X;
            return (Math.Min(0, view - w), 0);
        }
    }

    public void OnBeginDrag(Vector2 canvasPos)
    {
        dragging = true;
        velocity = Vector2.Zero;
        lastDragTime = Time.unscaledTime;
        beginDrag?.Invoke();
    }

    public void OnDrag(Vector2 canvasDelta)
    {
        var (min, max) = Bounds;
        float x = ContentX, dx = canvasDelta.X;
        // Resist past the edges, like a rubber band.
        if (x > max || x < min) dx *= 0.5f;
        ContentX = x + dx;
        float dt = Math.Max(Time.unscaledDeltaTime, 1e-3f);
        var v = new Vector2(dx / dt, 0);
        velocity = Vector2.Lerp(velocity, v, 0.6f);
        lastDelta = canvasDelta;
        lastDragTime = Time.unscaledTime;
    }

    public void OnEndDrag(Vector2 canvasPos)
    {
        dragging = false;
        if (!inertia || Time.unscaledTime - lastDragTime > 0.1f) velocity = Vector2.Zero;
        endDrag?.Invoke();
    }

    protected internal override void Update()
    {
        if (content is null || dragging) return;
        float dt = Time.unscaledDeltaTime;
        var (min, max) = Bounds;
        float x = ContentX;
        if (x > max || x < min)
        {
            float target = x > max ? max : min;
            velocity = Vector2.Zero;
            float k = 1 - MathF.Pow(0.001f, dt / Math.Max(elasticity, 1e-3f) * 0.1f);
            ContentX = MathF.Abs(target - x) < 0.5f ? target : x + (target - x) * Math.Max(k, 0.15f);
            return;
        }
        if (velocity.X == 0) return;
        velocity *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(velocity.X) < 1f) velocity = Vector2.Zero;
        ContentX = x + velocity.X * dt;
    }
}
