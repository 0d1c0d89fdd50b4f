namespace Tavren.Engine.Desktop;

/// <summary>Frame timings for the F3 overlay: averages over the last second of frames.</summary>
internal sealed class FrameStats
{
    public const int Window = 60;

    private readonly float[] _frame = new float[Window];
    private readonly float[] _update = new float[Window];
    private readonly float[] _draw = new float[Window];
    private int _count;
    private int _next;

    public float FrameMs => Average(_frame);

    public float UpdateMs => Average(_update);

    public float DrawMs => Average(_draw);

    public int Fps { get; set; }

    public bool Visible { get; set; }

    public void Add(float frameMs, float updateMs, float drawMs)
    {
        _frame[_next] = frameMs;
        _update[_next] = updateMs;
        _draw[_next] = drawMs;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    private float Average(float[] values)
    {
        if (_count == 0)
        {
            return 0f;
        }

        float sum = 0f;
        for (int i = 0; i < _count; i++)
        {
            sum += values[i];
        }

        return sum / _count;
    }

    public string[] Lines() =>
    [
        FormattableString.Invariant($"FPS {Fps}"),
        FormattableString.Invariant($"frame {FrameMs:0.00} ms"),
        FormattableString.Invariant($"update {UpdateMs:0.00} ms"),
        FormattableString.Invariant($"draw {DrawMs:0.00} ms"),
    ];
}
