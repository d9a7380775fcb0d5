using System.Numerics;

namespace Waterworks.Engine;

/// <summary>
/// The engine loop without a window, for tests: a fixed frame time, stepping, input by
/// object name or path through the same path as real input, and a settable clock.
/// </summary>
public sealed class HeadlessHost
{
    public readonly Engine engine;
    public float frameTime = 1f / 60f;
    public readonly ManualClock clock;
    public readonly DrawList drawList = new();

    /// <summary>Where the game's log lines go in tests: nowhere visible unless this is set to 1.</summary>
    public const string LogVariable = "WATERWORKS_TEST_LOG";

    /// <summary>
    /// A fresh world on this thread: its own store (<paramref name="store"/>, or an empty one in
    /// memory), bus, run state, queue and clock.
    /// </summary>
    public HeadlessHost(string dataDir = "", DateTimeOffset? now = null, TimeZoneInfo? zone = null, SettingsStore? store = null)
    {
        engine = new Engine(dataDir);
        engine.log.ToStderr = Environment.GetEnvironmentVariable(LogVariable) == "1";
        clock = new ManualClock(now ?? new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero), zone);
        engine.clock = clock;
        if (store != null) SettingsStore.Current = store;
    }

    /// <summary>Makes this host the one its thread runs, for a test that switches between hosts.</summary>
    public HeadlessHost Enter()
    {
        Engine.Current = engine;
        return this;
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> frames;
    /// a flow that never gets there fails the test instead of hanging it.
    /// </summary>
    public int StepUntil(Func<bool> done, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Step();
        }
        if (done()) return maxFrames;
        throw new TimeoutException($"not reached after {maxFrames} frames: {what ?? "condition"}");
    }

    public void Step(int frames = 1)
    {
        Enter();
        for (int i = 0; i < frames; i++)
        {
            engine.PushPad(pad, frameTime);
            engine.Tick(frameTime);
            clock.Advance(TimeSpan.FromSeconds(frameTime));
        }
    }

    /// <summary>The gamepad as the test holds it, read each frame as the window reads a real one.</summary>
    public PadState pad;

    /// <summary>Holds <paramref name="buttons"/> (and the stick) for <paramref name="frames"/> frames, then lets go for one.</summary>
    public void Pad(PadButtons buttons, Vector2 stick = default, int frames = 1)
    {
        pad = new PadState(buttons, stick);
        Step(frames);
        pad = default;
        Step();
    }

    /// <summary>One frame of an arbitrary length (a stall, a long frame).</summary>
    public void StepFrame(float seconds)
    {
        Enter();
        engine.Tick(seconds);
        clock.Advance(TimeSpan.FromSeconds(seconds));
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / frameTime - 1e-4f));

    public GameObject Find(string nameOrPath) =>
        engine.Find(nameOrPath) ?? throw new InvalidOperationException($"no object \"{nameOrPath}\"");

    public GameObject? TryFind(string nameOrPath) => engine.Find(nameOrPath);

    /// <summary>Press and release on the object's centre, one frame each.</summary>
    public void Tap(string nameOrPath) => Tap(Find(nameOrPath));

    public void Tap(GameObject go) => TapAt(go.rect.WorldCenter);

    public void TapAt(Vector2 canvasPoint)
    {
        engine.PushPointer(PointerPhase.Down, canvasPoint);
        engine.PushPointer(PointerPhase.Up, canvasPoint);
        Step();
    }

    /// <summary>Drags from the object's centre by <paramref name="delta"/> over some frames, then releases.</summary>
    public void Drag(string nameOrPath, Vector2 delta, int frames = 10)
    {
        var start = Find(nameOrPath).rect.WorldCenter;
        engine.PushPointer(PointerPhase.Down, start);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            engine.PushPointer(PointerPhase.Move, start + delta * (i / (float)frames));
            Step();
        }
        engine.PushPointer(PointerPhase.Up, start + delta);
        Step();
    }

    /// <summary>Types <paramref name="text"/> in one frame, as the keyboard would.</summary>
    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) engine.PushChar(r.Value);
        Step();
    }

    /// <summary>Presses keys one frame each, as the window hands them over.</summary>
    public void Press(params Key[] keys)
    {
        foreach (var k in keys)
        {
            engine.PushKey(k);
            Step();
        }
    }

    public void Wheel(float turns)
    {
        engine.PushWheel(turns);
        Step();
    }

    public void Back()
    {
        engine.PushKey(Key.Escape);
        Step();
    }

    public string Label(string nameOrPath) =>
        Find(nameOrPath).GetComponent<Label>()?.text ?? throw new InvalidOperationException($"\"{nameOrPath}\" has no label");

    public string? State(string nameOrPath, int layer = 0) => Find(nameOrPath).GetComponent<Animator>()?.CurrentState(layer);

    public Rect RectOf(string nameOrPath) => Find(nameOrPath).rect.rect;

    public void SetClock(DateTimeOffset t) => clock.Set(t);

    /// <summary>The draw list of the current frame, as the window would draw it.</summary>
    public DrawList Draw()
    {
        engine.BuildDrawList(drawList);
        return drawList;
    }
}
