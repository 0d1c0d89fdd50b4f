using System.Numerics;

namespace Tavren.Engine.Desktop;

/// <summary>What the scene drawer asks of a graphics backend (raylib in the window; a recorder in tests).</summary>
internal interface IDrawSink
{
    /// <summary>Limits drawing to <paramref name="clip"/>, or lifts the limit with null.</summary>
    void SetClip(RectF? clip);

    void Rect(RectF rect, float cornerRadius, Color color);

    void RectOutline(RectF rect, float cornerRadius, float thickness, Color color);

    /// <summary>Draws the part <paramref name="uv"/> (unit coordinates) of a sprite into <paramref name="dest"/>.</summary>
    void Sprite(Sprite sprite, RectF dest, RectF uv, Color tint);

    /// <summary>A triangle fan given in unit coordinates of <paramref name="dest"/>, textured when a sprite is given.</summary>
    void Fan(Sprite? sprite, RectF dest, IReadOnlyList<Vector2> fan, Color tint);

    void Text(string line, Vector2 topLeft, float size, bool bold, Color color);

    float MeasureText(string text, float size, bool bold);

    /// <summary>Whether the sprite has a picture this backend can draw.</summary>
    bool CanDraw(Sprite sprite);
}
