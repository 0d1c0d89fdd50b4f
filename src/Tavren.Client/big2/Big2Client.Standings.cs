using System.Globalization;
using TavrenWeb.View;

namespace TavrenWeb.Net
{
    /// <summary>The standings of the game just finished, for the result panel: each seat's name,
    /// cards left and points when the game ends, then the money each one won or lost.</summary>
    public partial class Big2Client
    {
        private readonly int[] m_cardsLeft = new int[SEATS];
        private readonly int?[] m_money = new int?[SEATS];
        private int m_winner = -1;

        /// <summary>The game ended: what each seat holds now is its count of cards left.</summary>
        private void NoteFinish()
        {
            m_winner = -1;
            Array.Clear(m_money);
            for (var s = 0; s < SEATS; s++)
            {
                var view = SeatView(s);
                m_cardsLeft[s] = s == m_seat ? currentHand.Count
                    : int.TryParse(view.count?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            }
        }

        /// <summary>A seat's money of the game: won (<paramref name="won"/>) or lost.</summary>
        private void NoteMoney(int seat, int amount, bool won)
        {
            if (won) m_winner = seat;
            m_money[seat] = won ? amount : -Math.Abs(amount);
            result?.ShowStandings(Standings());
        }

        private List<GameResult.Standing> Standings()
        {
            var list = new List<GameResult.Standing>();
            for (var s = 0; s < SEATS; s++)
            {
                var view = SeatView(s);
                var name = view.username?.Text ?? "";
                if (name.Length == 0 || !view.GameObject.ActiveSelf) continue;
                list.Add(new GameResult.Standing(name, m_cardsLeft[s], view.point?.Text ?? "", m_money[s], s == m_winner));
            }
            return list;
        }
    }
}
