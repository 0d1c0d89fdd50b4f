using System.Diagnostics;

namespace Tavren.Engine;

/// <summary>Runs frames. Backends derive from it and call <see cref="Frame"/> once per displayed frame.</summary>
public abstract class EngineHost
{
    private readonly Stopwatch m_real = Stopwatch.StartNew();

    protected EngineHost()
    {
        Current = this;
        MainThread.Bind();
    }

    /// <summary>The host created last.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>Seconds of real time since the host started; read at the start of every frame.</summary>
    protected virtual double RealTimeNow => m_real.Elapsed.TotalSeconds;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (unscaled).</summary>
    public void Frame(float dt) => FrameLoop.RunFrame(dt, RealTimeNow);

    internal void FrameExact(double dt, double? snapUnscaled, double? snapNow) =>
        FrameLoop.RunFrame(dt, RealTimeNow, snapUnscaled, snapNow);
}

/// <summary>A host without a window, driven by a virtual clock. Creating one wipes the world.</summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost()
    {
        FrameLoop.Reset();
    }

    /// <summary>Seconds added to the virtual real clock (the real clock is unscaled time plus this).</summary>
    public double RealTimeOffset { get; set; }

    protected override double RealTimeNow => Time.UnscaledD + RealTimeOffset;

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = 1 / 60f) => Frame(dt);

    /// <summary>Runs several frames of <paramref name="dt"/>.</summary>
    public void Steps(int frames, float dt = 1 / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Frames of <paramref name="dt"/> until exactly <paramref name="seconds"/> of unscaled time passed (the last one shortened).</summary>
    public void Advance(float seconds, float dt = 1 / 60f)
    {
        if (dt <= 0) throw new ArgumentOutOfRangeException(nameof(dt));
        double start = Time.UnscaledD;
        double target = start + seconds;
        double nowTarget = Time.NowD + seconds * (double)Time.TimeScale;
        while (target - Time.UnscaledD > 1e-9)
        {
            double step = Math.Min(dt, target - Time.UnscaledD);
            bool last = target - (Time.UnscaledD + step) <= 1e-9;
            FrameExact(step, last ? target : null, last ? nowTarget : null);
        }
    }

    /// <summary>
    /// Pumps frames in real time (about 1 ms apart, the clock advanced by the real time elapsed, in
    /// steps of at most <paramref name="dt"/>) until <paramref name="condition"/> holds; false on timeout.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout, float dt = 1 / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (true)
        {
            if (condition()) return true;
            if (sw.Elapsed > timeout) return false;
            Thread.Sleep(1);
            double now = sw.Elapsed.TotalSeconds;
            double elapsed = now - last;
            last = now;
            do
            {
                double step = Math.Min(dt, elapsed);
                Frame((float)step);
                elapsed -= step;
            } while (elapsed > 1e-6 && !condition());
        }
    }
}
