using System.Numerics;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Takes down what the drawer asks for in one frame, so the host can tell a frame that changes
/// nothing (the very calls of the frame it last drew) and leave the screen as it is, or one that
/// changes a part of it (<see cref="ChangedRegion"/>) and redraw only that part; the frame is then
/// played into the real sink. Measuring goes straight to the real sink.
/// </summary>
internal sealed class FrameRecorder(IDrawSink target) : IDrawSink
{
    private enum Kind : byte
    {
        Clip,
        NoClip,
        Rect,
        Outline,
        Sprite,
        Fan,
        Text,
    }

    /// <summary>One call: <see cref="Ref"/> is the sprite or the text line; a fan's points are at <see cref="First"/>.</summary>
    private readonly record struct Call(Kind Kind, RectF Rect, RectF Uv, Color Color, float A, float B, object? Ref, int First, int Count);

    private List<Call> m_calls = [];
    private List<Call> m_drawn = [];
    private Vector2[] m_points = new Vector2[64];
    private Vector2[] m_drawnPoints = new Vector2[64];
    private int m_pointCount;
    private readonly List<Call> m_backdrop = [];
    private Vector2[] m_backdropPoints = new Vector2[64];
    private int m_backdropPointCount;
    private int m_backdropVersion;

    /// <summary>Starts a frame.</summary>
    public void Begin()
    {
        m_calls.Clear();
        m_pointCount = 0;
    }

    /// <summary>Whether the frame taken down since <see cref="Begin"/> asks for exactly what the frame last played did.</summary>
    public bool SameAsPlayed => ChangedRegion() is { IsEmpty: true };

    /// <summary>
    /// The part of the canvas where this frame differs from the one last played: empty when they
    /// are the same, null when it is everything (calls added, removed or clipped otherwise).
    /// </summary>
    public RectF? ChangedRegion()
    {
        if (m_calls.Count != m_drawn.Count)
        {
            return null;
        }

        RectF? region = RectF.Empty;
        for (int i = 0; i < m_calls.Count; i++)
        {
            Call now = m_calls[i];
            Call then = m_drawn[i];
            // A fan's points are compared, not where they sit: a fan before it with more or
            // fewer points moves them along.
            if (Same(now, m_points, then, m_drawnPoints))
            {
                continue;
            }

            if (now.Kind != then.Kind || now.Kind is Kind.Clip or Kind.NoClip)
            {
                return null;
            }

            region = Union(Union(region.Value, Bounds(now, m_points)), Bounds(then, m_drawnPoints));
        }

        return region;
    }

    /// <summary>
    /// Whether two calls draw the same. A fan's points are compared, not where they sit: a fan
    /// before it with more or fewer points moves them along.
    /// </summary>
    private static bool Same(Call now, Vector2[] nowPoints, Call then, Vector2[] thenPoints) =>
        now.Equals(then with { First = now.First })
        && (now.Kind != Kind.Fan || nowPoints.AsSpan(now.First, now.Count).SequenceEqual(thenPoints.AsSpan(then.First, then.Count)));

    /// <summary>
    /// The leading calls of the frame taken down that the frame last played began with too, cut
    /// back to where no clip is in force, and how much of the canvas they cover (in canvases:
    /// two full-canvas fills make 2): a start that held for two frames, worth keeping drawn.
    /// </summary>
    public (int Calls, float Cover) SteadyStart()
    {
        int steady = 0;
        float cover = 0f, coverAtSteady = 0f;
        bool clipped = false;
        int n = Math.Min(m_calls.Count, m_drawn.Count);
        for (int i = 0; i < n && Same(m_calls[i], m_points, m_drawn[i], m_drawnPoints); i++)
        {
            Call c = m_calls[i];
            switch (c.Kind)
            {
                case Kind.Clip: clipped = true; break;
                case Kind.NoClip: clipped = false; break;
                default:
                    RectF r = Bounds(c, m_points).Intersect(TreeSnapshot.Canvas);
                    cover += r.W * r.H / (TreeSnapshot.Canvas.W * TreeSnapshot.Canvas.H);
                    break;
            }

            if (!clipped)
            {
                steady = i + 1;
                coverAtSteady = cover;
            }
        }

        return (steady, coverAtSteady);
    }

    /// <summary>
    /// Plays the first <paramref name="count"/> calls of the frame taken down into the real sink
    /// (the caller has it draw into the backdrop) and keeps them as the backdrop's calls; it stays
    /// the frame's backdrop while frames begin with them and <paramref name="version"/> holds.
    /// </summary>
    public void PlayBackdrop(int count, int version)
    {
        m_backdrop.Clear();
        m_backdropPointCount = 0;
        for (int i = 0; i < count; i++)
        {
            Call c = m_calls[i];
            Play(c);
            if (c.Kind == Kind.Fan)
            {
                if (m_backdropPointCount + c.Count > m_backdropPoints.Length)
                {
                    Array.Resize(ref m_backdropPoints, Math.Max(m_backdropPoints.Length * 2, m_backdropPointCount + c.Count));
                }

                m_points.AsSpan(c.First, c.Count).CopyTo(m_backdropPoints.AsSpan(m_backdropPointCount));
                c = c with { First = m_backdropPointCount };
                m_backdropPointCount += c.Count;
            }

            m_backdrop.Add(c);
        }

        m_backdropVersion = version;
    }

    /// <summary>
    /// How many calls at the start of the frame taken down the backdrop holds already drawn: all
    /// of its calls when the frame begins with them and <paramref name="version"/> is the one it
    /// was drawn at, else 0.
    /// </summary>
    public int BackdropCalls(int version)
    {
        if (m_backdrop.Count == 0 || version != m_backdropVersion || m_calls.Count < m_backdrop.Count)
        {
            return 0;
        }

        for (int i = 0; i < m_backdrop.Count; i++)
        {
            if (!Same(m_calls[i], m_points, m_backdrop[i], m_backdropPoints))
            {
                return 0;
            }
        }

        return m_backdrop.Count;
    }

    /// <summary>Forgets the backdrop (its picture is gone).</summary>
    public void DropBackdrop() => m_backdrop.Clear();

    private static RectF Union(RectF a, RectF b)
    {
        if (a.IsEmpty)
        {
            return b;
        }

        if (b.IsEmpty)
        {
            return a;
        }

        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>Where a call may put pixels, with a margin for outlines and smoothing.</summary>
    private RectF Bounds(Call c, Vector2[] points)
    {
        RectF r = c.Rect;
        switch (c.Kind)
        {
            case Kind.Text:
                r = new RectF(r.X, r.Y, target.MeasureText((string)c.Ref!, c.A, c.B != 0f), FontLibrary.LineHeight(c.A));
                break;
            case Kind.Fan when c.Count > 0:
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (Vector2 p in points.AsSpan(c.First, c.Count))
                {
                    x0 = MathF.Min(x0, p.X);
                    y0 = MathF.Min(y0, p.Y);
                    x1 = MathF.Max(x1, p.X);
                    y1 = MathF.Max(y1, p.Y);
                }

                r = new RectF(r.X + x0 * r.W, r.Y + y0 * r.H, (x1 - x0) * r.W, (y1 - y0) * r.H);
                break;
        }

        float margin = 2f + (c.Kind == Kind.Outline ? c.B : 0f);
        return new RectF(r.X - margin, r.Y - margin, r.W + 2 * margin, r.H + 2 * margin);
    }

    /// <summary>
    /// Draws the frame taken down into the real sink (only the calls that can reach
    /// <paramref name="within"/> when it is given: the sink draws nothing outside it anyway); it
    /// becomes the one later frames are compared with.
    /// </summary>
    public void Play(RectF? within = null) => Play(within, 0);

    /// <summary>
    /// As <see cref="Play(RectF?)"/>, from call <paramref name="from"/> on: the calls before it
    /// are on the canvas already (the backdrop, see <see cref="BackdropCalls"/>).
    /// </summary>
    public void Play(RectF? within, int from)
    {
        for (int i = from; i < m_calls.Count; i++)
        {
            Call c = m_calls[i];
            if (within is { } part && c.Kind is not (Kind.Clip or Kind.NoClip) && part.Intersect(Bounds(c, m_points)).IsEmpty)
            {
                continue;
            }

            Play(c);
        }

        (m_calls, m_drawn) = (m_drawn, m_calls);
        (m_points, m_drawnPoints) = (m_drawnPoints, m_points);
    }

    private void Play(Call c)
    {
        switch (c.Kind)
        {
            case Kind.Clip: target.SetClip(c.Rect); break;
            case Kind.NoClip: target.SetClip(null); break;
            case Kind.Rect: target.Rect(c.Rect, c.A, c.Color); break;
            case Kind.Outline: target.RectOutline(c.Rect, c.A, c.B, c.Color); break;
            case Kind.Sprite: target.Sprite((Sprite)c.Ref!, c.Rect, c.Uv, c.Color); break;
            case Kind.Fan: target.Fan(c.Ref as Sprite, c.Rect, new ArraySegment<Vector2>(m_points, c.First, c.Count), c.Color); break;
            case Kind.Text: target.Text((string)c.Ref!, new Vector2(c.Rect.X, c.Rect.Y), c.A, c.B != 0f, c.Color); break;
        }
    }

    public void SetClip(RectF? clip) => m_calls.Add(clip is { } r ? new Call(Kind.Clip, r, default, default, 0, 0, null, 0, 0) : new Call(Kind.NoClip, default, default, default, 0, 0, null, 0, 0));

    public void Rect(RectF rect, float cornerRadius, Color color) => m_calls.Add(new Call(Kind.Rect, rect, default, color, cornerRadius, 0, null, 0, 0));

    public void RectOutline(RectF rect, float cornerRadius, float thickness, Color color) =>
        m_calls.Add(new Call(Kind.Outline, rect, default, color, cornerRadius, thickness, null, 0, 0));

    public void Sprite(Sprite sprite, RectF dest, RectF uv, Color tint) => m_calls.Add(new Call(Kind.Sprite, dest, uv, tint, 0, 0, sprite, 0, 0));

    public void Fan(Sprite? sprite, RectF dest, IReadOnlyList<Vector2> fan, Color tint)
    {
        if (m_pointCount + fan.Count > m_points.Length)
        {
            Array.Resize(ref m_points, Math.Max(m_points.Length * 2, m_pointCount + fan.Count));
        }

        for (int i = 0; i < fan.Count; i++)
        {
            m_points[m_pointCount + i] = fan[i];
        }

        m_calls.Add(new Call(Kind.Fan, dest, default, tint, 0, 0, sprite, m_pointCount, fan.Count));
        m_pointCount += fan.Count;
    }

    public void Text(string line, Vector2 topLeft, float size, bool bold, Color color) =>
        m_calls.Add(new Call(Kind.Text, new RectF(topLeft.X, topLeft.Y, 0, 0), default, color, size, bold ? 1f : 0f, line, 0, 0));

    public float MeasureText(string text, float size, bool bold) => target.MeasureText(text, size, bold);

    public bool CanDraw(Sprite sprite) => target.CanDraw(sprite);
}
