using System.Globalization;
using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Rules;
using Tavren.Rules.Big2;
using TavrenWeb.Model;

namespace TavrenWeb.Net
{
    /// <summary>
    /// Plays the Big2 table through its controls, as a player would: it reads what the table
    /// shows (the own hand, the hands played, the opponents' card counts, whether Play and Pass
    /// are offered) and clicks the card buttons, Reset, Play and Pass. The move comes from the
    /// rules library's strong climbing player: only plays the rules allow, every kind of
    /// combination, strong cards kept for later, a pass only when nothing beats the table or
    /// holding back pays. Should a server judge otherwise (no answer while the turn stays), a
    /// refused play is followed by a pass and a refused pass by the lowest single. It acts only
    /// on its own turn of a game in play, and forgets the cards played at every new deal. Put it
    /// on a node that survives scene changes.
    /// </summary>
    public sealed class Big2AutoPlayer : Behaviour, ITableAutoPlayer
    {
        private static readonly ILogger ms_log = Log.For<Big2AutoPlayer>();

        /// <summary>Engine seconds to wait for the server's answer to a play or a pass.</summary>
        public float AnswerTimeout = 3f;

        public int GamesPlayed { get; private set; }
        public int GamesWon { get; private set; }
        public int GamesLost { get; private set; }
        /// <summary>The balance label when the current deal began.</summary>
        public string? BalanceAtDeal { get; private set; }

        /// <summary>The balance label of the table, as shown; once the table has gone, the one it
        /// showed last; before any table, the signed-in session's balance.</summary>
        public string? Balance => Big2Client.Instance?.balance?.Text ?? m_lastBalance
            ?? (TableCore.UserName != null ? TableCore.UserBalance.ToString(CultureInfo.InvariantCulture) : null);

        private readonly HashSet<int> m_played = new();
        private readonly List<int> m_gone = new();
        private float m_lastResultAt;
        private int[]? m_lastSeen;
        private string? m_lastBalance;
        private Big2Client? m_table;
        private int m_deals;
        private bool m_resultOpen;
        private Move? m_pending;

        /// <summary>What was sent last: a play or a pass, the hand then, and when.</summary>
        private sealed class Move
        {
            public bool Pass;
            public int[] Hand = Array.Empty<int>();
            public float At;
        }

        protected override void Update()
        {
            var table = Big2Client.Instance;
            if (table == null || table.IsDestroyed || table.seats.Length == 0) return;
            if (table.balance != null) m_lastBalance = table.balance.Text;
            WatchResult(table);

            if (table != m_table || table.Deals != m_deals)
            {
                // a new deal: a server may send "clearPrev" and the whole deal at once
                m_table = table;
                m_deals = table.Deals;
                m_played.Clear();
                m_gone.Clear();
                m_lastSeen = null;
                m_pending = null;
                BalanceAtDeal = Balance;
            }
            var hand = table.seats[0].ShownHand().ToArray();
            Remember(table);

            var play = Control(table, Big2Client.PLAY);
            var pass = Control(table, Big2Client.PASS);
            if (play == null || pass == null || !play.GameObject.ActiveInHierarchy || !OwnTurn(table))
            {
                m_pending = null;
                return;
            }
            if (m_pending != null)
            {
                var waited = Tavren.Engine.Time.Now - m_pending.At;
                var answered = !m_pending.Pass && !hand.SequenceEqual(m_pending.Hand);
                if (waited < AnswerTimeout) return;
                var wasPass = m_pending.Pass;
                m_pending = null;
                if (!answered)
                {
                    ms_log.LogWarning("autoplay: the server refused the {Move}", wasPass ? "pass" : "play");
                    // refused: a refused play becomes a pass, a refused pass the lowest single
                    if (hand.Length > 0 && wasPass) Play(table, play, hand, new[] { hand.Min() });
                    else DoPass(pass, hand);
                    return;
                }
            }
            var choice = Choose(hand, table.prevHands.Count > 0 ? table.prevHands[^1] : Array.Empty<int>(), m_played, OpponentsLeft(table), m_gone);
            if (choice == null) DoPass(pass, hand);
            else Play(table, play, hand, choice);
        }

        private void Play(Big2Client table, Button play, int[] hand, int[] cards)
        {
            var reset = table.GameObject.Find("Reset")?.GetComponent<Button>();
            if (reset != null) reset.Click();
            foreach (var code in cards)
            {
                var slot = table.seats[0].handCards.FirstOrDefault(s => s.GameObject.ActiveSelf && s.GameObject.Name == code.ToString(CultureInfo.InvariantCulture));
                slot?.GetComponent<Button>()?.Click();
            }
            foreach (var code in cards) m_played.Add(code);
            play.Click();
            m_pending = new Move { Pass = false, Hand = hand, At = Tavren.Engine.Time.Now };
            ms_log.LogDebug("autoplay plays {Cards}", string.Join(",", cards.Select(WebCards.Name)));
        }

        private void DoPass(Button pass, int[] hand)
        {
            pass.Click();
            m_pending = new Move { Pass = true, Hand = hand, At = Tavren.Engine.Time.Now };
        }

        /// <summary>A game is in play and the turn is the own seat's.</summary>
        private static bool OwnTurn(Big2Client table) =>
            table.isPlay && table.m_seat != Big2Client.NOT_SEATED && table.plyrsGo == table.m_seat && !table.IsLeaving;

        /// <summary>Counts a game when its result opens; the loss shown for an own "kick" is
        /// the table being left, not a game played to its end.</summary>
        private void WatchResult(Big2Client table)
        {
            var open = table.result != null && table.result.GameObject.ActiveSelf;
            if (open && !m_resultOpen && !table.IsLeaving)
            {
                var win = table.result!.IsWin;
                GamesPlayed++;
                if (win) GamesWon++;
                else GamesLost++;
                ms_log.LogInformation("autoplay: game {Game} {Outcome}, {Seconds:0.0} s after the last", GamesPlayed, win ? "won" : "lost", Tavren.Engine.Time.UnscaledTime - m_lastResultAt);
                m_lastResultAt = Tavren.Engine.Time.UnscaledTime;
            }
            m_resultOpen = open;
        }

        private static Button? Control(Big2Client table, string name) =>
            table.controls?.Find(name)?.GetComponent<Button>();

        /// <summary>Keeps the cards of every hand the table showed played in this deal.</summary>
        private void Remember(Big2Client table)
        {
            if (table.prevHands.Count == 0) return;
            var last = table.prevHands[^1];
            if (ReferenceEquals(last, m_lastSeen)) return;
            m_lastSeen = last;
            foreach (var c in last)
                if (WebCards.IsCard(c) && !m_gone.Contains(c)) m_gone.Add(c);
        }

        /// <summary>The card counts the other seats show, in turn order from the next seat.</summary>
        private static int[] OpponentsLeft(Big2Client table)
        {
            var counts = new List<int>();
            for (var v = 1; v < table.seats.Length; v++)
            {
                var seat = table.seats[v];
                if (!seat.GameObject.ActiveSelf) continue;
                if (!int.TryParse(seat.count?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0) return Array.Empty<int>();
                counts.Add(n);
            }
            return counts.ToArray();
        }

        private static readonly ClimbingPlayer s_player = new(PlayStrength.Strong);

        /// <summary>
        /// The cards to play on <paramref name="hand"/> against the hand last played at the
        /// table, or null to pass. The table's last hand counts as led by us when we played
        /// every card of it (everyone else passed). Leading a deal's first hand with the 3 of
        /// diamonds, it plays that card in its lead.
        /// </summary>
        public static int[]? Choose(IReadOnlyList<int> hand, IReadOnlyList<int> last, ICollection<int> playedByMe,
            IReadOnlyList<int>? opponentsLeft = null, IReadOnlyCollection<int>? gone = null)
        {
            if (hand.Count == 0) return null;
            var lead = last.Count == 0 || last.All(playedByMe.Contains);
            Big2Hand? toBeat = lead ? null : Big2Rules.Classify(last.ToArray());
            if (!lead && toBeat == null) return null; // a hand the rules do not know: nothing can be judged to beat it
            var opening = lead && last.Count == 0 && playedByMe.Count == 0 && hand.Contains(CardCode.ThreeOfDiamonds);
            return s_player.Choose(hand, toBeat, opening, new ClimbingTable(opponentsLeft ?? Array.Empty<int>(), gone ?? Array.Empty<int>()));
        }
    }
}
