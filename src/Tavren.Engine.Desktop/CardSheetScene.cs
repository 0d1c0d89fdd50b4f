using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Every card picture on one sheet: the 52 web faces in card-code order, then the 52 Poker13
/// faces in card-value order, then the back; for looking the art over and for picture tests.
/// </summary>
public static class CardSheetScene
{
    public const string Name = "cards";
    public const int Columns = 18;
    public static readonly Vector2 CardSize = new(64, 90);
    public static readonly Vector2 Step = new(70, 110);

    /// <summary>The picture paths in cell order.</summary>
    public static IReadOnlyList<string> Paths { get; } =
    [
        .. Enumerable.Range(0, 52).Select(CardNames.WebPath),
        .. Enumerable.Range(1, 52).Select(CardNames.Poker13Path),
        CardNames.BackPath,
    ];

    public static void Register() => SceneManager.Register(Name, Build);

    public static (float X, float Y, float W, float H) CellRect(int index)
    {
        float x = 10f + index % Columns * Step.X;
        float y = 20f + index / Columns * Step.Y;
        return (x, y, CardSize.X, CardSize.Y);
    }

    public static void Build()
    {
        var root = new GameObject("Sheet") { Size = new Vector2(1280, 720) };
        root.AddComponent<Image>().Color = new Color(28, 112, 64);
        for (int i = 0; i < Paths.Count; i++)
        {
            (float x, float y, float w, float h) = CellRect(i);
            var card = new GameObject("Card" + i, root) { Size = new Vector2(w, h) };
            card.WorldCenter = new Vector2(x + w / 2, y + h / 2);
            card.AddComponent<Image>().Sprite = Resources.LoadSprite(Paths[i]);
        }
    }
}
