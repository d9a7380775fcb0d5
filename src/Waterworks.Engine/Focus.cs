using System.Numerics;

namespace Waterworks.Engine;

public enum FocusMove { Up, Down, Left, Right, Next, Previous }

/// <summary>One answer to the focus keys, asked before the focus moves; latest pushed first.</summary>
public sealed class FocusKeyHandler
{
    internal readonly Component owner;
    internal readonly Func<Key, bool> handle;
    internal readonly long order;
    internal bool removed;

    internal FocusKeyHandler(Component owner, Func<Key, bool> handle, long order) => (this.owner, this.handle, this.order) = (owner, handle, order);

    public void Remove() => removed = true;

    internal bool Live => !removed && !owner.IsDestroyed && owner.gameObject.Alive() && owner.isActiveAndEnabled;
}

/// <summary>
/// Keyboard play: the arrow keys (and W, A, S, D) and Tab move a focus ring between the buttons
/// the pointer could reach now, and Enter or Space clicks the focused one through its own click
/// handlers, so a key press obeys every rule a tap does. The ring shows after a key press and
/// hides on the next pointer press.
/// </summary>
public static class Focus
{
    /// <summary>The focused object, shown or not; null when nothing was focused yet.</summary>
    public static GameObject? Current => Engine.Current.focusCurrent;

    /// <summary>Whether the ring shows (a key was pressed since the last pointer press).</summary>
    public static bool Visible => Engine.Current.focusVisible;

    /// <summary>Focuses <paramref name="go"/>; <paramref name="show"/> also shows the ring.</summary>
    public static void Set(GameObject? go, bool show = false)
    {
        var e = Engine.Current;
        e.focusCurrent = go;
        if (show) e.focusVisible = true;
    }

    /// <summary>
    /// Where the focus goes when it appears with nothing usable focused (a screen's or a
    /// popup's main button). The latest one that can be reached wins, so a popup's choice
    /// holds while it is open and the screen's comes back when it closes.
    /// </summary>
    public static void Prefer(GameObject go)
    {
        var list = Engine.Current.focusPreferred;
        list.Remove(go);
        list.RemoveAll(g => !g.Alive());
        list.Add(go);
        if (list.Count > 16) list.RemoveAt(0);
    }

    /// <summary>
    /// A popup or a screen has appeared: the focus goes to its main button as soon as the
    /// pointer could reach it (after its opening, its fade, an ad over it), whatever holds the
    /// focus meanwhile. The latest claim wins; it also becomes the preferred button.
    /// </summary>
    public static void Claim(GameObject go)
    {
        Prefer(go);
        Engine.Current.focusClaim = go;
    }

    /// <summary>
    /// Reachable by moving onto it, but never where the ring lands by itself, and last in the
    /// Tab order (a corner tool button, the ad banner).
    /// </summary>
    public static void Demote(GameObject go)
    {
        var set = Engine.Current.focusDemoted;
        set.RemoveWhere(g => !g.Alive());
        set.Add(go);
    }

    /// <summary>Asked first for every focus key while its owner is live; true keeps the key from the focus.</summary>
    public static FocusKeyHandler AddKeyHandler(Component owner, Func<Key, bool> handle) => Engine.Current.AddFocusHandler(owner, handle);

    /// <summary>A usable button the pointer would reach at its centre: on the canvas and not covered.</summary>
    public static bool Reachable(GameObject? go) => Engine.Current.FocusReachable(go);

    /// <summary>Every reachable button, in hierarchy order.</summary>
    public static List<GameObject> Candidates() => Engine.Current.FocusCandidates();

    /// <summary>The candidate the focus would move to from <paramref name="from"/>, or null.</summary>
    public static GameObject? Find(FocusMove move, GameObject from) => Engine.Current.FocusFind(move, from);

    public static FocusMove? MoveOf(Key k) => k switch
    {
        Key.Up or Key.W => FocusMove.Up,
        Key.Down or Key.S => FocusMove.Down,
        Key.Left or Key.A => FocusMove.Left,
        Key.Right or Key.D => FocusMove.Right,
        Key.Tab => FocusMove.Next,
        Key.BackTab => FocusMove.Previous,
        _ => null,
    };

    public static bool IsPress(Key k) => k is Key.Enter or Key.Space;

    public static readonly Color Ring = Color.Hex(0xFFE14D), RingShadow = Color.Hex(0x06182C, 0.75f);
}

public sealed partial class Engine
{
    internal GameObject? focusCurrent;
    internal readonly List<GameObject> focusPreferred = new();
    internal readonly HashSet<GameObject> focusDemoted = new();
    internal GameObject? focusClaim;
    internal bool focusVisible;
    internal float wheelDelta;
    Button? keyPressed;
    int keyPressFrames;
    readonly List<FocusKeyHandler> focusHandlers = new();
    long focusOrder;

    public void PushWheel(float turns) => wheelDelta += turns;

    internal FocusKeyHandler AddFocusHandler(Component owner, Func<Key, bool> handle)
    {
        var h = new FocusKeyHandler(owner, handle, focusOrder++);
        focusHandlers.Add(h);
        return h;
    }

    static Button? ButtonOf(GameObject? go) => go.Alive() ? go!.GetComponent<Button>() : null;

    internal bool FocusReachable(GameObject? go) => FocusPlace(go) == Place.Reachable;

    enum Place { Reachable, OffCanvas, Lost }

    /// <summary>Lost: gone, unusable, or covered (a popup, the fade); off the canvas it may still glide in.</summary>
    Place FocusPlace(GameObject? go)
    {
        if (ButtonOf(go) is not { IsUsable: true } b) return Place.Lost;
        var c = go!.rect.WorldCenter;
        var half = RectTransform.CanvasSize / 2;
        if (c.X < -half.X || c.X > half.X || c.Y < -half.Y || c.Y > half.Y) return Place.OffCanvas;
        return HitTest(c).button == b ? Place.Reachable : Place.Lost;
    }

    internal List<GameObject> FocusCandidates()
    {
        var list = new List<GameObject>();
        // A copy: the hit test below sorts the roots again into the same list.
        foreach (var r in SortedRoots().ToArray()) Collect(r);
        return list;

        void Collect(GameObject go)
        {
            if (!go.activeInHierarchy) return;
            if (go.GetComponent<Button>() is { IsUsable: true } && FocusReachable(go)) list.Add(go);
            foreach (var ch in go.children) Collect(ch);
        }
    }

    internal GameObject? FocusFind(FocusMove move, GameObject from)
    {
        var all = FocusCandidates();
        if (all.Count == 0) return null;
        if (move is FocusMove.Next or FocusMove.Previous)
        {
            // Tab goes in reading order: top to bottom, then left to right; demoted ones last.
            all.Sort((a, b) => focusDemoted.Contains(a) != focusDemoted.Contains(b)
                ? (focusDemoted.Contains(a) ? 1 : -1)
                : ReadingOrder(a.rect.WorldCenter, b.rect.WorldCenter));
            int i = all.IndexOf(from);
            if (i < 0) return all[0];
            return all[(i + (move == FocusMove.Next ? 1 : all.Count - 1)) % all.Count];
        }
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0, 1),
            FocusMove.Down => new Vector2(0, -1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var o = from.rect.WorldCenter;
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var go in all)
        {
            if (go == from) continue;
            var d = go.rect.WorldCenter - o;
            float along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // The nearest one ahead, and one straight ahead over one off to the side.
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = go; }
        }
        return best;
    }

    static int ReadingOrder(Vector2 a, Vector2 b)
    {
        if (MathF.Abs(a.Y - b.Y) > 20) return b.Y.CompareTo(a.Y);
        return a.X.CompareTo(b.X);
    }

    /// <summary>The focus keys of this frame, after the back key; each goes to the focus handlers first.</summary>
    void DispatchFocus()
    {
        foreach (var k in keyPresses)
        {
            try { FocusKey(k); }
            catch (Exception e) { Log.Info($"key {k}: {e}"); }
        }
    }

    /// <summary>After the frame's updates, so a screen has named its main button for what changed.</summary>
    void FocusFollow()
    {
        if (keyPressed != null && --keyPressFrames <= 0)
        {
            keyPressed.pressed = false;
            keyPressed = null;
        }
        // A popup or screen that appeared takes the focus once its main button can be reached.
        if (focusClaim != null)
        {
            if (!focusClaim.Alive() || !focusClaim.activeInHierarchy) focusClaim = null;
            else if (FocusReachable(focusClaim))
            {
                focusCurrent = focusClaim;
                focusClaim = null;
            }
        }
        // A shown ring whose button went away (a new scene, a popup over it, a popup closed)
        // moves to the screen's main button, or the first one there is.
        if (focusVisible && FocusPlace(focusCurrent) == Place.Lost)
        {
            var next = PreferredReachable() ?? FocusFirst();
            if (next != null) focusCurrent = next;
        }
    }

    void FocusKey(Key k)
    {
        var move = Focus.MoveOf(k);
        bool press = Focus.IsPress(k);
        if (move is null && !press && k != Key.Start) return;
        if (TopFocusHandlers() is { } handlers && handlers.Any(h => { bool used = false; h.owner.Guard(() => used = h.handle(k)); return used; }))
            return;
        if (k == Key.Start) return; // only a screen that has a use for it answers Start
        if (!FocusReachable(focusCurrent))
        {
            // Nothing usable focused: the first key shows the ring on the screen's main button,
            // or on the one a popup still opening has claimed, as soon as it can be reached.
            focusCurrent = PreferredReachable() ?? FocusFirst();
            focusVisible = focusCurrent != null || focusClaim != null;
            return;
        }
        if (!focusVisible) { focusVisible = true; return; }
        if (move is { } m)
        {
            if (FocusFind(m, focusCurrent!) is { } next)
            {
                focusCurrent = next;
                // The player chose where to go: a claim still waiting no longer pulls the ring away.
                if (!focusDemoted.Contains(next)) focusClaim = null;
            }
        }
        else if (ButtonOf(focusCurrent) is { IsUsable: true } b)
        {
            // Sinks for a moment, as under a finger, so the press shows.
            if (keyPressed != null) keyPressed.pressed = false;
            b.pressed = true;
            keyPressed = b;
            keyPressFrames = 8;
            b.Click();
        }
    }

    List<FocusKeyHandler>? TopFocusHandlers()
    {
        focusHandlers.RemoveAll(h => h.removed || h.owner.IsDestroyed);
        if (focusHandlers.Count == 0) return null;
        var live = focusHandlers.Where(h => h.Live).OrderByDescending(h => h.order).ToList();
        return live.Count == 0 ? null : live;
    }

    GameObject? PreferredReachable()
    {
        for (int i = focusPreferred.Count - 1; i >= 0; i--)
            if (FocusReachable(focusPreferred[i])) return focusPreferred[i];
        return null;
    }

    GameObject? FocusFirst()
    {
        var all = FocusCandidates();
        all.RemoveAll(focusDemoted.Contains);
        if (all.Count == 0) return null;
        all.Sort((a, b) => ReadingOrder(a.rect.WorldCenter, b.rect.WorldCenter));
        return all[0];
    }

    /// <summary>The ring, on top of everything the pointer could reach around the focused button; upright even while it turns.</summary>
    void DrawFocus(DrawList dl)
    {
        if (!focusVisible || !FocusReachable(focusCurrent)) return;
        var c = focusCurrent!.rect.WorldCorners();
        var centre = (c[0] + c[2]) / 2;
        float w = Vector2.Distance(c[1], c[2]) + 24, h = Vector2.Distance(c[0], c[1]) + 24;
        float radius = Math.Min(Math.Min(w, h) / 2, (focusCurrent.GetComponent<Image>()?.cornerRadius ?? 20) + 12);
        var r = new Rect(centre.X - w / 2, centre.Y - h / 2, w, h);
        // A gentle breathing, so the eye finds it at once.
        float grow = 4 + 4 * MathF.Sin((float)unscaledTime * 5f);
        r = new Rect(r.x - grow, r.y - grow, r.width + 2 * grow, r.height + 2 * grow);
        dl.matrix = Matrix3x2.Identity;
        dl.alpha = 1;
        dl.RectOutline(r with { y = r.y - 5 }, Focus.RingShadow, 16, radius + grow);
        dl.RectOutline(r, Focus.Ring, 12, radius + grow);
    }
}
