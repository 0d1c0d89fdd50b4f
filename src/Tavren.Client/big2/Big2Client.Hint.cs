using Tavren.Rules;
using Tavren.Rules.Big2;

namespace TavrenWeb.Net
{
    public partial class Big2Client
    {
        public const string HINT = "Hint";
        public const string MSG_HINT_PASS = "Hint: pass";

        private static readonly ClimbingPlayer s_hintPlayer = new(PlayStrength.Strong);

        /// <summary>The play the hint suggests on the own turn (null: pass; empty: no suggestion now).</summary>
        public int[]? SuggestedPlay()
        {
            if (!isPlay || !IsSeat(m_seat) || plyrsGo != m_seat || currentHand.Count == 0) return Array.Empty<int>();
            var last = prevHands.Count > 0 ? prevHands[^1] : Array.Empty<int>();
            var lead = last.Length == 0 || m_lastPlayer == m_seat;
            Big2Hand? toBeat = lead ? null : Big2Rules.Classify(last);
            if (!lead && toBeat == null) return null;
            var opening = lead && prevHands.All(h => h.Length == 0) && currentHand.Contains(CardCode.ThreeOfDiamonds);
            var others = new List<int>();
            for (var k = 1; k < SEATS; k++)
            {
                var view = SeatView((m_seat + k) % SEATS);
                if (view.GameObject.ActiveSelf && int.TryParse(view.count?.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0) others.Add(n);
            }
            return s_hintPlayer.Choose(currentHand, toBeat, opening, new ClimbingTable(others, Array.Empty<int>()));
        }

        /// <summary>
        /// The hint (its control and key H): on the own turn it selects the suggested legal play
        /// in the hand, which the player may change before playing; when passing is the advice it
        /// says so and lowers the cards.
        /// </summary>
        public void OnClickHint()
        {
            var play = SuggestedPlay();
            if (play is { Length: 0 }) return;
            OnClickReset();
            if (play == null)
            {
                TableCore.ShowMessage(TableCore.Text(MSG_HINT_PASS), 1.5f);
                return;
            }
            foreach (var code in play)
            {
                var name = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var slot = seats[0].handCards.FirstOrDefault(s => s.GameObject.ActiveSelf && s.GameObject.Name == name);
                if (slot != null) selectCard(slot.GameObject);
            }
        }
    }
}
