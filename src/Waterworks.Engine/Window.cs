using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Waterworks.Engine;

public sealed class WindowOptions
{
    public int Width = 540, Height = 960;
    public string Title = "Waterworks";
    /// <summary>When set: draw <see cref="Frames"/> frames, write this PNG and close.</summary>
    public string? ScreenshotPath;
    public int Frames = 60;
    /// <summary>Encodes the screenshot's RGBA rows into the stream as a PNG; raylib's own encoder when null.</summary>
    public Action<Stream, int, int, byte[]>? WritePng;
    /// <summary>Called once the first frame is on screen, for work that should not slow the start.</summary>
    public Action? FirstFrameShown;
    /// <summary>
    /// The data folder where the window's size, place and fullscreen state are kept and
    /// restored from; null opens at <see cref="Width"/> × <see cref="Height"/> and keeps nothing.
    /// </summary>
    public string? PlacementDir;
}

/// <summary>
/// The real window: runs the engine at 60 frames a second, draws its draw list on the
/// letterboxed canvas, turns the mouse into the touch pointer and Escape into Back, and
/// reports focus loss and minimising as the app's pause.
/// </summary>
public static class Window
{
    /// <summary>The dark of deep water, behind the canvas where the window's shape differs.</summary>
    static readonly Raylib_cs.Color Bars = new(9, 24, 38, 255);
    /// <summary>Longest frame the engine is told about, so a stall doesn't fast-forward the game.</summary>
    const float MaxFrameTime = 1f / 3f;

    static volatile bool raiseRequested;

    /// <summary>Brings the window to the front at the next frame; from any thread.</summary>
    public static void RequestRaise() => raiseRequested = true;

    /// <summary>Width and height of text in the bundled font, the same with or without a window.</summary>
    public static Vector2 MeasureText(string text, float fontSize) => TextMetrics.Measure(text, fontSize);

    /// <summary>
    /// Opens the window, calls <paramref name="opened"/> (where the game builds its first
    /// scene; on a worker, while the window opens), and runs until the window closes or the
    /// game quits; returns the process exit code.
    /// </summary>
    public static int Run(Engine engine, WindowOptions o, Action? opened = null)
    {
        if (NoDisplay() is { } why)
        {
            Log.Info("window: " + why);
            return 1;
        }
        bool screenshot = o.ScreenshotPath != null;
        var kept = o.PlacementDir is { } placementDir ? WindowPlacement.Read(placementDir) : null;
        if (kept is { } k0) { o.Width = k0.Width; o.Height = k0.Height; }
        NativeHeap.ReturnFreedMemory();
        // Raylib's own lines wait until both the window and the sound device are up: the device
        // opens beside the window, and without one ALSA and raylib have a lot to say.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The font, the sound device and the drawing code get ready while the window and GL context come up.
        var fontJob = Task.Run(() =>
        {
            var f = RaylibFont.Rasterise();
            RaylibRenderer.WarmUp(f);
            return f;
        });
        var audioJob = Task.Run(RaylibAudio.Open);
        // The game builds its first scene and frame meanwhile too: none of that needs the
        // window, and it is done on one thread at a time, this one taking over once the window is up.
        Screen.width = o.Width; Screen.height = o.Height;
        var drawList = new DrawList();
        var boot = Task.Run(() =>
        {
            var device = audioJob.GetAwaiter().GetResult();
            if (device != null) Audio.Backend = device;
            opened?.Invoke();
            engine.Tick(1f / 60f);
            engine.BuildDrawList(drawList);
            return device;
        });

        // The canvas is drawn in the window's own pixels, so it is crisp at any scale. On Windows
        // and X11 those are device pixels already; asking raylib for its high-DPI mode there makes
        // it draw in scaled points instead, and a window the system then shrinks to fit the
        // screen comes out squashed. On macOS the window is measured in points, and only that
        // mode gives it a full-resolution (Retina) framebuffer.
        var flags = ConfigFlags.ResizableWindow;
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        bool gpu = HasGpu();
        if (gpu) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Info("window: could not open a window (is there a display?)");
            try { boot.GetAwaiter().GetResult()?.Close(); }
            catch (Exception e) { Log.Info("window: the game's start failed as well: " + e.Message); }
            return 1;
        }
        Signals.WatchDisplay(engine);
        Clipboard.Backend = new WindowClipboard();
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var windowed = Restore(kept);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not a way out
        // Frames are paced here (see Pacer): raylib's own wait spins through the end of every frame.
        Raylib.SetTargetFPS(0);
        var pace = new Pacer();

        var renderer = new RaylibRenderer
        {
            // WATERWORKS_REDRAW_ALL=1 draws everything afresh; WATERWORKS_WHOLE_FRAMES=1 keeps layers but draws each frame whole.
            MayKeepFrame = !gpu && Environment.GetEnvironmentVariable("WATERWORKS_REDRAW_ALL") != "1"
                && Environment.GetEnvironmentVariable("WATERWORKS_WHOLE_FRAMES") != "1",
            FlushOften = !gpu,
        };
        var font = fontJob.GetAwaiter().GetResult();
        font?.Upload();
        renderer.SetFont(font);

        if (Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != Raylib.GetScreenHeight())
        {
            var dpi = Raylib.GetWindowScaleDPI();
            Log.Info($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} points, {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} pixels (scale {dpi.X:0.##})");
        }
        var audio = boot.GetAwaiter().GetResult();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window may not have the size asked for: the first frame's art is then laid out again.
        if (Raylib.GetScreenWidth() != Screen.width || Raylib.GetScreenHeight() != Screen.height)
        {
            Screen.width = Raylib.GetScreenWidth(); Screen.height = Raylib.GetScreenHeight();
            engine.BuildDrawList(drawList);
        }

        using var clicks = screenshot ? null : WindowClicks.Open();
        var rawClicks = new List<RawPress>();
        int upFrames = 0;
        var keys = new Queue<Key>();
        var keysThisFrame = new HashSet<Key>();
        bool paused = false, held = false, altLastFrame = false;
        Vector2 lastMouse = default;
        int frame = 0;
        Task<bool>? saving = null;

        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            Screen.width = sw; Screen.height = sh;
            var fit = new CanvasFit(sw, sh);

            if (!screenshot)
            {
                bool away = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
                if (away != paused)
                {
                    paused = away;
                    engine.SetPaused(away);
                    if (!away) renderer.Invalidate(); // whatever covered the window may have left its mark
                }
            }

            var mouse = Raylib.GetMousePosition();
            if (clicks is { Tracking: true })
            {
                // Every press from the X server's own stream, once each, where the pointer was at that press:
                // the window library's view is a frame old and misses a press and release inside one frame.
                if (held && mouse != lastMouse) engine.PushPointer(PointerPhase.Move, fit.ToCanvas(mouse));
                clicks.SetSize(sw, sh);
                clicks.Read(rawClicks);
                bool pressedNow = false;
                foreach (var e in rawClicks)
                {
                    if (e.Down)
                    {
                        if (held || !e.Inside) continue;
                        held = pressedNow = true;
                        upFrames = 0;
                        engine.PushPointer(PointerPhase.Down, fit.ToCanvas(e.At));
                    }
                    else if (held)
                    {
                        held = false;
                        // A tap inside one frame lifts where it pressed; a hold where the window last saw the pointer.
                        engine.PushPointer(PointerPhase.Up, fit.ToCanvas(pressedNow ? e.At : mouse));
                    }
                }
                // A release the stream never brought (the connection lagging, a grab elsewhere) still ends the press.
                upFrames = held && !pressedNow && !Raylib.IsMouseButtonDown(MouseButton.Left) ? upFrames + 1 : 0;
                if (upFrames > 3)
                {
                    held = false;
                    engine.PushPointer(PointerPhase.Up, fit.ToCanvas(mouse));
                }
            }
            else
            {
                if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    held = true;
                    engine.PushPointer(PointerPhase.Down, fit.ToCanvas(mouse));
                }
                else if (held && mouse != lastMouse) engine.PushPointer(PointerPhase.Move, fit.ToCanvas(mouse));
                if (held && Raylib.IsMouseButtonReleased(MouseButton.Left))
                {
                    held = false;
                    engine.PushPointer(PointerPhase.Up, fit.ToCanvas(mouse));
                }
                clicks?.Read(rawClicks); // not tracking yet: only keep the queue short
            }
            lastMouse = mouse;
            // Alt counts when held, held at the last frame, or pressed earlier in this frame's keys: a quick
            // chord may start in one frame and be over before the next one looks.
            bool altDown = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            bool alt = altDown || altLastFrame, toggled = false;
            altLastFrame = altDown;
            for (var k = (KeyboardKey)NextKey(); k != KeyboardKey.Null; k = (KeyboardKey)NextKey())
            {
                if (k is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
                if (k == KeyboardKey.F11 || (alt && k is KeyboardKey.Enter or KeyboardKey.KpEnter))
                {
                    // Once a frame: the window's state only settles between frames.
                    if (!toggled) windowed = ToggleFullscreen(windowed);
                    toggled = true;
                    renderer.Invalidate();
                    continue;
                }
                keys.Enqueue(MapKey(k));
            }
            if (!Fullscreen && !Raylib.IsWindowMinimized()) windowed = Current(false);
            if (raiseRequested)
            {
                raiseRequested = false;
                if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
                Raylib.SetWindowFocused();
                Log.Info("window: raised for a second start on this data folder");
            }
            for (int c = NextChar(); c != 0; c = NextChar()) engine.PushChar(c);
            // A frame knows a key as pressed or not: a second press of it waits for the next frame.
            keysThisFrame.Clear();
            while (keys.TryPeek(out var key) && keysThisFrame.Add(key)) engine.PushKey(keys.Dequeue());
            if (Raylib.GetMouseWheelMove() is var wheel && wheel != 0) engine.PushWheel(wheel);
            engine.PushPad(ReadPad(), (float)Math.Min(Raylib.GetFrameTime(), MaxFrameTime));

            if (frame > 0)
            {
                float dt = screenshot ? 1f / 60f : (float)Math.Min(pace.SinceLastFrame(), MaxFrameTime);
                engine.Tick(dt);
                engine.BuildDrawList(drawList);
            }
            renderer.Prepare(drawList, fit);

            Raylib.BeginDrawing();
            renderer.Draw(fit, sw, sh, Bars);
            frame++;
            bool done = screenshot && frame >= o.Frames;
            // Encoded and written while the window closes.
            if (done) saving = SaveScreenshot(o.ScreenshotPath!, ReadScreen(), o.WritePng);
            Raylib.EndDrawing();
            if (frame == 1 && !done) o.FirstFrameShown?.Invoke();
            if (done) break;
            if (paused) Doze();
            // Screenshots run as fast as they can, on a fixed step, so they show the same moment every time.
            else if (!screenshot) pace.WaitForNextFrame();
        }

        engine.Quit();
        if (o.PlacementDir is { } keepIn)
        {
            if (!Fullscreen && !Raylib.IsWindowMinimized()) windowed = Current(false);
            (windowed with { Fullscreen = Fullscreen }).Write(keepIn);
        }
        renderer.Unload();
        if (audio != null) { Audio.Backend = new SilentAudio(); audio.Close(); }
        Raylib.CloseWindow();
        int exit = saving == null || saving.GetAwaiter().GetResult() ? 0 : 1;
        return exit;
    }

    static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    static WindowPlacement Current(bool fullscreen)
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new MonitorArea((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>Puts the window where it was kept, on a monitor that is there now; the windowed placement.</summary>
    static WindowPlacement Restore(WindowPlacement? kept)
    {
        if (kept is not { } k || k.ClampTo(Monitors()) is not { } p) return Current(false);
        if (p.Width != Raylib.GetScreenWidth() || p.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        Log.Info($"window: {p.Width}x{p.Height} at {p.X},{p.Y}{(p.Fullscreen ? ", fullscreen" : "")}, as kept");
        if (p.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return p with { Fullscreen = false };
    }

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window as it was.</summary>
    static WindowPlacement ToggleFullscreen(WindowPlacement windowed)
    {
        bool leaving = Fullscreen;
        if (!leaving) windowed = Current(false);
        Raylib.ToggleBorderlessWindowed();
        if (leaving)
        {
            // Back where it was, whatever the window system did meanwhile.
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
        Log.Info(leaving ? "window: fullscreen off" : "window: fullscreen on");
        return windowed;
    }

    /// <summary>The first gamepad there is, as the engine wants it; nothing held without one.</summary>
    static PadState ReadPad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return default;
        var held = PadButtons.None;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) held |= PadButtons.Up;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) held |= PadButtons.Down;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) held |= PadButtons.Left;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) held |= PadButtons.Right;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) held |= PadButtons.A;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) held |= PadButtons.B;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) held |= PadButtons.Start;
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        return new PadState(held, stick);
    }

    /// <summary>
    /// Sixty frames a second by sleeping out the rest of each frame. Raylib's own limiter
    /// spins for the last part of every wait, about a tenth of what the game's thread does on
    /// an idle screen. Each frame is due a sixtieth after the one before, so an oversleep
    /// is made up next frame; a frame that runs long starts the count again.
    /// </summary>
    sealed class Pacer
    {
        const double Frame = 1.0 / 60;
        readonly Stopwatch clock = Stopwatch.StartNew();
        double due = Frame, last;

        /// <summary>Seconds since the last call: the frame's step.</summary>
        public double SinceLastFrame()
        {
            double now = clock.Elapsed.TotalSeconds, step = now - last;
            last = now;
            return step;
        }

        public void WaitForNextFrame()
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > due + Frame) due = now;
            else if (due > now) Thread.Sleep(TimeSpan.FromSeconds(due - now));
            due += Frame;
        }
    }

    /// <summary>Longest wait between frames while the window is away: the game keeps its time, at a few frames a second.</summary>
    const double AwayFrame = 0.25;

    /// <summary>
    /// Waits out most of a frame while the window is minimised or in the background, looking
    /// often enough that the game draws at once when it comes back.
    /// </summary>
    static readonly Queue<int> dozedKeys = new(), dozedChars = new();

    static int NextKey() => dozedKeys.TryDequeue(out int k) ? k : Raylib.GetKeyPressed();
    static int NextChar() => dozedChars.TryDequeue(out int c) ? c : Raylib.GetCharPressed();

    static bool KeepTyped()
    {
        bool typed = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) { dozedKeys.Enqueue(k); typed = true; }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) { dozedChars.Enqueue(c); typed = true; }
        return typed;
    }

    static void Doze()
    {
        var until = Raylib.GetTime() + AwayFrame;
        while (Raylib.GetTime() < until)
        {
            // Each poll forgets the keys of the one before (the frame's own poll too): keep them for
            // the next frame, and let it come at once.
            if (KeepTyped()) return;
            Thread.Sleep(10);
            Raylib.PollInputEvents();
            if (KeepTyped() || Raylib.WindowShouldClose() || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized())) return;
        }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Why no window can open, or null. The window library crashes the process when it
    /// cannot reach a display, so on Linux the X display is tried first.
    /// </summary>
    static string? NoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display to open a window on (DISPLAY is not set)";
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return $"cannot open display {name}";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException) { return "the X11 library (libX11.so.6) is not installed"; }
    }

    /// <summary>
    /// Whether OpenGL runs on a graphics card. Shapes are feathered anyway; multisampling on
    /// top smooths picture edges too, but a software renderer pays dearly for it, both to
    /// open the window and on every frame.
    /// </summary>
    static bool HasGpu()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return false;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            return (Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any())
                || File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static Key MapKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Tab => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? Key.BackTab : Key.Tab,
        KeyboardKey.W => Key.W,
        KeyboardKey.A => Key.A,
        KeyboardKey.S => Key.S,
        KeyboardKey.D => Key.D,
        KeyboardKey.Backspace => Key.Backspace,
        _ => Key.Other,
    };

    /// <summary>The frame just drawn, before it is shown, as rows of RGBA pixels from the top.</summary>
    /// <remarks>
    /// Read at the framebuffer's own size: raylib's screen capture multiplies by the monitor's
    /// scale even when the window is drawn in device pixels, and reads past the picture.
    /// </remarks>
    internal static unsafe (int width, int height, byte[] rgba) ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        byte* px = Rlgl.ReadScreenPixels(w, h);
        try { return (w, h, new ReadOnlySpan<byte>(px, w * h * 4).ToArray()); }
        finally { Raylib.MemFree(px); }
    }

    static Task<bool> SaveScreenshot(string path, (int width, int height, byte[] rgba) shot, Action<Stream, int, int, byte[]>? writePng) => Task.Run(() =>
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The game's encoder when it has one: raylib's takes longer than closing the window does.
            if (writePng != null)
            {
                using var file = File.Create(full);
                writePng(file, shot.width, shot.height, shot.rgba);
                return true;
            }
            // Else raylib's own: the engine carries no PNG writer of its own.
            unsafe
            {
                fixed (byte* pixels = shot.rgba)
                {
                    var img = new Raylib_cs.Image { Data = pixels, Width = shot.width, Height = shot.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    if (!Raylib.ExportImage(img, full)) throw new IOException("the picture could not be written");
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"screenshot: could not write {path}: {e.Message}");
            return false;
        }
    });
}
