/*
 * Holds the rectangle arithmetic behind drawing, culling and clipping, with the far edges and
 * centre derived from corner and size on each read.
 */
using System.Numerics;

namespace Tavren.Engine.Desktop;

/// <summary>An axis-aligned rectangle in design pixels, top-left based.</summary>
internal readonly record struct RectF(float X, float Y, float W, float H)
{
    public static readonly RectF Empty = new(0, 0, 0, 0);

    public float Right => X + W;

    public float Bottom => Y + H;

    public Vector2 Center => new(X + W / 2f, Y + H / 2f);

    public bool IsEmpty => W <= 0f || H <= 0f;

    /// <summary>
    /// Left and top edges are inside, right and bottom outside, so two rectangles sharing an edge
    /// never both contain a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    public RectF Intersect(RectF other)
    {
        float x = MathF.Max(X, other.X);
        float y = MathF.Max(Y, other.Y);
        float r = MathF.Min(Right, other.Right);
        float b = MathF.Min(Bottom, other.Bottom);
        // Disjoint or merely touching inputs give a zero size, which IsEmpty reports.
        return r <= x || b <= y ? new RectF(x, y, 0, 0) : new RectF(x, y, r - x, b - y);
    }

    public static RectF FromCenter(Vector2 center, Vector2 size)
    {
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        return new RectF(center.X - w / 2f, center.Y - h / 2f, w, h);
    }
}
