using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;
using TavrenWeb.Model;
using TavrenWeb.View;

namespace TavrenWeb.Net
{
    /// <summary>
    /// Controller of the Big2 table ("13 poker"): one Socket.IO session with the game server,
    /// the table state, and the player's actions. Every incoming event is applied on the main
    /// thread; an event whose arguments do not have the expected shape is logged and dropped.
    /// </summary>
    public partial class Big2Client : GameSocketClient<Big2Client>, IGameTableFacts
    {
        public const int SEATS = 4;
        /// <summary>
        /// One past the last seat index (0 to 3), so it must not be used to index hands or other
        /// per-seat arrays.
        /// </summary>
        public const int NOT_SEATED = 4;

        public const string MSG_TOURNAMENT_WAIT = "Game will start automatically after 4 players join.";
        public const string MSG_NO_EXIT = "You can't exit while playing tournament game.";

        public const string SND_MOVE = "move";
        public const string SND_TING = "ting";

        // ---- session (the fields are the base's: Instance, nsp, username, roomId, token) ----
        public static string DefaultNamespace => "/channel";
        public static string DefaultToken => "token";
        public static int SeatCount => SEATS;

        // ---- table state ----------------------------------------------------------------
        public List<int> currentHand = new();
        public List<int> selectedHand = new();
        public List<int[]> prevHands = EmptyPrevHands();
        public int plyrsGo;
        public int sortType;
        public bool isPlay;
        /// <summary>A game in play ended with "finish" and no new deal or waiting state has come since.</summary>
        private bool m_finished;
        public int wave;
        public int bidAmount;

        protected override int Stake => bidAmount;
        public int roomCounter = 80;
        public int maxTime = 80;
        public int[] hands = new int[SEATS];
        /// <summary>New deals ("clearPrev") this table has seen.</summary>
        public int Deals { get; private set; }
        /// <summary>The seat that played the hand now on the table; -1 when none.</summary>
        private int m_lastPlayer = -1;
        public string[] cardType = [.. WebCards.Suits];
        public string[] cards = [.. WebCards.Ranks];

        // ---- views (scene data) ---------------------------------------------------------
        public Big2Seat[] seats = Array.Empty<Big2Seat>();
        public Big2Timer? timer;
        public GameResult? result;
        public Label? roomPot;
        public Label? roomRound;
        public GameObject? controls;
        public GameObject? cover;

        protected override void RegisterEvents()
        {
            WireDealSound();
            On(EVT_CONNECT, OnConnect);
            On(EVT_DISCONNECTED, Silence);
            On("Error", OnError);
            On("status", OnStatus);
            On("updateSeats", OnUpdateSeats);
            On("seat", OnSeat);
            On("unseat", OnUnseat);
            On("updateGo", OnUpdateGo);
            On("pass", OnPass);
            On("clearPrev", OnClearPrev);
            On("showHandJustPlayed", OnShowHandJustPlayed);
            On("updateHand", OnUpdateHand);
            On("updateOppHands", OnUpdateOppHands);
            On("card", OnCard);
            On("finish", OnFinish);
            On("point", OnPoint);
            On("kick", OnKick);
            On("win", OnWin);
            On("updateBalance", OnUpdateBalance);
            On("round", OnRound);
        }

        // ---- incoming events ------------------------------------------------------------

        private void OnConnect(SocketArgs _)
        {
            JoinRoom(roomId, token);
            PlayCover();
        }

        private void OnError(SocketArgs a)
        {
            TableCore.ShowError(a.String(0), 1f);
        }

        private void OnStatus(SocketArgs a)
        {
            if (a.Int(0) == 0) isPlay = m_finished = false;
        }

        /// <summary>
        /// Bad members are collected in problems while the rest of the record is still applied, so
        /// one wrong field does not cost the whole update.
        /// </summary>
        private void OnUpdateSeats(SocketArgs a)
        {
            var problems = new List<string>();
            var room = Big2Room.Read(a.Object(0), problems);
            UpdateSeats(room, problems);
            Dropped("updateSeats", problems);
        }

        private void OnSeat(SocketArgs a)
        {
            var seat = Seat(a, 0);
            // SetSeat also activates the seat's object, which "unseat" and "kick" switch off, and
            // starts the newcomer's points at 0.
            SeatView(seat).SetSeat(UserName(a, 1), 0);
        }

        private void OnUnseat(SocketArgs a)
        {
            // A watcher that leaves is answered with its own number, the "not seated" 4.
            var seat = SeatOrOwn(a, 0);
            SeatView(seat).GameObject.SetActive(false);
            // Another player's leaving only hides that seat; what follows drops the own hand and
            // leaves the room.
            if (seat != m_seat) return;
            currentHand.Clear();
            selectedHand.Clear();
            prevHands = EmptyPrevHands();
            Leave(1f, removeHandlers: false);
        }

        private void OnUpdateGo(SocketArgs a)
        {
            var whoseGo = a.Int(0);
            var leads = a.OptionalInt(1) is > 0;
            if (!IsSeat(whoseGo))
            {
                // nobody's turn: nothing to press, no ring running
                HideTurn();
                return;
            }
            if (leads) StartTrick();
            ShowButtons(whoseGo, leads);
            MoveHighlight(whoseGo);
            if (whoseGo == m_seat) TableCore.PlayClip(SND_TURN);
        }

        private void OnPass(SocketArgs a)
        {
            var seat = Seat(a, 0);
            SeatView(seat).Pass();
            TableCore.PlayClip(SND_TING);
        }

        private void OnClearPrev(SocketArgs a)
        {
            var round = a.Int(0);
            Deals++;
            isPlay = true;
            m_finished = false;
            currentHand.Clear();
            selectedHand.Clear();
            prevHands = EmptyPrevHands();
            m_lastPlayer = -1;
            result?.Close();
            hands = new int[SEATS];
            m_dealtCounts = null;
            foreach (var s in seats) s.Clear();
            if (seats.Length > 0) seats[0].ShowHandCards(currentHand, selectedHand);
            timer?.HideTimer();
            ShowPotAndRound(round);
        }

        private void OnShowHandJustPlayed(SocketArgs a)
        {
            var played = Cards(a.IntArray(0));
            prevHands.RemoveAt(0);
            prevHands.Add(played);
            m_lastPlayer = plyrsGo;
            if (IsSeat(plyrsGo))
            {
                SeatView(plyrsGo).ShowPrevCards(played);
                if (plyrsGo == m_seat)
                {
                    foreach (var code in played) currentHand.Remove(code);
                    selectedHand.Clear();
                    if (seats.Length > 0) seats[0].ShowHandCards(currentHand, selectedHand);
                }
            }
            TableCore.PlayClip(SND_MOVE);
        }

        private void OnUpdateHand(SocketArgs a)
        {
            // Replaces the whole hand, unlike "card", which adds to it; ToList gives a list that
            // later plays can shrink.
            currentHand = Cards(a.IntArray(0)).ToList();
            showMyCards();
        }

        private void OnUpdateOppHands(SocketArgs a)
        {
            var counts = a.IntArray(0);
            // Checked before the loop so that a short array changes no label; entries past the
            // fourth are ignored.
            if (counts.Length < SEATS) throw new PayloadException($"{counts.Length} counts for {SEATS} seats");
            for (var i = 0; i < SEATS; i++) ShowCount(i, counts[i]);
        }

        private void OnCard(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var code = Card(a.Int(1));
            if (seat == m_seat)
            {
                currentHand.Add(code);
                showMyCards();
            }
            else
            {
                hands[seat]++;
                ShowCount(seat, hands[seat]);
            }
            // a card of a hand being dealt out sounds as it lands (see OnDealtCardLanded)
            if (seats.Length == 0 || !seats[0].Dealing) TableCore.PlayClip(SND_DEAL);
        }

        private bool m_dealSoundWired;

        /// <summary>The own hand's dealt cards sound one by one as they land, a deal step apart,
        /// however fast their events came.</summary>
        private void WireDealSound()
        {
            // Handlers can be registered again on the same table; a second subscription would play
            // the sound twice per card.
            if (m_dealSoundWired || seats.Length == 0) return;
            m_dealSoundWired = true;
            seats[0].DealtCardLanded += OnDealtCardLanded;
        }

        private void OnDealtCardLanded() => TableCore.PlayClip(SND_DEAL);

        // the counts of the other seats while the own hand is being dealt, by server seat (-1: none)
        private int[]? m_dealtCounts;

        /// <summary>
        /// Shows a seat's card count. While the own hand is being dealt, the other seats' counts
        /// grow with it, card for card, as if the cards went round the table.
        /// </summary>
        private void ShowCount(int seat, int n)
        {
            if (seat != m_seat && seats.Length > 0 && seats[0].Dealing)
            {
                // -1 marks a seat with no count waiting, since 0 is a real count that must be
                // shown.
                m_dealtCounts ??= Enumerable.Repeat(-1, SEATS).ToArray();
                m_dealtCounts[seat] = n;
                FollowTheDeal();
                return;
            }
            // A count shown directly replaces one still waiting; otherwise the next FollowTheDeal
            // would overwrite it with the older number.
            if (m_dealtCounts != null) m_dealtCounts[seat] = -1;
            SetCount(SeatView(seat), n.ToString(CultureInfo.InvariantCulture));
        }

        private void FollowTheDeal()
        {
            if (m_dealtCounts == null || seats.Length == 0) return;
            var dealing = seats[0].Dealing;
            var landed = seats[0].LandedCount;
            for (var i = 0; i < SEATS; i++)
            {
                var n = m_dealtCounts[i];
                // With 5 own cards landed, a count of 13 shows as 5 and a count of 3 stays 3; once
                // the deal is over the 13 shows in full.
                if (n >= 0) SetCount(SeatView(i), (dealing ? Math.Min(n, landed) : n).ToString(CultureInfo.InvariantCulture));
            }
            // Dropped only after the loop has written the full counts once, so no seat is left on
            // a partial number.
            if (!dealing) m_dealtCounts = null;
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            FollowTheDeal();
        }

        private void OnFinish(SocketArgs _)
        {
            // the game is over: no turn follows the last play, but its stake is still settled
            // (a "kick" with the flag that follows shows the loss)
            m_finished |= isPlay;
            isPlay = false;
            HideTurn();
            TableCore.ShowMessage(TableCore.Translate(MSG_ROUND_FINISHED) ?? "", 1f);
            NoteFinish();
            TableCore.PlayClip(SND_GAMEOVER);
            // a replay keeps its last table in view, and may go back to it at any moment
            if (!Replaying) StartCoroutine(ClearSeatsAfter(2f));
        }

        private void OnPoint(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var points = a.Int(1);
            var view = SeatView(seat);
            if (view.point != null) view.point.Text = points.ToString(CultureInfo.InvariantCulture);
        }

        private void OnKick(SocketArgs a)
        {
            // A watcher is told with its own number, the "not seated" 4.
            var seat = SeatOrOwn(a, 0);
            var flag = a.OptionalInt(1);
            if (seat != m_seat)
            {
                var view = SeatView(seat);
                view.Clear();
                view.GameObject.SetActive(false);
                return;
            }
            if ((isPlay || m_finished) && flag is > 0 && m_seat != NOT_SEATED) result?.Open(false, bidAmount);
            ResetOwnHand();
            Leave(2f, removeHandlers: true);
        }

        private void OnWin(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var amount = a.Int(1);
            if (seat == m_seat) result?.Open(true, amount);
            // Runs for every winning seat, while the result panel and the hand reset concern the
            // own seat only.
            NoteMoney(seat, amount, won: true);
            if (seat != m_seat) return;
            ResetOwnHand();
        }

        private void OnUpdateBalance(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var value = a.Int(1);
            if (seat == m_seat && balance != null) balance.Text = value.ToString(CultureInfo.InvariantCulture);
        }

        private void OnRound(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var amount = a.Int(1);
            var win = a.Int(2);
            // Any nonzero third argument counts as a win. Unlike "win", this event leaves the own
            // hand as it is.
            if (seat == m_seat) result?.Open(win != 0, amount);
            NoteMoney(seat, amount, won: win != 0);
        }

        // ---- helpers --------------------------------------------------------------------

        private static List<int[]> EmptyPrevHands() => new() { Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };


        /// <summary>
        /// Takes a server seat number; indexing seats with that number directly could pick another
        /// player's view.
        /// </summary>
        public Big2Seat SeatView(int seat) => seats[ViewIndex(seat)];

        private static int Card(int code)
        {
            if (!WebCards.IsCard(code)) throw new PayloadException($"card code {code} is out of range");
            return code;
        }

        /// <summary>
        /// Returns the array it was given, not a copy, after checking every code.
        /// </summary>
        private static int[] Cards(int[] codes)
        {
            foreach (var code in codes) Card(code);
            return codes;
        }

        private static void SetCount(Big2Seat view, string text)
        {
            if (view.count != null) view.count.Text = text;
        }

        /// <summary>
        /// Clears the data only; the cards on screen stay until the hand is next drawn.
        /// </summary>
        private void ResetOwnHand()
        {
            currentHand.Clear();
            selectedHand.Clear();
            prevHands = EmptyPrevHands();
            hands = new int[SEATS];
        }

        private void ShowPotAndRound(int round)
        {
            if (roomPot != null) roomPot.Text = string.Format(CultureInfo.InvariantCulture, TableCore.Text(MSG_ROOM_POT), bidAmount);
            if (roomRound != null) roomRound.Text = string.Format(CultureInfo.InvariantCulture, TableCore.Text(MSG_ROUND), round);
        }

        private System.Collections.IEnumerator ClearSeatsAfter(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            // Clears plays, status, count and turn timer, but leaves names, points and hand cards
            // in place.
            foreach (var s in seats) s.Clear();
        }

        private void PlayCover()
        {
            if (cover == null) return;
            cover.SetActive(true);
            var tween = cover.GetComponent<Tweener>();
            if (tween == null) return;
            tween.Forward = true;
            // Rewinds first, so the cover plays from its start again on each connection.
            tween.ResetToBeginning();
            tween.PlayForward();
        }
    }
}
