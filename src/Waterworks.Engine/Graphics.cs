namespace Waterworks.Engine;

/// <summary>A visible component: draws into its object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so be swallowed by it).</summary>
    public bool raycastTarget = true;
    public abstract void Draw(DrawList dl, Rect r);
}

/// <summary>A filled, optionally rounded rectangle, or a packaged picture, with a fill amount.</summary>
public class Image : Graphic
{
    public string? sprite;
    public float cornerRadius;
    public float fillAmount = 1f;
    public Color? outline;
    public float outlineWidth = 4;

    public override void Draw(DrawList dl, Rect r)
    {
        if (sprite != null) { dl.Image(sprite, r, color, fillAmount); return; }
        var fr = fillAmount >= 1f ? r : r with { width = r.width * Math.Clamp(fillAmount, 0, 1) };
        if (fr.width > 0) dl.Rect(fr, color, Math.Min(cornerRadius, Math.Min(fr.width, fr.height) / 2));
        if (outline is { } o) dl.RectOutline(r, o.Scale(color.a), outlineWidth, cornerRadius);
    }
}

public class Label : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAlign alignment = TextAlign.Center;
    public Label() { raycastTarget = false; }
    public override void Draw(DrawList dl, Rect r) { if (text.Length > 0) dl.Text(text, r, fontSize, color, alignment); }
}

/// <summary>A graphic drawn by a delegate: handy for one-off art.</summary>
public sealed class Shape : Graphic
{
    public Action<DrawList, Rect, Color>? draw;
    public Shape() { raycastTarget = false; }
    public override void Draw(DrawList dl, Rect r) => draw?.Invoke(dl, r, color);
}

/// <summary>A common opacity, and whether its subtree takes input.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

public sealed class Button : Component
{
    public bool interactable = true;
    readonly List<Action> handlers = new();
    internal bool pressed;

    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    /// <summary>Usable now: enabled, interactable, on an active object under interactable groups.</summary>
    public bool IsUsable
    {
        get
        {
            if (!isActiveAndEnabled || !interactable) return false;
            // Asked every frame for every button: the component lists are walked without an iterator.
            for (var g = gameObject; g != null; g = g.Parent)
                foreach (var c in g.components)
                    if (c is CanvasGroup { IsDestroyed: false, enabled: true, interactable: false }) return false;
            return true;
        }
    }

    public void Click()
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Info($"click on {gameObject.Path} failed: {e}"); }
        }
    }
}
