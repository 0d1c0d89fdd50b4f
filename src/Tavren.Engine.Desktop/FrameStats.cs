namespace Tavren.Engine.Desktop;

/// <summary>Frame timings for the F3 overlay, smoothed over the last second or so.</summary>
internal sealed class FrameStats
{
    private const float Smoothing = 0.05f;

    public float FrameMs { get; private set; }

    public float UpdateMs { get; private set; }

    public float DrawMs { get; private set; }

    public int Fps { get; set; }

    public bool Visible { get; set; }

    public void Add(float frameMs, float updateMs, float drawMs)
    {
        if (FrameMs == 0f && UpdateMs == 0f && DrawMs == 0f)
        {
            (FrameMs, UpdateMs, DrawMs) = (frameMs, updateMs, drawMs);
            return;
        }

        FrameMs += (frameMs - FrameMs) * Smoothing;
        UpdateMs += (updateMs - UpdateMs) * Smoothing;
        DrawMs += (drawMs - DrawMs) * Smoothing;
    }

    public string[] Lines() =>
    [
        FormattableString.Invariant($"FPS {Fps}"),
        FormattableString.Invariant($"frame {FrameMs:0.00} ms"),
        FormattableString.Invariant($"update {UpdateMs:0.00} ms"),
        FormattableString.Invariant($"draw {DrawMs:0.00} ms"),
    ];
}
