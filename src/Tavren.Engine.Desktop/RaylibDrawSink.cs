using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavren.Engine.Desktop;

/// <summary>
/// The backend's texture behind a <see cref="Sprite"/>. A generated picture's texture is painted
/// when it is first needed: <see cref="RaylibDrawSink.CanDraw"/> asks for it while a frame is
/// taken down, before anything is drawn into the canvas (painting uses a render target of its own).
/// </summary>
internal sealed class TextureHandle
{
    private Func<Texture2D>? m_paint;
    private Texture2D m_texture;

    public TextureHandle(Texture2D texture) => m_texture = texture;

    public TextureHandle(Func<Texture2D> paint) => m_paint = paint;

    /// <summary>Whether the texture exists yet.</summary>
    public bool IsPainted => m_paint is null;

    /// <summary>The texture, painted now if it was not yet.</summary>
    public Texture2D Texture
    {
        get
        {
            if (m_paint is { } paint)
            {
                m_texture = paint();
                m_paint = null;
            }

            return m_texture;
        }
    }
}

/// <summary>Draws with raylib into the current target (the design-size render texture).</summary>
internal sealed class RaylibDrawSink(FontLibrary fonts) : IDrawSink
{
    private RectF? m_clip;
    private bool m_scissor;

    public FontLibrary Fonts { get; } = fonts;

    /// <summary>When set, nothing is drawn outside it (a frame that redraws only what changed); clips are cut to it.</summary>
    public RectF? Bound { get; set; }

    /// <summary>Lifts the clip and the bound; called before the canvas is left.</summary>
    public void EndClip()
    {
        Bound = null;
        if (m_scissor)
        {
            Raylib.EndScissorMode();
        }

        m_scissor = false;
        m_clip = null;
    }

    internal static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    public void SetClip(RectF? clip)
    {
        if (Bound is { } bound)
        {
            clip = clip is { } inner ? inner.Intersect(bound) : bound;
        }

        if (clip == m_clip && m_scissor == clip.HasValue)
        {
            return;
        }

        if (m_scissor)
        {
            Raylib.EndScissorMode();
        }

        m_clip = clip;
        m_scissor = clip.HasValue;
        if (clip is { } c)
        {
            int x = (int)MathF.Floor(c.X);
            int y = (int)MathF.Floor(c.Y);
            int r = (int)MathF.Ceiling(c.Right);
            int b = (int)MathF.Ceiling(c.Bottom);
            Raylib.BeginScissorMode(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
        }
    }

    public void Rect(RectF rect, float cornerRadius, Color color)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.W, rect.H);
        float min = MathF.Min(rect.W, rect.H);
        if (cornerRadius > 0.5f && min > 1f)
        {
            Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * cornerRadius / min), Segments(cornerRadius), ToRaylib(color));
        }
        else
        {
            Raylib.DrawRectangleRec(r, ToRaylib(color));
        }
    }

    public void RectOutline(RectF rect, float cornerRadius, float thickness, Color color)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.W, rect.H);
        float min = MathF.Min(rect.W, rect.H);
        if (cornerRadius > 0.5f && min > 1f)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, MathF.Min(1f, 2f * cornerRadius / min), Segments(cornerRadius), thickness, ToRaylib(color));
        }
        else
        {
            Raylib.DrawRectangleLinesEx(r, thickness, ToRaylib(color));
        }
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    /// <summary>Whether the sprite has a texture; a generated picture is painted here, the first time it is drawn.</summary>
    public bool CanDraw(Sprite sprite) => sprite.Handle is TextureHandle h && h.Texture.Id != 0;

    public void Sprite(Sprite sprite, RectF dest, RectF uv, Color tint)
    {
        if (sprite.Handle is not TextureHandle h)
        {
            return;
        }

        Texture2D t = h.Texture;
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.W * t.Width, uv.H * t.Height);
        Raylib.DrawTexturePro(t, src, new Rectangle(dest.X, dest.Y, dest.W, dest.H), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void Fan(Sprite? sprite, RectF dest, IReadOnlyList<Vector2> fan, Color tint)
    {
        if (fan.Count < 3)
        {
            return;
        }

        Texture2D? texture = sprite?.Handle is TextureHandle h ? h.Texture : null;
        RColor c = ToRaylib(tint);
        // rlgl's Begin starts a new draw call on the default texture when the mode changes,
        // and SetTexture may start one in the previous mode: set the texture on both sides.
        uint id = texture?.Id ?? Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vector2 center = fan[0];
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            Vector2 a = fan[i], b = fan[i + 1];
            // raylib culls triangles wound the other way on screen.
            float cross = (a.X - center.X) * (b.Y - center.Y) - (a.Y - center.Y) * (b.X - center.X);
            if (cross > 0f)
            {
                (a, b) = (b, a);
            }

            Vertex(center, dest, texture is not null);
            Vertex(a, dest, texture is not null);
            Vertex(b, dest, texture is not null);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 unit, RectF dest, bool textured)
    {
        if (textured)
        {
            Rlgl.TexCoord2f(unit.X, unit.Y);
        }
        else
        {
            Rlgl.TexCoord2f(0f, 0f);
        }

        Rlgl.Vertex2f(dest.X + unit.X * dest.W, dest.Y + unit.Y * dest.H);
    }

    public void Text(string line, Vector2 topLeft, float size, bool bold, Color color) =>
        Fonts.DrawLine(line, topLeft, size, bold, ToRaylib(color));

    public float MeasureText(string text, float size, bool bold) => Fonts.Measure(text, size, bold);
}
