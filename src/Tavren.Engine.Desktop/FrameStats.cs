/*
 * Keeps three parallel ring buffers, one slot in each filled per Add, and works out their means
 * afresh at every read, which Lines formats as text.
 */
namespace Tavren.Engine.Desktop;

/// <summary>Frame timings for the F3 overlay: averages over the last second of frames.</summary>
internal sealed class FrameStats
{
    public const int Window = 60;

    private readonly float[] m_frame = new float[Window];
    private readonly float[] m_update = new float[Window];
    private readonly float[] m_draw = new float[Window];
    private int m_count;
    private int m_next;

    public float FrameMs => Average(m_frame);

    public float UpdateMs => Average(m_update);

    public float DrawMs => Average(m_draw);

    /// <summary>
    /// Set by the caller; Add leaves it alone, so it need not agree with FrameMs.
    /// </summary>
    public int Fps { get; set; }

    public bool Visible { get; set; }

    public void Add(float frameMs, float updateMs, float drawMs)
    {
        m_frame[m_next] = frameMs;
        m_update[m_next] = updateMs;
        m_draw[m_next] = drawMs;
        // After slot 59 comes slot 0, the oldest sample.
        m_next = (m_next + 1) % Window;
        m_count = Math.Min(m_count + 1, Window);
    }

    private float Average(float[] values)
    {
        // With no samples, 0f / 0 below would give NaN.
        if (m_count == 0)
        {
            return 0f;
        }

        float sum = 0f;
        // Until the buffer fills, samples occupy slots 0 to m_count - 1, so unwritten zeros stay
        // out of the mean.
        for (int i = 0; i < m_count; i++)
        {
            sum += values[i];
        }

        return sum / m_count;
    }

    public string[] Lines() =>
    [
        FormattableString.Invariant($"FPS {Fps}"),
        FormattableString.Invariant($"frame {FrameMs:0.00} ms"),
        FormattableString.Invariant($"update {UpdateMs:0.00} ms"),
        FormattableString.Invariant($"draw {DrawMs:0.00} ms"),
    ];
}
