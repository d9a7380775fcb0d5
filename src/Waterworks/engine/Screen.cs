namespace Waterworks.Engine;

/// <summary>The window in pixels and the part of it not covered by notches (the whole of it here).</summary>
public static class Screen
{
    public static int width { get; set; } = 1080;
    public static int height { get; set; } = 1920;
    /// <summary>Origin at the bottom left, in pixels.</summary>
    public static Rect safeArea => safeAreaOverride ?? new Rect(0, 0, width, height);
    public static Rect? safeAreaOverride { get; set; }
}
