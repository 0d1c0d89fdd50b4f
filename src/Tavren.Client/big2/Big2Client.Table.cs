using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.Net
{
    public partial class Big2Client
    {
        public const string PLAY = "Play";
        public const string PASS = "Pass";
        public const string MSG_SELECT_CARDS = "Select the cards you want to play.";

        // ---- full table refresh ---------------------------------------------------------

        /// <summary>Replaces the whole table state from a room record and redraws every seat.
        /// An own hand that holds no cards is reported to <paramref name="dropped"/> and left out.</summary>
        public void UpdateSeats(Big2Room room, List<string>? dropped = null)
        {
            var seated = room.usersSeated;
            var own = -1;
            if (seated != null && !string.IsNullOrEmpty(username))
                own = Array.FindIndex(seated, name => name != null && name == username);
            var seat = own >= 0 ? own : m_seat;
            var ownEntry = IsSeat(seat) && room.hands != null && seat < room.hands.Length ? room.hands[seat] : null;
            int[]? ownHand = null;
            if (ownEntry != null)
            {
                try { ownHand = Big2Room.Codes(ownEntry.AsHand(), "own hand"); }
                catch (PayloadException x) when (dropped != null) { dropped.Add(x.Message); }
            }

            plyrsGo = room.plyrsGo;
            prevHands = new List<int[]> { Array.Empty<int>(), Array.Empty<int>(), room.prevHand };
            maxTime = room.gameTimer;
            isPlay = room.gameState != 0;
            if (!isPlay) m_finished = false;
            wave = room.wave;
            bidAmount = room.bid;

            if (own >= 0)
            {
                if (ownHand != null) currentHand = ownHand.ToList();
                m_seat = own;
            }

            roomCounter = room.roomCounter;
            if (isPlay) timer?.HideTimer();
            else timer?.ShowTimer(roomCounter);

            if (wave != 0)
            {
                timer?.HideTimer();
                TableCore.ShowMessage(TableCore.Text(MSG_TOURNAMENT_WAIT), 15f);
            }

            ShowPotAndRound(room.round);

            if (seats.Length == 0) return;
            seats[0].GameObject.SetActive(m_seat < NOT_SEATED);

            var shown = seated?.Length ?? 0;
            for (var i = 0; i < shown; i++)
            {
                var view = SeatView(i);
                var name = seated![i];
                if (string.IsNullOrEmpty(name))
                {
                    view.GameObject.SetActive(false);
                    continue;
                }
                view.SetSeat(name, i < room.points.Length ? room.points[i] : 0);
                view.ClearPrevCards();
            }
            for (var i = shown; i < SEATS; i++) SeatView(i).GameObject.SetActive(false);

            if (room.hands != null)
                for (var i = 0; i < room.hands.Length; i++)
                {
                    var entry = room.hands[i];
                    if (entry == null) continue;
                    if (i == m_seat)
                    {
                        if (ownHand == null) continue;
                        currentHand = ownHand.ToList();
                        showMyCards();
                    }
                    else SetCount(SeatView(i), entry.AsText());
                }

            ShowButtons(plyrsGo, room.control > 0);

            m_lastPlayer = -1;
            if (room.prevPlayer >= 0 && room.prevPlayer < shown && seated![room.prevPlayer] != null)
            {
                SeatView(room.prevPlayer).ShowPrevCards(room.prevHand);
                m_lastPlayer = room.prevPlayer;
            }

            if (isPlay && IsSeat(plyrsGo)) MoveHighlight(plyrsGo);
        }

        // ---- turns ----------------------------------------------------------------------

        /// <summary>Play and Pass are shown on the player's own turn while a game is in play;
        /// Pass is not offered to a seat that leads, which may not pass.</summary>
        private void ShowButtons(int whoseGo, bool leads)
        {
            if (!isPlay || controls == null || Replaying) return;
            var mine = whoseGo == m_seat;
            controls.Find(PASS)?.SetActive(mine && !leads);
            controls.Find(PLAY)?.SetActive(mine);
        }

        /// <summary>Nobody is to play: Play and Pass go, and so does every turn ring.</summary>
        private void HideTurn()
        {
            controls?.Find(PASS)?.SetActive(false);
            controls?.Find(PLAY)?.SetActive(false);
            foreach (var view in seats) view.timer?.Hide();
        }

        /// <summary>A seat leads a new trick: the passes of the last one are over.</summary>
        private void StartTrick()
        {
            foreach (var view in seats) view.ClearStatus();
        }

        /// <summary>Moves the turn highlight to the seat whose turn it is. The seat's cards of
        /// its last play leave the table, unless they are still the hand on the table (everyone
        /// else passed): those stay until the next play.</summary>
        private void MoveHighlight(int whoseGo)
        {
            for (var i = 0; i < SEATS && seats.Length == SEATS; i++)
            {
                var view = SeatView(i);
                if (i == whoseGo)
                {
                    view.timer?.SetTimer(maxTime);
                    if (i != m_lastPlayer) view.ClearPrevCards();
                }
                else view.timer?.Hide();
            }
            plyrsGo = whoseGo;
        }

        // ---- own hand -------------------------------------------------------------------

        /// <summary>Draws the own hand in the chosen order. A hand of the single code 0
        /// stands for an empty hand: nothing is drawn and the order is left alone.</summary>
        public void showMyCards()
        {
            if (seats.Length == 0) return;
            if (currentHand.Count == 1 && currentHand[0] == 0)
            {
                seats[0].ShowHandCards(Array.Empty<int>(), selectedHand);
                return;
            }
            currentHand = sortType == 0 ? Big2Cards.ByRank(currentHand) : Big2Cards.BySuit(currentHand);
            seats[0].ShowHandCards(currentHand, selectedHand);
        }

        // ---- player actions -------------------------------------------------------------

        /// <summary>Selects or deselects the touched hand card; its node is named by its code.</summary>
        public void selectCard(GameObject sel)
        {
            if (!int.TryParse(sel.Name, out var code)) return;
            var selected = !selectedHand.Contains(code);
            if (selected) selectedHand.Add(code);
            else selectedHand.Remove(code);
            if (seats.Length > 0) seats[0].SetRaised(sel, selected);
            else sel.Scale = selected ? new System.Numerics.Vector3(1f, 1.2f, 1f) : System.Numerics.Vector3.One;
        }

        public void OnClickPlay()
        {
            selectedHand = selectedHand.Where(currentHand.Contains).ToList();
            if (selectedHand.Count == 0)
            {
                // nothing to send: say so here rather than wait for the server's refusal
                TableCore.ShowMessage(TableCore.Text(MSG_SELECT_CARDS), 1f);
                return;
            }
            Emit("handPlayed", selectedHand.ToArray(), roomId);
        }

        public void OnClickPass()
        {
            Emit("pass", roomId);
        }

        public void OnClickSort()
        {
            sortType = sortType == 0 ? 1 : 0;
            showMyCards();
        }

        public void OnClickReset()
        {
            selectedHand.Clear();
            showMyCards();
        }

        /// <summary>A seated player in a game of a room with a stake; in a tournament Exit is
        /// refused while the game runs, so there is nothing to ask.</summary>
        public override bool StakeAtRisk => isPlay && m_seat != NOT_SEATED && wave == 0;

        protected override TavrenWeb.View.Dialog? ResultPanel => result;

        /// <summary>Leaves the table; in a tournament room only while no game runs (before the
        /// first deal nothing is lost, and a wave that never fills must not hold the player).</summary>
        public override void OnClickExit()
        {
            if (wave != 0 && isPlay)
            {
                TableCore.ShowMessage(TableCore.Text(MSG_NO_EXIT), 1f);
                return;
            }
            RequestUnseat();
        }

        /// <summary>Keyboard: Enter plays, Space passes, S sorts, R resets, H hints, Esc closes the open
        /// question or result panel, else exits (asking first during a game). Play and Pass go
        /// through their buttons, so they work only while the buttons are shown.</summary>
        protected override void Update()
        {
            if (Input.FocusedInput != null || Replaying) return;
            if (Input.GetKeyDown(Key.Enter)) ClickControl(PLAY);
            if (Input.GetKeyDown(Key.Space)) ClickControl(PASS);
            if (Input.GetKeyDown(Key.S)) OnClickSort();
            if (Input.GetKeyDown(Key.R)) OnClickReset();
            if (Input.GetKeyDown(Key.H)) OnClickHint();
            if (Input.GetKeyDown(Key.Escape)) OnEscape();
        }

        private void ClickControl(string name)
        {
            controls?.Find(name)?.GetComponent<Button>()?.Click();
        }
    }
}
