using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Model;
using TavrenWeb.View;

namespace TavrenWeb.Net
{
    public partial class MusClient
    {
        public const string PLAY = "Play";
        public const string ENTER = "Enter";
        public const string LEAVE = "Leave";
        public const string SKIP = "Skip";
        public const string CHANGE = "Change";
        public const string MSG_SELECT_CARD = "Select the card you want to play.";
        public const string MSG_NOT_REPLACING = "It is not your turn to replace cards.";

        /// <summary>Seconds of the turn highlight in play, whatever the room's turn time says.</summary>
        public const float TURN_SECONDS = 10f;

        /// <summary>
        /// Handle of the delayed turn ring, null when none is due. Turn and HideTurn stop it so
        /// that a ring meant for an earlier turn cannot light up later.
        /// </summary>
        private Coroutine? m_pendingHighlight;
        /// <summary>
        /// Set by NewDeal and Deal and dropped by Finish. It covers the time in which isPlay, taken
        /// from the last room record, does not yet tell of the new deal.
        /// </summary>
        private bool m_dealRunning;

        /// <summary>Raised when a new deal begins ("clearPrev") and when a deal ends ("finish").</summary>
        public event Action? DealStarted;
        public event Action? DealFinished;

        /// <summary>A deal is under way: announced by the room or begun since the last finish.</summary>
        public bool DealRunning => isPlay || m_dealRunning;

        // ---- seats ----------------------------------------------------------------------

        public MuushigSeat SeatView(int seat) => seats[ViewIndex(seat)];

        /// <summary>
        /// Null while there are no seat views; callers then skip the drawing.
        /// </summary>
        private MuushigSeat? OwnView => seats.Length > 0 ? seats[0] : null;

        private static void SetCount(MuushigSeat view, string text)
        {
            if (view.count != null) view.count.Text = text;
        }

        // ---- full table refresh ---------------------------------------------------------

        /// <summary>Replaces the table state from a room record and redraws the seats.</summary>
        public void UpdateSeats(MusRoom room)
        {
            plyrsGo = room.plyrsGo;
            isPlay = room.gameState != 0;
            bidAmount = room.bid;

            var seated = room.usersSeated ?? Array.Empty<Seating?>();
            var own = string.IsNullOrEmpty(username) ? -1 : Array.FindIndex(seated, s => s != null && s.username == username);
            if (IsSeat(own))
            {
                if (HandEntry(room, own) is { } entry) currentHand = MusRoomReader.AsHand(entry).ToList();
                m_seat = own;
            }

            roomCounter = room.roomCounter;
            if (isPlay) timer?.HideTimer();
            else
            {
                timer?.ShowTimer(roomCounter);
                StartCoroutine(CloseResultAfter(3f));
            }

            ShowPotAndRound(room.round);

            if (seats.Length != SEATS) return;
            if (m_seat < NOT_SEATED) seats[0].GameObject.SetActive(true);

            uCnt = 0;
            var shown = Math.Min(seated.Length, SEATS);
            for (var i = 0; i < shown; i++)
            {
                var view = SeatView(i);
                var entry = seated[i];
                if (entry == null || string.IsNullOrEmpty(entry.username))
                {
                    view.GameObject.SetActive(false);
                    continue;
                }
                view.SetSeat(entry.username, room.points != null && i < room.points.Count ? room.points[i] : 0);
                uCnt++;
            }
            for (var i = shown; i < SEATS; i++) SeatView(i).GameObject.SetActive(false);

            for (var i = 0; i < SEATS; i++)
            {
                if (HandEntry(room, i) is not { } entry) continue;
                if (i == m_seat)
                {
                    currentHand = MusRoomReader.AsHand(entry).ToList();
                    showMyCards();
                }
                else SetCount(SeatView(i), MusRoomReader.AsText(entry));
            }
            // a trick in play (a table joined or rejoined in its middle): its cards lie on the table
            if (isPlay && room.prevHand is { Length: > 0 } trick)
            {
                prevHand = trick.ToList();
                ShowTable();
            }
        }

        private static object? HandEntry(MusRoom room, int seat) =>
            room.hands != null && seat < room.hands.Count ? room.hands[seat] : null;

        private System.Collections.IEnumerator CloseResultAfter(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            result?.Close();
        }

        private void ShowPotAndRound(int round)
        {
            if (roomPot != null) roomPot.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TableCore.Text(MSG_ROOM_POT), bidAmount);
            if (roomRound != null) roomRound.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TableCore.Text(MSG_ROUND), round);
        }

        // ---- a deal ---------------------------------------------------------------------

        private void NewDeal(int round)
        {
            m_dealRunning = true;
            m_leftSeats.Clear();
            currentHand.Clear();
            selectedHand.Clear();
            foreach (var view in seats)
                if (view.GameObject.ActiveSelf) view.timer?.Hide();
            ShowPotAndRound(round);
            ShowControl(SKIP, false);
            ShowControl(CHANGE, false);
            trump = 0;
            DealStarted?.Invoke();
        }

        private void Deal(int seat, int code)
        {
            m_dealRunning = true;
            if (seat == m_seat)
            {
                currentHand.Add(code);
                showMyCards();
            }
            else if (seats.Length == SEATS)
            {
                hands[seat]++;
                SetCount(SeatView(seat), hands[seat].ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            left--;
            TableCore.PlayClip(SND_DEAL);
            state = MusState.CARD_SENDING;
        }

        private void ShowFirstAndDealer(int firstSeat, int dealerSeat)
        {
            if (seats.Length != SEATS) return;
            for (var v = 0; v < SEATS; v++)
            {
                var view = seats[v];
                if (!view.GameObject.ActiveSelf) continue;
                // Both marks are set on each active view, true or false, so a mark also leaves the
                // seat that had it before. Seat numbers go through ViewIndex because v counts
                // views, not server seats.
                view.ShowFirst(v == ViewIndex(firstSeat));
                view.ShowDealer(v == ViewIndex(dealerSeat));
            }
        }

        // ---- ask round ------------------------------------------------------------------

        private void AskRound(int seconds)
        {
            if (timer != null)
            {
                timer.ShowTimer(seconds);
                timer.result_event.Add(HideAnswers);
            }
            TableCore.ShowMessage(TableCore.Text(MSG_NEW_ROUND), 2f);
            // only a seated player answers; a watcher is offered nothing
            if (IsSeat(m_seat))
            {
                if (uCnt > 2) ShowControl(LEAVE, true);
                ShowControl(ENTER, true);
            }
            state = MusState.ASKING;
        }

        private void HideAnswers()
        {
            ShowControl(LEAVE, false);
            ShowControl(ENTER, false);
        }

        /// <summary>The player's answer to the ask round: true plays this deal, false sits it out.</summary>
        public void acceptPlay(bool accepted)
        {
            // Only the answer is sent here. The seat is dimmed when Accepted handles the refusal,
            // not at the click.
            Emit("accept", roomId, m_seat, accepted);
            HideAnswers();
        }

        private void Accepted(int seat, bool accepted, int count)
        {
            if (seats.Length == SEATS)
            {
                var view = SeatView(seat);
                view.timer?.Hide();
                if (!accepted)
                {
                    view.Alpha = MuushigSeat.DIMMED;
                    ShowControl(SKIP, seat == m_seat);
                }
            }
            // Matches the threshold in AskRound: when the count comes down to 2, Leave disappears,
            // while Enter stays for whoever has yet to answer.
            if (count <= 2) ShowControl(LEAVE, false);
        }

        // ---- replacement ----------------------------------------------------------------

        private void AskReplace(int seat, int seconds, string message, MusState next)
        {
            if (state == MusState.ASKING)
            {
                // everyone has answered: the ask round's countdown and answers are over
                timer?.HideTimer();
                HideAnswers();
            }
            if (seats.Length == SEATS)
            {
                // the seat asked before has answered: only the one asked now is lit
                foreach (var view in seats) view.timer?.Hide();
                var highlight = SeatView(seat).timer;
                if (seat == m_seat)
                {
                    if (highlight != null)
                    {
                        highlight.SetTimer(seconds);
                        highlight.result_event.Add(() => ShowControl(CHANGE, false));
                    }
                    TableCore.ShowMessage(TableCore.Text(message), 2f);
                    ShowControl(CHANGE, true);
                }
                else highlight?.SetTimer(seconds);
            }
            state = next;
        }

        /// <summary>Confirms a replacement: the lowest selected cards up to the deck's stock (one
        /// card for the trump card), or none with the flag 0. Sent only while the server asks for
        /// a replacement.</summary>
        public void replaceCard(int flag)
        {
            var list = selectedHand.Where(currentHand.Contains).ToList();
            list.Sort();
            // the stock limits a replacement; the trump card is one card whatever the stock holds
            var most = state == MusState.TRUMP_REPLACING ? 1 : Math.Max(0, left);
            if (list.Count > most) list.RemoveRange(most, list.Count - most);
            if (flag == 0) list.Clear();
            if (state == MusState.TRUMP_REPLACING) Emit("replaceTrump", list.ToArray(), roomId);
            else if (state == MusState.CARD_REPLACING) Emit("replaceCard", list.ToArray(), roomId);
            // out of one's replacement turn nothing goes out: the table says why
            else TableCore.ShowMessage(TableCore.Text(MSG_NOT_REPLACING), 1f);
            OwnView?.timer?.Hide();
            ShowControl(CHANGE, false);
        }

        // ---- play -----------------------------------------------------------------------

        /// <summary>How many turns the server has announced ("updateGo"), so a player of the
        /// table can tell one turn of its own from the next.</summary>
        public int TurnCount { get; private set; }

        private void Turn(int whoseGo, float seconds)
        {
            TurnCount++;
            plyrsGo = whoseGo;
            ShowControl(PLAY, whoseGo == m_seat);
            // play has begun: a replacement left unanswered is over
            ShowControl(CHANGE, false);
            foreach (var view in seats) view.timer?.Hide();
            if (m_pendingHighlight != null) StopCoroutine(m_pendingHighlight);
            m_pendingHighlight = StartCoroutine(HighlightAfter(whoseGo, 0.5f, seconds));
            state = MusState.TURN;
            if (whoseGo == m_seat) TableCore.PlayClip(SND_TURN);
        }

        /// <summary>Nobody is to play: Play goes, and so does every turn ring, the one due too.</summary>
        private void HideTurn()
        {
            ShowControl(PLAY, false);
            if (m_pendingHighlight != null) StopCoroutine(m_pendingHighlight);
            m_pendingHighlight = null;
            foreach (var view in seats) view.timer?.Hide();
        }

        /// <summary>Lights the seat's turn ring after <paramref name="delay"/>, for what is left of the turn.</summary>
        private System.Collections.IEnumerator HighlightAfter(int seat, float delay, float turnSeconds)
        {
            yield return new WaitForSeconds(delay);
            m_pendingHighlight = null;
            if (seats.Length == SEATS) SeatView(seat).timer?.SetTimer(Math.Max(1f, turnSeconds - delay));
        }

        private void CardPlayed(int seat, int card, List<int> table)
        {
            // a card led before the last trick's clearing is due stays on the table
            if (m_pendingClear != null) StopCoroutine(m_pendingClear);
            m_pendingClear = null;
            // The list is the whole trick so far and replaces the old one; nothing is appended.
            prevHand = table;
            ShowTable();
            if (seat != m_seat) return;
            // The own card leaves the hand only here, not at the click, so a refused card needs no
            // undoing. MusAutoPlayer takes the changed hand as the sign of acceptance. After the
            // last card the hand is empty, and showMyCards redraws it because state is still TURN.
            currentHand.Remove(card);
            showMyCards();
        }

        private void ShowTable()
        {
            // Slots beyond the cards played are hidden, so an empty prevHand blanks the table.
            for (var i = 0; i < playedCards.Length; i++)
            {
                var image = playedCards[i];
                var shown = i < prevHand.Count;
                if (shown) image.Sprite = Global.getSprite(prevHand[i]);
                image.GameObject.SetActive(shown);
            }
        }

        private void ShowHighHands(List<int[]?> high)
        {
            if (seats.Length == SEATS)
                for (var i = 0; i < SEATS && i < high.Count; i++)
                    if (high[i] is { } cards) SeatView(i).ShowHighCard(cards);
            if (m_pendingClear != null) StopCoroutine(m_pendingClear);
            // The delay keeps the trick's last card visible for a moment; a card led meanwhile
            // cancels the clearing in CardPlayed.
            m_pendingClear = StartCoroutine(ClearTableAfter(0.5f));
        }

        private Coroutine? m_pendingClear;

        private System.Collections.IEnumerator ClearTableAfter(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            m_pendingClear = null;
            ClearTable();
        }

        private void ClearTable()
        {
            // A new list is assigned instead of emptying the old one, which CardPlayed received
            // from its caller.
            prevHand = new List<int>();
            ShowTable();
        }

        private void Finish()
        {
            m_dealRunning = false;
            TableCore.ShowMessage(TableCore.Translate(MSG_ROUND_FINISHED) ?? "", 1f);
            TableCore.PlayClip(SND_GAMEOVER);
            HideTurn();
            // a replay keeps its last table in view, and may go back to it at any moment
            if (!Replaying) StartCoroutine(AfterFinish(1f));
            DealFinished?.Invoke();
        }

        private System.Collections.IEnumerator AfterFinish(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            ClearTable();
            // NewDeal does not touch the stock or the other seats' counters; they start over here,
            // ready for Deal to count from.
            left = DECK;
            hands = new int[SEATS];
            foreach (var view in seats) view.Clear();
        }

        // ---- own hand -------------------------------------------------------------------

        /// <summary>Draws the own hand in ascending order and empties the selection. A hand of
        /// the single code 0 stands for an empty hand; an empty hand is redrawn only in play.</summary>
        public void showMyCards()
        {
            var view = OwnView;
            if (view == null) return;
            if (currentHand.Count == 1 && currentHand[0] == 0)
            {
                view.ShowHandCards(Array.Empty<int>());
                return;
            }
            // Outside a turn the cards already drawn stay on screen, for instance after NewDeal
            // has emptied the list.
            if (currentHand.Count == 0 && state != MusState.TURN) return;
            // Sorts the field itself, so the stored order and the drawn order agree. Each redraw
            // also drops the selection, as when a card is dealt.
            currentHand.Sort();
            view.ShowHandCards(currentHand);
            selectedHand.Clear();
        }

        /// <summary>Most cards the player may select now.</summary>
        public int SelectionLimit => state switch
        {
            MusState.TURN => 1,
            MusState.TRUMP_REPLACING => 1,
            MusState.CARD_REPLACING => left,
            _ => int.MaxValue,
        };

        /// <summary>Selects or deselects the touched hand card; its node is named by its code.</summary>
        public void selectCard(GameObject sel)
        {
            if (!int.TryParse(sel.Name, out var code)) return;
            var select = !selectedHand.Contains(code);
            if (select)
            {
                // At the limit a further card is ignored, not swapped in: on a turn with 12
                // selected, touching 20 does nothing until 12 is deselected.
                if (selectedHand.Count >= SelectionLimit) return;
                selectedHand.Add(code);
            }
            else selectedHand.Remove(code);
            if (OwnView != null) OwnView.SetRaised(sel, select);
            else sel.Scale = select ? new Vector3(1f, 1.2f, 1f) : Vector3.One;
        }

        public void OnClickPlay()
        {
            selectedHand = selectedHand.Where(currentHand.Contains).ToList();
            if (selectedHand.Count == 0)
            {
                TableCore.ShowMessage(TableCore.Text(MSG_SELECT_CARD), 1f);
                return;
            }
            Emit("handPlayed", selectedHand[0], roomId);
        }

        public override bool StakeAtRisk => DealRunning && m_seat != NOT_SEATED;

        protected override Dialog? ResultPanel => result;

        public override void OnClickExit()
        {
            RequestUnseat();
        }

        /// <summary>Keyboard: Enter plays (through the Play control, so only while it is shown);
        /// H hints; Esc closes the open question or result panel, else leaves, asking first while a deal runs.</summary>
        protected override void Update()
        {
            if (Input.FocusedInput != null || Replaying) return;
            if (Input.GetKeyDown(Key.Enter)) ClickControl(PLAY);
            if (Input.GetKeyDown(Key.H)) OnClickHint();
            if (Input.GetKeyDown(Key.Escape)) OnEscape();
        }

        public GameObject? Control(string name) => controls?.Find(name);

        private void ShowControl(string name, bool shown) => Control(name)?.SetActive(shown && !Replaying);

        private void ClickControl(string name)
        {
            var control = Control(name);
            // ActiveInHierarchy also rules out a control whose parent is hidden, so a key cannot
            // trigger what the player cannot see.
            if (control != null && control.ActiveInHierarchy) control.GetComponent<Button>()?.Click();
        }
    }
}
