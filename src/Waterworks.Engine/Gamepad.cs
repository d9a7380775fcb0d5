using System.Numerics;

namespace Waterworks.Engine;

/// <summary>The buttons of a gamepad that the game answers, by their place on an Xbox-style pad.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1, Down = 2, Left = 4, Right = 8,
    /// <summary>The bottom face button: presses, as Enter does.</summary>
    A = 16,
    /// <summary>The right face button: Back, as Escape is.</summary>
    B = 32,
    Start = 64,
}

/// <summary>One frame's look at a gamepad: the buttons held and the left stick (x right, y down, each −1 to 1).</summary>
public readonly record struct PadState(PadButtons Held, Vector2 LeftStick);

/// <summary>
/// Turns the pad's held buttons into the key presses the game already answers: the D-pad and
/// the left stick are the arrow keys (repeating while held, as a key does), A is Enter, B is
/// Escape and Start is <see cref="Key.Start"/>.
/// </summary>
sealed class PadReader
{
    /// <summary>How far the stick must lean to count as a direction.</summary>
    public const float StickThreshold = 0.5f;
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    const PadButtons Directions = PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right;
    PadButtons last;
    float heldFor, nextRepeat;

    public void Read(PadState s, float dt, List<Key> into)
    {
        var now = s.Held | StickDirection(s.LeftStick);
        var pressed = now & ~last;
        var direction = now & Directions;
        if ((pressed & Directions) != 0 || direction == 0)
        {
            heldFor = 0;
            nextRepeat = RepeatDelay;
        }
        else
        {
            // One direction held on: it repeats, as a held arrow key would.
            heldFor += dt;
            if (heldFor >= nextRepeat)
            {
                nextRepeat += RepeatEvery;
                pressed |= direction;
            }
        }
        last = now;
        if (pressed.HasFlag(PadButtons.Up)) into.Add(Key.Up);
        if (pressed.HasFlag(PadButtons.Down)) into.Add(Key.Down);
        if (pressed.HasFlag(PadButtons.Left)) into.Add(Key.Left);
        if (pressed.HasFlag(PadButtons.Right)) into.Add(Key.Right);
        if (pressed.HasFlag(PadButtons.A)) into.Add(Key.Enter);
        if (pressed.HasFlag(PadButtons.B)) into.Add(Key.Escape);
        if (pressed.HasFlag(PadButtons.Start)) into.Add(Key.Start);
    }

    /// <summary>The stick's one direction: the axis it leans along most, past the threshold.</summary>
    static PadButtons StickDirection(Vector2 v)
    {
        if (MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) < StickThreshold) return PadButtons.None;
        if (MathF.Abs(v.X) >= MathF.Abs(v.Y)) return v.X > 0 ? PadButtons.Right : PadButtons.Left;
        return v.Y > 0 ? PadButtons.Down : PadButtons.Up;
    }
}

public sealed partial class Engine
{
    readonly PadReader pad = new();
    readonly List<Key> padKeys = new();

    /// <summary>
    /// The gamepad as it is this frame, read once a frame before the frame runs; its presses
    /// reach the game as the keys they stand for.
    /// </summary>
    public void PushPad(PadState state, float dt)
    {
        padKeys.Clear();
        pad.Read(state, dt, padKeys);
        foreach (var k in padKeys) PushKey(k);
    }
}
