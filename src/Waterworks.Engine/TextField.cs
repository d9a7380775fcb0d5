using System.Text;

namespace Waterworks.Engine;

/// <summary>A one-line text field: takes what is typed while it is on screen, Backspace, Enter.</summary>
public sealed class TextField : Graphic
{
    public string text = "";
    public int maxLength = 24;
    public float fontSize = 48;
    public Action? onEnter;
    FocusKeyHandler? keys;
    float blink;

    public TextField() { raycastTarget = false; }

    protected internal override void OnEnable() =>
        // Letters that move the focus elsewhere are the field's while it takes text.
        keys = Focus.AddKeyHandler(this, k =>
        {
            if (k == Key.Enter) { onEnter?.Invoke(); return true; }
            return k is Key.W or Key.A or Key.S or Key.D or Key.Space or Key.Backspace;
        });

    protected internal override void OnDisable() { keys?.Remove(); keys = null; }

    protected internal override void Update()
    {
        blink += Time.unscaledDeltaTime;
        foreach (var r in Input.TypedText.EnumerateRunes())
            if (!Rune.IsControl(r) && text.EnumerateRunes().Count() < maxLength) text += r.ToString();
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0)
            text = text[..^(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1)];
    }

    public override void Draw(DrawList dl, Rect r)
    {
        var inner = new Rect(r.x + 30, r.y, r.width - 60, r.height);
        dl.Text(text, inner, fontSize, color, TextAlign.Left);
        if (enabled && blink % 1 < 0.6f)
        {
            float w = TextMetrics.Measure(text, fontSize).X;
            dl.Rect(new Rect(inner.x + w + 4, r.y + r.height * 0.22f, 4, r.height * 0.56f), Color.Hex(0x1877F2));
        }
    }
}
