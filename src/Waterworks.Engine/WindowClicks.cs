using System.Numerics;
using System.Runtime.InteropServices;

namespace Waterworks.Engine;

/// <summary>One press or release of the left button, where the pointer was at that moment.</summary>
readonly record struct RawPress(bool Down, Vector2 At, bool Inside);

/// <summary>
/// Presses of the left button as the X server saw them, with the pointer's position at each,
/// read once a frame over a second X connection. The window library only looks at the
/// button's state and the pointer once a frame, so a press and release inside one frame never
/// shows there, and a pointer moved just before a click is still where it was. Raw XInput2
/// button events on the root window carry every press; the core motion and crossing events of
/// the game's own window, on the same connection and so in the same order, say where each was.
/// Linux/X11 only: elsewhere, without XInput2, or before the window is found, it reports nothing.
/// </summary>
sealed unsafe class WindowClicks : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    const int MotionNotify = 6, EnterNotify = 7, LeaveNotify = 8, NotifyNormal = 0;
    const long EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5, PointerMotionMask = 1 << 6;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public IntPtr data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid, sourceid, detail, flags;
    }

    /// <summary>The start shared by XMotionEvent and XCrossingEvent, up to the position in the window.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XPointerEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public nuint window, root, subwindow, time; public int x, y, x_root, y_root;
        public int mode; // XCrossingEvent's; the motion event's state, unused
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int ev, out int err);
    [DllImport(X11)] static extern int XPending(IntPtr d);
    [DllImport(X11)] static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr d, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr d, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XFree(void* data);
    [DllImport(X11)] static extern nuint XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport(X11)] static extern int XQueryTree(IntPtr d, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] static extern int XGetWindowProperty(IntPtr d, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [DllImport(X11)] static extern int XSelectInput(IntPtr d, nuint w, nint mask);
    [DllImport(X11)] static extern int XQueryPointer(IntPtr d, nuint w, out nuint root, out nuint child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr d, nuint window, XIEventMask* masks, int count);

    IntPtr display;
    readonly int opcode;
    nuint window;
    int lookedFor;
    Vector2 pointer;
    bool inside;

    WindowClicks(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>True once the game's window is found: presses then come with their positions.</summary>
    public bool Tracking => window != 0;

    /// <summary>Listens for raw button events, or null (and a log line) when it cannot.</summary>
    public static WindowClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            // From 2.1 on, raw events come even while a window holds the pointer grab a press starts.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                Log.Info("input: no XInput2, very quick clicks may be missed");
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            var clicks = new WindowClicks(d, op);
            clicks.FindWindow();
            XFlush(d);
            return clicks;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"input: {e.Message}; very quick clicks may be missed");
            return null;
        }
    }

    /// <summary>
    /// Finds this process's window (the one whose _NET_WM_PID is ours), follows the pointer over
    /// it from here on, and asks where the pointer is now.
    /// </summary>
    void FindWindow()
    {
        lookedFor++;
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return;
        var found = Search(XDefaultRootWindow(display), pidAtom, (nuint)Environment.ProcessId, 0);
        if (found == 0) return;
        window = found;
        XSelectInput(display, window, (nint)(PointerMotionMask | EnterWindowMask | LeaveWindowMask));
        if (XQueryPointer(display, window, out _, out _, out _, out _, out int x, out int y, out _) != 0)
        {
            pointer = new Vector2(x, y);
            inside = WindowHas(x, y);
        }
    }

    nuint Search(nuint w, nuint pidAtom, nuint pid, int depth)
    {
        if (depth > 4) return 0;
        if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, 0, out _, out int format, out var items, out _, out var data) == 0 && data != null)
        {
            // Format 32 comes as C longs.
            bool mine = format == 32 && items == 1 && *(nuint*)data == pid;
            XFree(data);
            if (mine) return w;
        }
        if (XQueryTree(display, w, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (Search(children[i], pidAtom, pid, depth + 1) is var f and not 0) return f;
            return 0;
        }
        finally { if (children != null) XFree(children); }
    }

    Func<int, int, bool> WindowHas = (_, _) => true;

    /// <summary>The window's size in pixels, for telling a pointer inside from one outside.</summary>
    public void SetSize(int width, int height) => WindowHas = (x, y) => x >= 0 && y >= 0 && x < width && y < height;

    /// <summary>Left-button presses and releases since the last call, in order, each where the pointer was then.</summary>
    public void Read(List<RawPress> events)
    {
        events.Clear();
        if (display == IntPtr.Zero) return;
        // The window may not be up yet when this opens; look again for a little while.
        if (window == 0 && lookedFor < 300 && lookedFor++ % 10 == 0) FindWindow();
        byte* ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type is MotionNotify or EnterNotify or LeaveNotify)
            {
                var p = (XPointerEvent*)ev;
                if (p->window != window) continue;
                pointer = new Vector2(p->x, p->y);
                // A grab's crossing leaves the pointer where it was; only a real move out counts.
                if (cookie->type == LeaveNotify) { if (p->mode == NotifyNormal) inside = false; }
                else inside = WindowHas(p->x, p->y);
                continue;
            }
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            var raw = (XIRawEvent*)cookie->data;
            if (raw != null && raw->detail == 1)
            {
                if (cookie->evtype == XI_RawButtonPress) events.Add(new RawPress(true, pointer, inside && window != 0));
                else if (cookie->evtype == XI_RawButtonRelease) events.Add(new RawPress(false, pointer, inside && window != 0));
            }
            XFreeEventData(display, cookie);
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
