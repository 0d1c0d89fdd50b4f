using System.Numerics;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Fits the fixed design canvas into a window of any size: uniform scale, centred, bars on the
/// two sides that are left over.
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float DesignWidth, float DesignHeight)
{
    public const int DesignWidthPx = 1280;
    public const int DesignHeightPx = 720;

    public static Letterbox Fit(int windowWidth, int windowHeight, int designWidth = DesignWidthPx, int designHeight = DesignHeightPx)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0f, 0f, 0f, designWidth, designHeight);
        }

        float scale = MathF.Min(windowWidth / (float)designWidth, windowHeight / (float)designHeight);
        float w = designWidth * scale;
        float h = designHeight * scale;
        return new Letterbox(scale, (windowWidth - w) / 2f, (windowHeight - h) / 2f, designWidth, designHeight);
    }

    /// <summary>Where the canvas lands in the window: x, y, width, height.</summary>
    public (float X, float Y, float W, float H) Target => (OffsetX, OffsetY, DesignWidth * Scale, DesignHeight * Scale);

    /// <summary>Window pixel to design pixel. Points on the bars map outside the canvas.</summary>
    public Vector2 ToDesign(Vector2 window) =>
        Scale <= 0f ? new Vector2(-1f, -1f) : new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public bool IsOnCanvas(Vector2 design) =>
        design.X >= 0f && design.Y >= 0f && design.X < DesignWidth && design.Y < DesignHeight;
}
