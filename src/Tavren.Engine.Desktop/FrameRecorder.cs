using System.Numerics;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Takes down what the drawer asks for in one frame, so the host can tell a frame that changes
/// nothing (the very calls of the frame it last drew) and leave the screen as it is; a frame that
/// changes something is played into the real sink. Measuring goes straight to the real sink.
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
    private int m_drawnPointCount;

    /// <summary>Starts a frame.</summary>
    public void Begin()
    {
        m_calls.Clear();
        m_pointCount = 0;
    }

    /// <summary>Whether the frame taken down since <see cref="Begin"/> asks for exactly what the frame last played did.</summary>
    public bool SameAsPlayed =>
        m_calls.Count == m_drawn.Count
        && m_pointCount == m_drawnPointCount
        && System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_calls).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_drawn))
        && m_points.AsSpan(0, m_pointCount).SequenceEqual(m_drawnPoints.AsSpan(0, m_pointCount));

    /// <summary>Draws the frame taken down into the real sink; it becomes the one later frames are compared with.</summary>
    public void Play()
    {
        foreach (Call c in m_calls)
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

        (m_calls, m_drawn) = (m_drawn, m_calls);
        (m_points, m_drawnPoints) = (m_drawnPoints, m_points);
        m_drawnPointCount = m_pointCount;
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
