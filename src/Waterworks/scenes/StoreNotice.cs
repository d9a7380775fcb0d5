using Waterworks.Engine;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Scenes;

/// <summary>
/// Tells the player, once per run for each, that the saved progress was reset or is not being
/// saved: a rounded panel near the top of the canvas that fades in, stays a few seconds and
/// fades out, letting taps through. It reads the store's own state, so it can give way to the
/// notification banner without the store changing.
/// </summary>
public sealed class StoreNotice : Component
{
    public const float FadeIn = 0.3f, Hold = 4f, FadeOut = 0.7f;
    const float Width = 980, MaxFont = 44;

    public GameObject? panel;
    public Label? txtNotice;
    public CanvasGroup? group;

    bool toldFresh, toldCantSave;
    readonly Queue<string> waiting = new();
    float shownFor = -1;
    string? shown;

    /// <summary>The text on show now, or null.</summary>
    public string? Showing => shownFor >= 0 ? shown : null;

    protected override void Update()
    {
        var store = SettingsStore.Current;
        if (!toldFresh && store.SetAsideFile != null)
        {
            toldFresh = true;
            waiting.Enqueue(store.DroppedKeys.Count > 0 ? StoreTexts.PARTLY_RESET : StoreTexts.STARTED_FRESH);
        }
        if (!toldCantSave && store.CannotSave) { toldCantSave = true; waiting.Enqueue(StoreTexts.CANT_SAVE); }

        if (shownFor < 0)
        {
            if (!waiting.TryDequeue(out var text)) return;
            Show(text);
            return;
        }
        // Game time may stand still (a hidden game); the notice runs on the real clock.
        shownFor += Time.unscaledDeltaTime;
        float a = shownFor < FadeIn ? shownFor / FadeIn
            : shownFor < FadeIn + Hold ? 1
            : 1 - (shownFor - FadeIn - Hold) / FadeOut;
        if (a <= 0)
        {
            shownFor = -1;
            panel?.SetActive(false);
            return;
        }
        if (group != null) group.alpha = Math.Clamp(a, 0, 1);
    }

    void Show(string text)
    {
        shownFor = 0;
        shown = text;
        if (txtNotice != null)
        {
            // One line when it fits, else two, broken at the space nearest the middle.
            var lines = text;
            float room = Width - 90;
            if (TextMetrics.Measure(text, MaxFont).X > room)
            {
                int mid = text.Length / 2, at = -1;
                for (int d = 0; d < mid && at < 0; d++)
                    if (text[mid - d] == ' ') at = mid - d;
                    else if (mid + d < text.Length && text[mid + d] == ' ') at = mid + d;
                if (at > 0) lines = text[..at] + "\n" + text[(at + 1)..];
            }
            float w = TextMetrics.Measure(lines, MaxFont).X;
            txtNotice.text = lines;
            txtNotice.fontSize = w <= room ? MaxFont : MathF.Floor(MaxFont * room / w);
            if (panel != null) panel.rect.sizeDelta = new(Width, lines.Contains('\n') ? 176 : 132);
        }
        if (group != null) group.alpha = 0;
        panel?.SetActive(true);
        Log.Info("notice: " + text);
    }

    /// <summary>The notice under <paramref name="parent"/>, which should live for the whole run and draw on top.</summary>
    public static StoreNotice Create(GameObject parent)
    {
        var go = new GameObject("StoreNotice", parent);
        go.rect.Stretch();
        var panel = new GameObject("Panel", go);
        panel.rect.Place(0.5f, 1, 0, -140, Width, 132);
        var group = panel.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        panel.AddComponent(new Image { color = Color.Hex(0x0A2440, 0.98f), cornerRadius = 44, outline = Color.Hex(0xF2B441), outlineWidth = 5, raycastTarget = false });
        var txt = new GameObject("TxtNotice", panel);
        txt.rect.Stretch(30, 10, 30, 10);
        var label = txt.AddComponent<Label>();
        label.color = Color.White;
        label.fontSize = MaxFont;
        panel.SetActive(false);
        var n = go.AddComponent<StoreNotice>();
        n.panel = panel; n.txtNotice = label; n.group = group;
        return n;
    }
}
