using System.Runtime.InteropServices;

namespace Waterworks.Engine;

/// <summary>
/// The ways a desktop session ends a game from outside: a logout or closed terminal (SIGHUP),
/// a kill (SIGTERM), Ctrl+C (SIGINT), and a display that goes away. Each closes the game like
/// its window's close button does, saving on the way out.
/// </summary>
public static class Signals
{
    static readonly PosixSignal[] Closing = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    /// <summary>Handles the closing signals until the result is disposed; each asks the engine to quit.</summary>
    public static IDisposable HandleClosing(Engine engine)
    {
        var regs = new List<PosixSignalRegistration>();
        foreach (var s in Closing)
        {
            try { regs.Add(PosixSignalRegistration.Create(s, c => OnSignal(engine, c))); }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(regs);
    }

    static void OnSignal(Engine engine, PosixSignalContext context)
    {
        context.Cancel = true;
        Log.Info($"{context.Signal}: closing");
        // Runs on a signal thread: the quit itself happens on the frame thread.
        engine.mainQueue.Post(() => engine.QuitRequested = true);
    }

    sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
        }
    }

    // ---- the display ----

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IOErrorHandler(IntPtr display);

    [DllImport("libX11.so.6")] static extern IntPtr XSetIOErrorHandler(IOErrorHandler? handler);

    static IOErrorHandler? displayLost;
    static Engine? watched;

    /// <summary>
    /// When the X connection breaks (the server stopped, the session ended), Xlib calls this
    /// and then ends the process itself, so the game saves and leaves here, with one line.
    /// Call once the window is open, on the frame thread.
    /// </summary>
    public static void WatchDisplay(Engine engine)
    {
        if (!OperatingSystem.IsLinux()) return;
        watched = engine;
        displayLost ??= OnDisplayLost;
        try { XSetIOErrorHandler(displayLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static int OnDisplayLost(IntPtr display)
    {
        // Xlib calls this from inside a window call on the frame thread, between frames, so the
        // quit hooks run as they would for a close. The window cannot be closed any more.
        Log.Info("window: the connection to the display was lost; closing");
        try { watched?.Quit(); }
        catch (Exception e) { Log.Info("closing after the display was lost: " + e.Message); }
        SettingsStore.Current.Save();
        Log.Close();
        Environment.Exit(0);
        return 0;
    }
}
