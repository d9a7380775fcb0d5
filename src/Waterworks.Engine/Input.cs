using System.Numerics;

namespace Waterworks.Engine;

public enum Key
{
    Escape, Enter, Space, F1, Backspace, Other,
    Up, Down, Left, Right, Tab, BackTab,
    W, A, S, D,
    /// <summary>A gamepad's Start button.</summary>
    Start,
}

public enum PointerPhase { Down, Move, Up }

/// <summary>Receives drags that start on it or on its children (a scroll view).</summary>
public interface IDragHandler
{
    void OnBeginDrag(Vector2 canvasPos);
    void OnDrag(Vector2 canvasDelta);
    void OnEndDrag(Vector2 canvasPos);
}

/// <summary>One pointer (the mouse stands for a finger) and the keys of this frame.</summary>
public static class Input
{
    public static Vector2 PointerPosition => Engine.Current.pointerPos;
    public static bool PointerHeld => Engine.Current.pointerHeld;
    public static bool GetKeyDown(Key k) => Engine.Current.keysDown.Contains(k);
    /// <summary>Mouse wheel turns of this frame; positive is away from the player (up).</summary>
    public static float WheelDelta => Engine.Current.wheelDelta;
    /// <summary>Text typed this frame, in order (for a text field that has the focus).</summary>
    public static string TypedText => Engine.Current.typed.ToString();
    /// <summary>Movement before a press becomes a drag, in canvas units.</summary>
    public const float DragThreshold = 18f;
}
