using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Single characters in big black type on white cells, one cell each, for checking that the
/// bundled fonts draw them (and do not fall back to a stand-in mark).
/// </summary>
public static class GlyphScene
{
    public const string Name = "glyphs";
    public const float CellSize = 120f;
    public const float FontSize = 80f;

    /// <summary>The characters in cell order. U+E000 has no glyph anywhere: it shows the stand-in mark.</summary>
    public static readonly string[] Glyphs = ["Ө", "ө", "Ү", "ү", "О", "У", "Ж", "?", "\uE000", "♠", "♥", "♦", "♣", "만", "A", "•"];

    public const int Columns = 8;

    public static void Register() => SceneManager.Register(Name, Build);

    public static (float X, float Y, float W, float H) CellRect(int index)
    {
        float x = 40f + index % Columns * (CellSize + 30f);
        float y = 80f + index / Columns * (CellSize + 60f);
        return (x, y, CellSize, CellSize);
    }

    public static void Build()
    {
        var root = new GameObject("Glyphs");
        root.Size = new Vector2(1280, 720);
        root.AddComponent<Image>().Color = new Color(40, 40, 48);
        for (int i = 0; i < Glyphs.Length; i++)
        {
            (float x, float y, float w, float h) = CellRect(i);
            var cell = new GameObject("Cell" + i, root);
            cell.WorldCenter = new Vector2(x + w / 2, y + h / 2);
            cell.Size = new Vector2(w, h);
            cell.AddComponent<Image>().Color = Color.White;
            var label = cell.AddComponent<Label>();
            label.Text = Glyphs[i];
            label.FontSize = FontSize;
            label.Color = Color.Black;
        }
    }
}
