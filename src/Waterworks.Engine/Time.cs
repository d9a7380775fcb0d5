namespace Waterworks.Engine;

/// <summary>Frame time, clock time and time scale of the running engine.</summary>
public static class Time
{
    public static float deltaTime => Engine.Current.deltaTime;
    public static float unscaledDeltaTime => Engine.Current.unscaledDeltaTime;
    /// <summary>Game time since start (scaled).</summary>
    public static float time => (float)Engine.Current.time;
    /// <summary>Game time since start (scaled), without the rounding of a float.</summary>
    public static double timeAsDouble => Engine.Current.time;
    public static float unscaledTime => (float)Engine.Current.unscaledTime;
    public static int frameCount => Engine.Current.frameCount;
    public static float timeScale
    {
        get => Engine.Current.timeScale;
        set => Engine.Current.timeScale = Math.Max(0f, value);
    }
    /// <summary>The wall clock; tests swap in a <see cref="ManualClock"/>.</summary>
    public static TimeProvider Clock
    {
        get => Engine.Current.clock;
        set => Engine.Current.clock = value;
    }
    public static DateTime Now => Clock.GetLocalNow().DateTime;
}

