using System.Numerics;

namespace Waterworks.Engine;

// Input dispatch and hit testing: pointer presses, drags, the back key.
public sealed partial class Engine
{
    internal Vector2 pointerPos;
    internal bool pointerHeld;
    internal readonly HashSet<Key> keysDown = new();
    // Every press of this frame in the order it came; two presses of one key count twice.
    readonly List<Key> keyPresses = new();
    readonly List<BackHandler> backHandlers = new();
    long backOrder;
    readonly Queue<(PointerPhase phase, Vector2 pos)> pointerEvents = new();
    Button? pressedButton;
    IDragHandler? dragTarget, dragCandidate;
    bool dragging;
    Vector2 pressPos, lastPos;

    /// <summary>Pointer events in canvas units, handled at the start of the next frame.</summary>
    public void PushPointer(PointerPhase phase, Vector2 canvasPos) => pointerEvents.Enqueue((phase, canvasPos));
    public void PushKey(Key k) { keysDown.Add(k); keyPresses.Add(k); }
    internal readonly System.Text.StringBuilder typed = new();
    /// <summary>A typed character (a Unicode code point), seen by this frame's text fields.</summary>
    public void PushChar(int codePoint) { if (codePoint >= 32 && codePoint <= 0x10FFFF && (codePoint < 0xD800 || codePoint > 0xDFFF)) typed.Append(char.ConvertFromUtf32(codePoint)); }

    internal BackHandler PushBack(Component owner, Action onBack, BackLayer layer)
    {
        var h = new BackHandler(owner, onBack, layer, backOrder++);
        backHandlers.Add(h);
        return h;
    }

    internal BackHandler? TopBack()
    {
        backHandlers.RemoveAll(h => h.removed || h.owner.IsDestroyed);
        BackHandler? top = null;
        foreach (var h in backHandlers)
            if (h.Live && (top is null || h.layer > top.layer || (h.layer == top.layer && h.order > top.order))) top = h;
        return top;
    }

    /// <summary>Each back press this frame goes to one handler: the topmost at the moment of that press.</summary>
    void DispatchBack()
    {
        foreach (var k in keyPresses)
        {
            if (k != Key.Escape) continue;
            if (TopBack() is { } h) h.owner.Guard(h.action);
        }
    }

    void DispatchPointer()
    {
        while (pointerEvents.TryDequeue(out var e))
        {
            pointerPos = e.pos;
            switch (e.phase)
            {
                case PointerPhase.Down:
                {
                    pointerHeld = true;
                    focusVisible = false; // the mouse is in use: the keyboard's ring goes away
                    pressPos = lastPos = e.pos;
                    dragging = false;
                    var (target, button) = HitTest(e.pos);
                    pressedButton = button;
                    if (button != null) button.pressed = true;
                    dragCandidate = target?.GetComponentInParent<IDragHandler>();
                    break;
                }
                case PointerPhase.Move:
                    if (!pointerHeld) break;
                    if (!dragging && dragCandidate != null && Vector2.Distance(e.pos, pressPos) > Input.DragThreshold)
                    {
                        dragging = true;
                        dragTarget = dragCandidate;
                        if (pressedButton != null) { pressedButton.pressed = false; pressedButton = null; }
                        dragTarget.OnBeginDrag(pressPos);
                        dragTarget.OnDrag(e.pos - pressPos);
                    }
                    else if (dragging) dragTarget?.OnDrag(e.pos - lastPos);
                    lastPos = e.pos;
                    break;
                case PointerPhase.Up:
                {
                    pointerHeld = false;
                    if (dragging) { dragTarget?.OnEndDrag(e.pos); dragTarget = null; dragging = false; }
                    var b = pressedButton;
                    pressedButton = null;
                    if (b != null)
                    {
                        b.pressed = false;
                        var (_, upButton) = HitTest(e.pos);
                        if (upButton == b && b.IsUsable) b.Click();
                    }
                    break;
                }
            }
        }
    }

    readonly List<GameObject> hitOrder = new();

    /// <summary>
    /// Front to back: the first object under the point with a button or a hit-able graphic.
    /// An unusable button lets the pointer through; a plain graphic swallows it.
    /// </summary>
    public (GameObject? target, Button? button) HitTest(Vector2 p)
    {
        hitOrder.Clear();
        foreach (var r in SortedRoots()) CollectHittable(r, true);
        for (int i = hitOrder.Count - 1; i >= 0; i--)
        {
            var go = hitOrder[i];
            if (!go.rect.ContainsWorld(p)) continue;
            var button = go.GetComponentInParent<Button>();
            bool ownButton = go.GetComponent<Button>() != null;
            if (button != null && (ownButton || HasRaycastGraphic(go)))
            {
                if (!button.IsUsable) continue;
                return (go, button);
            }
            return (go, null);
        }
        return (null, null);
    }

    static bool HasRaycastGraphic(GameObject go)
    {
        foreach (var c in go.components) if (c is Graphic { IsDestroyed: false, enabled: true, raycastTarget: true }) return true;
        return false;
    }

    void CollectHittable(GameObject go, bool blocks)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components) if (c is CanvasGroup { IsDestroyed: false, enabled: true, blocksRaycasts: false }) blocks = false;
        if (blocks && (go.GetComponent<Button>() is { enabled: true } || HasRaycastGraphic(go))) hitOrder.Add(go);
        foreach (var ch in go.children) CollectHittable(ch, blocks);
    }

}
