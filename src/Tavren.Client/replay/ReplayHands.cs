using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Replay;

/// <summary>
/// The other seats' cards face up, in a small row beside each seat, while a replay whose deal
/// is known runs; with only the moves the rows stay hidden and the seats keep their card backs.
/// </summary>
public sealed class ReplayHands : Behaviour
{
    /// <summary>One row of card images per seat view (view 0, the own seat, has none; scene data).</summary>
    public Image[]?[] rows = [];

    /// <summary>The picture of a card of the game.</summary>
    public Func<int, string> spritePath = code => TavrenWeb.Net.Big2Cards.SpritePath(code);

    /// <summary>The order the cards are laid out in (the game's own sort).</summary>
    public Func<IEnumerable<int>, IEnumerable<int>> order = cards => cards.Order();

    /// <summary>True while something of the table lies over the rows (its result panel); they step aside meanwhile.</summary>
    public Func<bool>? covered;

    private bool[] m_shown = [];

    protected override void LateUpdate()
    {
        bool hide = covered?.Invoke() == true;
        for (int v = 0; v < rows.Length && v < m_shown.Length; v++)
        {
            if (rows[v] is not { Length: > 0 } row || row[0].GameObject.Parent is not { } parent) continue;
            bool want = m_shown[v] && !hide;
            if (parent.ActiveSelf != want) parent.SetActive(want);
        }
    }

    public void Show(GameReplay replay, ReplayTable table, Func<int, int> viewOf)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(viewOf);
        var shown = m_shown = new bool[rows.Length];
        for (int seat = 0; seat < table.SeatCount; seat++)
        {
            if (seat == replay.Viewer || !replay.HandsKnown || table.Hands[seat] is not { } hand) continue;
            int view = viewOf(seat);
            if (view <= 0 || view >= rows.Length || rows[view] is not { } row) continue;
            shown[view] = true;
            var cards = order(hand).ToArray();
            for (int i = 0; i < row.Length; i++)
            {
                bool has = i < cards.Length;
                row[i].GameObject.SetActive(has);
                if (has) row[i].Sprite = Resources.LoadSprite(spritePath(cards[i]));
            }
            shown[view] = cards.Length > 0;
        }
        LateUpdate();
    }
}
