/*
 * Stands in for a drawing backend so that tests can read back, in order, what a drawer asked for.
 * Each draw method appends a Call stamped with the clip in force at that moment, so SetClip has to
 * come before the draws it governs. Text width follows a fixed formula and the pictures on hand
 * are just the paths in Known, so no image has to be loaded.
 */
using System.Numerics;

namespace Tavren.Engine.Desktop.Tests;

/// <summary>Records what the drawer asks for; text is 10 px per character at size 20.</summary>
internal sealed class RecordingSink : IDrawSink
{
    public sealed record Call(string Kind, RectF Rect, Color Color, string? Text = null, RectF? Clip = null, Sprite? Sprite = null, RectF? Uv = null, int Points = 0, float Radius = 0f);

    public List<Call> Calls { get; } = [];

    public RectF? CurrentClip { get; private set; }

    /// <summary>Paths of sprites the test pretends to have pictures for.</summary>
    public HashSet<string> Known { get; } = [];

    public void SetClip(RectF? clip) => CurrentClip = clip;

    public void Rect(RectF rect, float cornerRadius, Color color) => Calls.Add(new("rect", rect, color, Clip: CurrentClip, Radius: cornerRadius));

    public void RectOutline(RectF rect, float cornerRadius, float thickness, Color color) => Calls.Add(new("outline", rect, color, Clip: CurrentClip));

    public void Sprite(Sprite sprite, RectF dest, RectF uv, Color tint) => Calls.Add(new("sprite", dest, tint, Clip: CurrentClip, Sprite: sprite, Uv: uv));

    public void Fan(Sprite? sprite, RectF dest, IReadOnlyList<Vector2> fan, Color tint) => Calls.Add(new("fan", dest, tint, Clip: CurrentClip, Sprite: sprite, Points: fan.Count));

    public void Text(string line, Vector2 topLeft, float size, bool bold, Color color) =>
        Calls.Add(new("text", new RectF(topLeft.X, topLeft.Y, MeasureText(line, size, bold), FontLibrary.LineHeight(size)), color, line, CurrentClip));

    /// <summary>
    /// Counts runes, not UTF-16 units, so a surrogate pair is one character; "abcd" at size 20
    /// gives 4 * 20 / 2 = 40, bold or not.
    /// </summary>
    public float MeasureText(string text, float size, bool bold) => text.EnumerateRunes().Count() * size / 2f;

    public bool CanDraw(Sprite sprite) => Known.Contains(sprite.Path);

    /// <summary>
    /// Filtered anew on each enumeration, so clearing Calls empties it too.
    /// </summary>
    public IEnumerable<Call> Texts => Calls.Where(c => c.Kind == "text");
}
