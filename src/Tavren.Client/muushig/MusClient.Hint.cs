using Tavren.Rules;
using Tavren.Rules.Muushig;

namespace TavrenWeb.Net
{
    public partial class MusClient
    {
        public const string HINT = "Hint";
        public const string MSG_HINT_PLAY = "Hint: play this deal";
        public const string MSG_HINT_SIT_OUT = "Hint: sit this deal out";
        public const string MSG_HINT_KEEP = "Hint: keep your cards";

        private static readonly MusPlayer s_hintPlayer = new(PlayStrength.Strong);

        /// <summary>
        /// The hint (its control and key H). In the ask round it says whether to play the deal or
        /// sit it out; in a replacement it selects the cards to change (in the trump exchange the
        /// card to give for the trump card), or says to keep them; on the own turn it selects the
        /// suggested legal card. The player may change the selection before confirming.
        /// </summary>
        public void OnClickHint()
        {
            if (!IsSeat(m_seat) || currentHand.Count == 0 || trump == 0) return;
            var trumpSuit = trump % 4;
            if (Shown(ENTER))
            {
                var play = s_hintPlayer.Accept(currentHand, trump, mayRefuse: Shown(LEAVE), isDealer: dealer == m_seat);
                TableCore.ShowMessage(TableCore.Text(play ? MSG_HINT_PLAY : MSG_HINT_SIT_OUT), 1.5f);
                return;
            }
            int[]? cards = null;
            if (Shown(CHANGE) && state == MusState.CARD_REPLACING) cards = s_hintPlayer.Replace(currentHand, trumpSuit, left);
            else if (Shown(CHANGE) && state == MusState.TRUMP_REPLACING)
                cards = s_hintPlayer.ExchangeTrump(currentHand, trump) is { } give ? new[] { give } : Array.Empty<int>();
            else if (Shown(PLAY) && state == MusState.TURN) cards = new[] { s_hintPlayer.Play(currentHand, prevHand, trumpSuit) };
            if (cards == null) return;
            SelectOnly(cards);
            if (cards.Length == 0) TableCore.ShowMessage(TableCore.Text(MSG_HINT_KEEP), 1.5f);
        }

        private bool Shown(string control) => Control(control) is { ActiveInHierarchy: true };

        /// <summary>Selects exactly <paramref name="cards"/> in the own hand.</summary>
        private void SelectOnly(IReadOnlyCollection<int> cards)
        {
            if (OwnView == null) return;
            foreach (var select in new[] { false, true })
            {
                foreach (var slot in OwnView.handCards)
                {
                    if (!slot.GameObject.ActiveSelf || !int.TryParse(slot.GameObject.Name, out var code)) continue;
                    if (cards.Contains(code) == select && selectedHand.Contains(code) != select) selectCard(slot.GameObject);
                }
            }
        }
    }
}
