using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Model;
using TavrenWeb.View;

namespace Tavren.Scenes;

/// <summary>
/// Draws a move row's card column card by card, each in its suit's ink (hearts and diamonds red,
/// clubs and spades light), in cells of one width so the cards line up from row to row. The
/// column's own label keeps its text and is drawn clear.
/// </summary>
public sealed class SuitInk : Behaviour
{
    public const int CELLS = 13;
    public static readonly Color RedInk = Color.FromHex("#FF8A80");
    public static readonly Color BlackInk = Color.FromHex("#EAF2FF");

    public CardHistoryItem? row;
    public Label? column;
    /// <summary>Whether the column shows the hand left (else the cards played).</summary>
    public bool handLeft;
    public Label[] cells = [];

    private string? m_seen;

    protected override void LateUpdate()
    {
        if (column == null || row?.history == null || ReferenceEquals(column.Text, m_seen)) return;
        m_seen = column.Text;
        column.Color = column.Color.WithAlpha(0f);
        var codes = (handLeft ? row.history.leftcards : row.history.putcards) ?? [];
        for (var i = 0; i < cells.Length; i++)
        {
            var shown = i < codes.Length && WebCards.IsCard(codes[i]);
            cells[i].Text = shown ? HistoryDialog.CardText(codes[i]) : "";
            if (shown) cells[i].Color = WebCards.Suit(codes[i]) is 0 or 2 ? RedInk : BlackInk;
        }
    }

    /// <summary>Lays <see cref="CELLS"/> cells over the column label named <paramref name="name"/> of a move row.</summary>
    public static SuitInk Add(GameObject moveRow, string name, bool handLeft, int fontSize)
    {
        var label = moveRow.Find(name)!.GetComponent<Label>()!;
        var node = label.GameObject;
        var ink = node.AddComponent<SuitInk>();
        ink.row = moveRow.GetComponent<CardHistoryItem>();
        ink.column = label;
        ink.handLeft = handLeft;
        var cells = handLeft ? CELLS : 5;
        var step = node.Size.X / cells;
        ink.cells = new Label[cells];
        for (var i = 0; i < cells; i++)
            ink.cells[i] = Theme.Text(node, "Cell" + i, "", new Vector2(-node.Size.X / 2 + step * (i + 0.5f), 0), new Vector2(step + 6, node.Size.Y), fontSize, BlackInk, bold: true);
        return ink;
    }
}
