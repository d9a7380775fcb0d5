/*
 * Slides one reusable banner in at the top of the screen and out again. Build creates it hidden
 * together with its two clips; Show fills it in and starts a coroutine that plays "Show", waits
 * for the duration and plays "Hide". A tap goes to btnOnClick, which hides the banner early, and
 * the closed flag keeps timer and tap from both starting "Hide". That clip's closing event comes
 * back through OnAnimationEvent to OnHided, which deactivates the banner.
 */
using System.Collections;
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>
/// The banner at the top of the screen: a line of text, an optional picture, gone by itself
/// after its duration; a tap runs its callback once and sends it away.
/// </summary>
public sealed class Notification : Component, IAnimationEvents
{
    public bool OnAnimationEvent(string function, string? argument)
    {
        if (function != nameof(OnHided)) return false;
        OnHided();
        return true;
    }

    public Label textContent = null!;
    public Shape image = null!;
    public float timeDuration;
    public GameObject MaskOutSideSafeAreaOnTop = null!;
    public Action? btn_Callback;
    public bool closed;
    public Animator animator = null!;

    /// <summary>
    /// Activates the mask only. The banner's own object, left inactive by Build and OnHided, is for
    /// the caller to activate.
    /// </summary>
    public void Show(string content, Picture? s_image, float duration, Action? action)
    {
        MaskOutSideSafeAreaOnTop.SetActive(true);
        closed = false;
        textContent.text = content;
        if (s_image is null) image.enabled = false;
        else
        {
            image.enabled = true;
            image.draw = (dl, r, c) =>
            {
                dl.Circle(r.center, r.width / 2, Color.Hex(0x16406B));
                dl.Arc(r.center, r.width / 2 - 3, 0, 360, 5, Color.Hex(0x3E7BB8));
                s_image(dl, new Rect(r.x + 20, r.y + 20, r.width - 40, r.height - 40), c);
            };
        }
        // With a picture the text starts at 190, clear of the circle, which spans 35 to 165;
        // without one it starts at 50.
        textContent.rect.Stretch(image.enabled ? 190 : 50, 16, 50, 16);
        timeDuration = duration;
        btn_Callback = action;
        StartCoroutine(ShowThenHide());
    }

    IEnumerator ShowThenHide()
    {
        animator.Play("Show", 0, 0);
        yield return new WaitForSeconds(timeDuration);
        // After a tap "Hide" has already been started, and playing it again would restart the
        // slide from the shown position.
        if (!closed)
        {
            closed = true;
            animator.Play("Hide", 0, 0);
        }
    }

    public void btnOnClick()
    {
        var callback = btn_Callback;
        // Cleared before it runs, so a callback that shows a new banner keeps that banner's own.
        btn_Callback = null;
        callback?.Invoke();
        if (!closed)
        {
            closed = true;
            animator.Play("Hide", 0, 0);
        }
    }

    /// <summary>End of "Hide".</summary>
    public void OnHided()
    {
        MaskOutSideSafeAreaOnTop.SetActive(false);
        gameObject.SetActive(false);
    }

    const float Height = 210, ShownY = -150, HiddenY = 200;

    public static Notification Build(GameObject parent)
    {
        var mask = new GameObject("MaskOutSideSafeAreaOnTop", parent);
        // The strip above the safe area; the whole canvas is safe here, so it has no height yet.
        float top = Screen.height - (Screen.safeArea.y + Screen.safeArea.height);
        // Converts the strip from screen pixels to canvas units: 100 pixels of a 2400 pixel screen
        // on a canvas 1920 high become 80. The inner Max avoids dividing by a zero screen height.
        mask.rect.Place(0.5f, 1, 0, 0, 1080, Math.Max(0, top) * RectTransform.CanvasSize.Y / Math.Max(1, Screen.height));
        mask.rect.pivot = new(0.5f, 1);
        mask.AddComponent(new Image { color = Color.Hex(0x061A31) });
        mask.SetActive(false);

        var go = new GameObject("Notification", parent);
        go.rect.Place(0.5f, 1, 0, HiddenY, 1000, Height);
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 14 }, PieceArt.Shadow, 52) });
        go.AddComponent(new Image { color = Color.Hex(0x0A2440), cornerRadius = 52, outline = PieceArt.Gold, outlineWidth = 5 });
        var n = new Notification { MaskOutSideSafeAreaOnTop = mask };

        var pic = new GameObject("Image", go);
        pic.rect.Place(0, 0.5f, 100, 0, 130, 130);
        n.image = pic.AddComponent(new Shape());

        var txt = PopupArt.Text(go, "TxtContent", "", 44, Color.White, 760);
        n.textContent = txt.GetComponent<Label>()!;
        n.textContent.alignment = TextAlign.Left;

        var b = go.AddComponent<Button>();
        go.AddComponent(n);
        b.AddListener(n.btnOnClick);

        var a = go.AddComponent<Animator>();
        // Overshoots to -162 at 0.22 seconds, then settles at -150.
        a.AddState("Show", new AnimationClip("Show", 0.3f).Add("", "y", new(0, HiddenY), new(0.22f, ShownY - 12), new(0.3f, ShownY)));
        // The event name has to be the one OnAnimationEvent tests for; without it the banner and
        // mask would stay active after sliding out.
        a.AddState("Hide", new AnimationClip("Hide", 0.28f).Add("", "y", new(0, ShownY), new(0.28f, HiddenY)).Event(0.28f, nameof(OnHided)));
        n.animator = a;
        go.SetActive(false);
        return n;
    }
}
