using System.Text;

namespace Waterworks.Engine;

/// <summary>
/// A one-line text field: takes what is typed while it is on screen, Backspace, Enter. Fields
/// that share a screen form a <see cref="group"/>, of which the active one takes the keys.
/// A masked field shows a dot per character and nothing of what was typed.
/// </summary>
public sealed class TextField : Graphic
{
    public const string MaskDot = "\u2022";

    public string text = "";
    public int maxLength = 24;
    public float fontSize = 48;
    public bool masked;
    public Action? onEnter;
    /// <summary>The fields sharing the keyboard with this one, itself among them; none when it is alone.</summary>
    public TextField[]? group;
    /// <summary>Takes what is typed: the only field of its group that does.</summary>
    public bool active = true;
    FocusKeyHandler? keys;
    float blink;

    public TextField() { raycastTarget = false; }

    /// <summary>Makes this the field of its group that takes the keys.</summary>
    public void Activate()
    {
        if (group != null) foreach (var f in group) f.active = f == this;
        active = true;
        blink = 0;
    }

    protected internal override void OnEnable() =>
        // Letters that move the focus elsewhere are the field's while it takes text.
        keys = Focus.AddKeyHandler(this, k =>
        {
            if (!active) return false;
            if (k == Key.Enter) { onEnter?.Invoke(); return true; }
            // Tab goes round the fields of a group; the arrows still move the focus.
            if (k is Key.Tab or Key.BackTab && group is { Length: > 1 } g)
            {
                int at = Array.IndexOf(g, this);
                g[(at + (k == Key.Tab ? 1 : g.Length - 1)) % g.Length].Activate();
                return true;
            }
            return k is Key.W or Key.A or Key.S or Key.D or Key.Space or Key.Backspace;
        });

    protected internal override void OnDisable() { keys?.Remove(); keys = null; }

    protected internal override void Update()
    {
        blink += Time.unscaledDeltaTime;
        if (!active) return;
        foreach (var r in Input.TypedText.EnumerateRunes())
            if (!Rune.IsControl(r) && text.EnumerateRunes().Count() < maxLength) text += r.ToString();
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0)
            text = text[..^(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1)];
    }

    /// <summary>The blinking cursor's colour.</summary>
    public Color cursorColor = Color.Hex(0x3AA7E8);

    public override void Draw(DrawList dl, Rect r)
    {
        var inner = new Rect(r.x + 30, r.y, r.width - 60, r.height);
        var shown = masked ? string.Concat(Enumerable.Repeat(MaskDot, text.EnumerateRunes().Count())) : text;
        dl.Text(shown, inner, fontSize, color, TextAlign.Left);
        if (enabled && active && blink % 1 < 0.6f)
        {
            float w = TextMetrics.Measure(shown, fontSize).X;
            dl.Rect(new Rect(inner.x + w + 4, r.y + r.height * 0.22f, 4, r.height * 0.56f), cursorColor);
        }
    }
}
