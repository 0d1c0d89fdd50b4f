using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Rules;
using Tavren.Rules.Muushig;
using TavrenWeb.Model;

namespace TavrenWeb.Net
{
    /// <summary>
    /// Plays the Muushig table through its controls, as a player would, with the rules library's
    /// strong Muushig player: in the ask round it enters ("Enter") or sits out ("Leave") by what
    /// the hand and the trump are worth, replaces its weak cards that are not trumps (as many as
    /// the deck holds), takes the trump card as dealer when it is worth more than its weakest
    /// card, and on its turn plays a card the rules allow (following, beating and trumping as they
    /// demand), leading a card nobody can beat when it holds one. A card the server refuses is
    /// followed by the next legal one. A game is one deal; a deal counts as won when it lowered
    /// the own points and lost when it raised them. Put it on a node that survives scene changes.
    /// </summary>
    public sealed class MusAutoPlayer : Behaviour, ITableAutoPlayer
    {
        private static ILogger ms_log => Log.For<MusAutoPlayer>();

        /// <summary>Engine seconds to wait for the server's answer to a card or a replacement.</summary>
        public float AnswerTimeout = 3f;

        public int GamesPlayed { get; private set; }
        public int GamesWon { get; private set; }
        public int GamesLost { get; private set; }
        public string? BalanceAtDeal { get; private set; }
        /// <summary>Cards the server did not take.</summary>
        public int Refused { get; private set; }
        /// <summary>The table's balance label; once the table has gone, the one it showed last.</summary>
        public string? Balance => MusClient.Instance?.balance?.Text ?? m_lastBalance;

        private string? m_lastBalance;

        private MusClient? m_table;
        private int m_trumpSuit = -1;
        private string? m_pointsAtDeal;
        private readonly HashSet<int> m_refused = new();
        private readonly HashSet<int> m_seen = new();
        private static readonly MusPlayer s_player = new(PlayStrength.Strong);
        private float m_sentAt;
        private int[] m_handWhenSent = Array.Empty<int>();

        protected override void Update()
        {
            var table = MusClient.Instance;
            if (table == null || table.IsDestroyed || table.seats.Length != MusClient.SEATS) return;
            if (table != m_table) Attach(table);
            if (table.balance != null) m_lastBalance = table.balance.Text;
            // the suit of the card turned up first in the deal stays the trump suit
            if (table.trump != 0 && m_trumpSuit < 0) m_trumpSuit = table.trump % 4;

            if (m_pendingCard is { } sent)
            {
                // the card left the hand (taken), or the turn stayed with the hand unchanged (refused)
                if (!table.currentHand.SequenceEqual(m_handWhenSent))
                {
                    m_refused.Clear();
                    m_playedTurn = m_sentTurn; // one card a turn: the next waits for a later turn
                }
                else if (Tavren.Engine.Time.Now - m_sentAt < AnswerTimeout) return;
                else
                {
                    m_refused.Add(sent);
                    Refused++;
                    ms_log.LogWarning("autoplay: {Card} was refused; trying another card", WebCards.Name(sent));
                }
                m_pendingCard = null;
            }

            foreach (var c in table.prevHand) m_seen.Add(c);
            if (Shown(table, MusClient.ENTER))
            {
                var sitOut = Shown(table, MusClient.LEAVE) && m_trumpSuit >= 0
                    && !s_player.Accept(table.currentHand, table.trump, mayRefuse: true, isDealer: table.dealer == table.m_seat);
                if (sitOut) ms_log.LogInformation("autoplay sits this deal out");
                Click(table, sitOut ? MusClient.LEAVE : MusClient.ENTER);
                return;
            }
            if (Shown(table, MusClient.CHANGE))
            {
                var discards = table.state switch
                {
                    MusState.CARD_REPLACING => s_player.Replace(table.currentHand, m_trumpSuit, table.left),
                    MusState.TRUMP_REPLACING when table.trump != 0 && s_player.ExchangeTrump(table.currentHand, table.trump) is { } give => new[] { give },
                    _ => Array.Empty<int>(),
                };
                SelectOnly(table, discards);
                Click(table, MusClient.CHANGE);
                return;
            }
            if (!Shown(table, MusClient.PLAY) || table.state != MusState.TURN || table.TurnCount == m_playedTurn) return;
            // the seats still to play on this trick: those in the deal (shown, not dimmed for sitting out) that have not played
            var inDeal = table.seats.Count(v => v.GameObject.ActiveSelf && v.Alpha > TavrenWeb.View.MuushigSeat.DIMMED);
            var after = inDeal > table.prevHand.Count ? inDeal - table.prevHand.Count - 1 : -1;
            var card = Choose(table.currentHand.Where(c => !m_refused.Contains(c)).ToArray(), table.prevHand, m_trumpSuit, m_seen, after)
                ?? table.currentHand.Cast<int?>().FirstOrDefault();
            if (card == null) return;
            SelectOnly(table, new[] { card.Value });
            Click(table, MusClient.PLAY);
            m_pendingCard = card;
            m_sentTurn = table.TurnCount;
            m_sentAt = Tavren.Engine.Time.Now;
            m_handWhenSent = table.currentHand.ToArray();
            ms_log.LogDebug("autoplay plays {Card}", WebCards.Name(card.Value));
        }

        private int? m_pendingCard;
        private int m_playedTurn = -1;
        private int m_sentTurn;

        private void Attach(MusClient table)
        {
            m_table = table;
            table.DealStarted += () =>
            {
                BalanceAtDeal = Balance;
                m_pointsAtDeal = OwnPoints(table);
                m_trumpSuit = -1;
                m_refused.Clear();
                m_seen.Clear();
            };
            table.DealFinished += () => StartCoroutine(Tally(table));
        }

        /// <summary>The deal's outcome, once the points of the deal have come in.</summary>
        private System.Collections.IEnumerator Tally(MusClient table)
        {
            yield return new WaitForSeconds(0.8f);
            GamesPlayed++;
            var before = ParsePoints(m_pointsAtDeal);
            var after = ParsePoints(OwnPoints(table));
            if (before != null && after != null)
            {
                if (after < before) GamesWon++;
                else if (after > before) GamesLost++;
            }
            ms_log.LogInformation("autoplay: deal {Deal} over, points {Before} -> {After}", GamesPlayed, before, after);
            m_pointsAtDeal = OwnPoints(table);
        }

        private static string? OwnPoints(MusClient table) => table.seats[0].point?.Text;

        private static int? ParsePoints(string? text) =>
            int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;

        private static bool Shown(MusClient table, string name) => table.Control(name) is { ActiveInHierarchy: true };

        private static void Click(MusClient table, string name) => table.Control(name)?.GetComponent<Button>()?.Click();

        /// <summary>Clicks the hand cards so that exactly <paramref name="cards"/> are selected.</summary>
        private static void SelectOnly(MusClient table, IReadOnlyCollection<int> cards)
        {
            // lower the unwanted cards first: the table lets only so many be raised at once
            foreach (var select in new[] { false, true })
            {
                foreach (var slot in table.seats[0].handCards)
                {
                    if (!slot.GameObject.ActiveSelf || !int.TryParse(slot.GameObject.Name, out var code)) continue;
                    if (cards.Contains(code) == select && table.selectedHand.Contains(code) != select) slot.GetComponent<Button>()?.Click();
                }
            }
        }

        /// <summary>The cards to replace: the weak ones that are not trumps, at most <paramref name="most"/>.</summary>
        public static int[] Discards(IReadOnlyList<int> hand, int trumpSuit, int most) => s_player.Replace(hand, trumpSuit, most);

        /// <summary>
        /// The card to play from <paramref name="hand"/> on the cards of the trick so far
        /// (<paramref name="table"/>, led card first), or null for an empty hand;
        /// <paramref name="seen"/> holds the cards already seen played in the deal, <paramref name="toPlayAfter"/>
        /// the seats still to play on the trick (-1: not known).
        /// </summary>
        public static int? Choose(IReadOnlyList<int> hand, IReadOnlyList<int> table, int trumpSuit, IReadOnlyCollection<int>? seen = null, int toPlayAfter = -1)
        {
            if (hand.Count == 0) return null;
            return s_player.Play(hand, table, trumpSuit, seen?.Where(c => !table.Contains(c)).ToArray(), toPlayAfter);
        }

        /// <summary>The cards that may be played: the led suit, beating its best on the table
        /// when possible; else trumps, beating the best trump when possible; else any.</summary>
        public static int[] Legal(IReadOnlyList<int> hand, IReadOnlyList<int> table, int trumpSuit) => MusRules.LegalCards(hand, table, trumpSuit);
    }
}
