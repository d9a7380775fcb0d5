using System.Runtime.InteropServices;

namespace Waterworks.Engine;

/// <summary>
/// The few OpenGL calls raylib does not pass on, made straight into the system's library
/// with the window's context current. Linux only; elsewhere <see cref="Available"/> is false
/// and the callers keep to what raylib offers.
/// </summary>
static class SystemGl
{
    const string Lib = "libGL.so.1";
    const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    [DllImport(Lib, EntryPoint = "glFlush")] static extern void GlFlush();
    [DllImport(Lib, EntryPoint = "glBindTexture")] static extern void GlBindTexture(int target, uint texture);
    [DllImport(Lib, EntryPoint = "glTexParameteriv")] static extern unsafe void GlTexParameteriv(int target, int name, int* values);
    [DllImport(Lib, EntryPoint = "glReadPixels")] static extern unsafe void GlReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);
    const int Rgba = 0x1908, UnsignedByte = 0x1401;

    static int state; // 0 not tried, 1 there, -1 not there

    public static bool Available
    {
        get
        {
            if (state == 0)
            {
                state = -1;
                if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad(Lib, out var h))
                {
                    bool all = NativeLibrary.TryGetExport(h, "glFlush", out _) && NativeLibrary.TryGetExport(h, "glBindTexture", out _)
                        && NativeLibrary.TryGetExport(h, "glTexParameteriv", out _) && NativeLibrary.TryGetExport(h, "glReadPixels", out _);
                    if (all) state = 1;
                }
            }
            return state == 1;
        }
    }

    /// <summary>Hands what is queued so far to the renderer, so a software one rasterises it and frees its bins.</summary>
    public static void Flush() { if (Available) GlFlush(); }

    /// <summary>A one-channel texture read as white with that channel as its opacity. Only when <see cref="Available"/>.</summary>
    public static unsafe void ReadAsCoverage(uint texture)
    {
        int* swizzle = stackalloc int[] { One, One, One, Red };
        GlBindTexture(Texture2D, texture);
        GlTexParameteriv(Texture2D, SwizzleRgba, swizzle);
        GlBindTexture(Texture2D, 0);
    }

    /// <summary>One pixel of the framebuffer, counted from its bottom left as GL does. Only when <see cref="Available"/>.</summary>
    public static unsafe (byte r, byte g, byte b, byte a) ReadPixel(int x, int y)
    {
        byte* px = stackalloc byte[4];
        GlReadPixels(x, y, 1, 1, Rgba, UnsignedByte, px);
        return (px[0], px[1], px[2], px[3]);
    }
}
