namespace Waterworks.Engine;

/// <summary>The window in pixels and the part of it not covered by notches (the whole of it here).</summary>
public static class Screen
{
    sealed class State
    {
        public int width = 1080, height = 1920;
        public Rect? safeAreaOverride;
    }

    static State S => Engine.World.Get(() => new State());

    public static int width { get => S.width; set => S.width = value; }
    public static int height { get => S.height; set => S.height = value; }
    /// <summary>Origin at the bottom left, in pixels.</summary>
    public static Rect safeArea => S.safeAreaOverride ?? new Rect(0, 0, S.width, S.height);
    public static Rect? safeAreaOverride { get => S.safeAreaOverride; set => S.safeAreaOverride = value; }
}
