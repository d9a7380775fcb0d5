using System.Runtime.InteropServices;

namespace Waterworks.Engine;

/// <summary>
/// The few OpenGL calls raylib does not pass on, made straight into the system's library
/// with the window's context current. Linux only; elsewhere <see cref="Available"/> is false
/// and the callers keep to what raylib offers.
/// </summary>
static unsafe class SystemGl
{
    const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
    const int Rgba = 0x1908, UnsignedByte = 0x1401;

    static delegate* unmanaged<void> glFlush;
    static delegate* unmanaged<int, uint, void> glBindTexture;
    static delegate* unmanaged<int, int, int*, void> glTexParameteriv;
    static delegate* unmanaged<int, int, int, int, int, int, byte*, void> glReadPixels;

    static int state; // 0 not tried, 1 there, -1 not there

    public static bool Available
    {
        get
        {
            if (state == 0) state = OperatingSystem.IsLinux() && Load() ? 1 : -1;
            return state == 1;
        }
    }

    /// <summary>
    /// The calls through GLX's own lookup, from the library the window already loaded for its
    /// context: the older whole libGL beside it would be half a megabyte more held for four calls.
    /// </summary>
    static bool Load()
    {
        nint f = 0, b = 0, t = 0, r = 0;
        if (NativeLibrary.TryLoad("libGLX.so.0", out var glx) && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var lookup))
        {
            var get = (delegate* unmanaged<byte*, nint>)lookup;
            nint Get(ReadOnlySpan<byte> name) { fixed (byte* p = name) return get(p); }
            f = Get("glFlush\0"u8); b = Get("glBindTexture\0"u8); t = Get("glTexParameteriv\0"u8); r = Get("glReadPixels\0"u8);
        }
        else if (NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            NativeLibrary.TryGetExport(gl, "glFlush", out f); NativeLibrary.TryGetExport(gl, "glBindTexture", out b);
            NativeLibrary.TryGetExport(gl, "glTexParameteriv", out t); NativeLibrary.TryGetExport(gl, "glReadPixels", out r);
        }
        if (f == 0 || b == 0 || t == 0 || r == 0) return false;
        glFlush = (delegate* unmanaged<void>)f;
        glBindTexture = (delegate* unmanaged<int, uint, void>)b;
        glTexParameteriv = (delegate* unmanaged<int, int, int*, void>)t;
        glReadPixels = (delegate* unmanaged<int, int, int, int, int, int, byte*, void>)r;
        return true;
    }

    /// <summary>Hands what is queued so far to the renderer, so a software one rasterises it and frees its bins.</summary>
    public static void Flush() { if (Available) glFlush(); }

    /// <summary>A one-channel texture read as white with that channel as its opacity. Only when <see cref="Available"/>.</summary>
    public static void ReadAsCoverage(uint texture)
    {
        int* swizzle = stackalloc int[] { One, One, One, Red };
        glBindTexture(Texture2D, texture);
        glTexParameteriv(Texture2D, SwizzleRgba, swizzle);
        glBindTexture(Texture2D, 0);
    }

    /// <summary>One pixel of the framebuffer, counted from its bottom left as GL does. Only when <see cref="Available"/>.</summary>
    public static (byte r, byte g, byte b, byte a) ReadPixel(int x, int y)
    {
        byte* px = stackalloc byte[4];
        glReadPixels(x, y, 1, 1, Rgba, UnsignedByte, px);
        return (px[0], px[1], px[2], px[3]);
    }
}
