namespace Tavren.Engine;

/// <summary>The frame clock: engine (scaled) time, unscaled time and real time.</summary>
public static class Time
{
    internal static double NowD;
    internal static double UnscaledD;
    internal static double RealD;
    private static float s_timeScale = 1f;

    /// <summary>Engine seconds since start, scaled by <see cref="TimeScale"/>.</summary>
    public static float Now => (float)NowD;
    public static float DeltaTime { get; private set; }
    public static float UnscaledTime => (float)UnscaledD;
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Real seconds since start (the host's real clock, read at the start of the frame).</summary>
    public static float RealtimeSinceStartup => (float)RealD;
    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static void BeginFrame(double dt, double realNow, double? snapUnscaledTo)
    {
        if (dt < 0 || double.IsNaN(dt)) dt = 0;
        FrameCount++;
        double scaled = dt * s_timeScale;
        UnscaledD += dt;
        if (snapUnscaledTo is { } snap && Math.Abs(UnscaledD - snap) < 1e-9) UnscaledD = snap;
        NowD += scaled;
        DeltaTime = (float)scaled;
        UnscaledDeltaTime = (float)dt;
        RealD = realNow;
    }

    internal static void SnapNow(double target)
    {
        if (Math.Abs(NowD - target) < 1e-9) NowD = target;
    }

    internal static void Reset()
    {
        NowD = UnscaledD = RealD = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        FrameCount = 0;
        s_timeScale = 1f;
    }
}
