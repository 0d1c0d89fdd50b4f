using System.Numerics;

namespace Tavren.Engine.Desktop;

/// <summary>The part of an image that a fill amount leaves visible, in unit coordinates (0..1, y down).</summary>
internal static class FillGeometry
{
    /// <summary>Horizontal fill grows from the left (from the right when reversed).</summary>
    public static RectF Horizontal(float amount, bool reverse)
    {
        float a = Math.Clamp(amount, 0f, 1f);
        return reverse ? new RectF(1f - a, 0f, a, 1f) : new RectF(0f, 0f, a, 1f);
    }

    /// <summary>Vertical fill grows from the bottom (from the top when reversed).</summary>
    public static RectF Vertical(float amount, bool reverse)
    {
        float a = Math.Clamp(amount, 0f, 1f);
        return reverse ? new RectF(0f, 0f, 1f, a) : new RectF(0f, 1f - a, 1f, a);
    }

    /// <summary>
    /// A radial fill as a triangle fan: the centre, then points on the border from twelve o'clock
    /// sweeping clockwise (counter-clockwise when reversed) through <paramref name="amount"/> of a
    /// full turn, with the square's corners where the sweep passes them.
    /// </summary>
    public static int Radial(float amount, bool reverse, List<Vector2> fan)
    {
        fan.Clear();
        float a = Math.Clamp(amount, 0f, 1f);
        if (a <= 0f)
        {
            return 0;
        }

        var center = new Vector2(0.5f, 0.5f);
        fan.Add(center);
        float end = a * MathF.Tau;
        fan.Add(Border(0f, reverse));
        // Corners lie at 45, 135, 225 and 315 degrees from twelve o'clock.
        for (int k = 0; k < 4; k++)
        {
            float corner = MathF.PI / 4f + k * MathF.PI / 2f;
            if (corner < end)
            {
                fan.Add(Border(corner, reverse));
            }
        }

        fan.Add(Border(end, reverse));
        return fan.Count - 2;
    }

    /// <summary>
    /// A radial fill of the ellipse inscribed in the unit square (a round image): the centre, then
    /// points on the ellipse from twelve o'clock through <paramref name="amount"/> of a turn.
    /// </summary>
    public static int RadialRound(float amount, bool reverse, List<Vector2> fan)
    {
        fan.Clear();
        float a = Math.Clamp(amount, 0f, 1f);
        if (a <= 0f)
        {
            return 0;
        }

        const int fullTurnSteps = 72;
        float end = a * MathF.Tau;
        int steps = Math.Max(1, (int)MathF.Ceiling(a * fullTurnSteps));
        fan.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= steps; i++)
        {
            float angle = end * i / steps;
            float dx = MathF.Sin(angle) * (reverse ? -1f : 1f);
            fan.Add(new Vector2(0.5f + 0.5f * dx, 0.5f - 0.5f * MathF.Cos(angle)));
        }

        return fan.Count - 2;
    }

    private static Vector2 Border(float angle, bool reverse)
    {
        float dx = MathF.Sin(angle) * (reverse ? -1f : 1f);
        float dy = -MathF.Cos(angle);
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + dx * t, 0.5f + dy * t);
    }

    /// <summary>
    /// A rounded rectangle as a triangle fan in unit coordinates: the centre, then the border
    /// clockwise from the top edge, each corner an arc of <paramref name="segments"/> steps;
    /// <paramref name="rx"/> and <paramref name="ry"/> are the corner radius as shares of width and height.
    /// </summary>
    public static void RoundedRect(float rx, float ry, int segments, List<Vector2> fan)
    {
        fan.Clear();
        rx = Math.Clamp(rx, 0f, 0.5f);
        ry = Math.Clamp(ry, 0f, 0.5f);
        fan.Add(new Vector2(0.5f, 0.5f));
        (float Cx, float Cy, float Start)[] corners =
        [
            (1f - rx, ry, -MathF.PI / 2f),      // top-right
            (1f - rx, 1f - ry, 0f),             // bottom-right
            (rx, 1f - ry, MathF.PI / 2f),       // bottom-left
            (rx, ry, MathF.PI),                 // top-left
        ];
        foreach ((float cx, float cy, float start) in corners)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = start + i * (MathF.PI / 2f) / segments;
                fan.Add(new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
            }
        }

        fan.Add(fan[1]);
    }
}
