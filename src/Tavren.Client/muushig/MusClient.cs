/*
 * Turns the server's table events into changes of the shared table state and of the seat views.
 * RegisterEvents binds each event name to one handler, which reads its arguments by position and
 * then sets fields such as trump, left and currentHand or passes the values on to a step such as
 * Deal, Turn or AskReplace. Handlers read their required arguments before they touch the table, so
 * a PayloadException leaves it as it was. Lists are read more leniently: a bad entry is reported
 * through Dropped and the rest is used.
 */
using Microsoft.Extensions.Logging;
using System.Text.Json;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.View;

namespace TavrenWeb.Net
{
    /// <summary>
    /// Controller of the Muushig table: one Socket.IO session on "/mus-channel", the five-seat
    /// table state, and the player's actions. Every incoming event is applied on the main thread;
    /// what does not have the shape its handler reads is logged and dropped.
    /// </summary>
    public partial class MusClient : GameSocketClient<MusClient>, IGameTableFacts
    {
        public const int SEATS = 5;
        /// <summary>
        /// Seats are numbered 0 to 4, so 5 is the first number that is no seat. It equals SEATS in
        /// value only; a watcher carries it as m_seat.
        /// </summary>
        public const int NOT_SEATED = 5;
        public const int DECK = 32;

        public const string MSG_NEW_ROUND = "New round starts";
        public const string MSG_REPLACE = "You can replace cards";
        public const string MSG_TRUMP = "You can get trump card";
        public const string MSG_LEFT = "[{0}]";

        // ---- session (the fields are the base's: Instance, nsp, username, roomId, token) ----
        public static string DefaultNamespace => "/mus-channel";
        public static string DefaultToken => "";
        public static int SeatCount => SEATS;

        // ---- table state ----------------------------------------------------------------
        public MusState state = MusState.NULL;
        public int plyrsGo;
        /// <summary>The dealer of the deal in play, from "first"; -1 before the first deal.</summary>
        public int dealer = -1;
        /// <summary>
        /// Decides, together with the kick flag, whether being kicked opens the loss panel.
        /// </summary>
        public bool isPlay;
        public int bidAmount;

        protected override int Stake => bidAmount;
        public int roomCounter = 80;
        public int uCnt;
        public List<int> currentHand = new();
        public List<int> selectedHand = new();
        public int[] hands = new int[SEATS];
        public List<int> prevHand = new();
        /// <summary>
        /// Written through the left property, since a direct write would leave the deck label
        /// behind.
        /// </summary>
        private int m_left = DECK;
        private int m_trump;

        // ---- views (scene data) ---------------------------------------------------------
        public MuushigSeat[] seats = Array.Empty<MuushigSeat>();
        public MuushigTimer? timer;
        public GameResult? result;
        public Image? trumpCard;
        public Label? leftCount;
        public Image[] playedCards = Array.Empty<Image>();
        public Label? roomPot;
        public Label? roomRound;
        public GameObject? controls;

        /// <summary>Cards left in the deck; the deck label follows.</summary>
        public int left
        {
            get => m_left;
            set
            {
                m_left = value;
                // A count of 7 reads "[7]". Without a label the number is still stored.
                if (leftCount != null) leftCount.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, MSG_LEFT, value);
            }
        }

        /// <summary>The trump card; 0 hides its picture.</summary>
        public int trump
        {
            get => m_trump;
            set
            {
                // Stored before the picture is looked at, so the value is right even on a table
                // without a trump image.
                m_trump = value;
                if (trumpCard == null) return;
                // No sprite is loaded for 0; the old one stays in place and is hidden by the next
                // line.
                if (value != 0) trumpCard.Sprite = Global.getSprite(value);
                trumpCard.GameObject.SetActive(value != 0);
            }
        }

        // ---- lifecycle ------------------------------------------------------------------

        /// <summary>After <see cref="GameSocketClient{TSelf}.Init"/>: no trump card yet, a full deck.</summary>
        protected override void Started()
        {
            // Both values go through their setters on purpose: the fields already hold 0 and 32,
            // but only the setters hide the picture and write "[32]" to the label.
            trump = 0;
            left = DECK;
        }

        protected override void RegisterEvents()
        {
            // The room and token are read when the connection comes up, not when the handler is
            // registered, and every further connect event joins again.
            On(EVT_CONNECT, _ => JoinRoom(roomId, token));
            On(EVT_DISCONNECTED, Silence);
            On("Error", OnError);
            On("status", _ => { });
            On("updateSeats", OnUpdateSeats);
            On("kick", OnKick);
            On("seat", OnSeat);
            On("unseat", OnUnseat);
            On("clearPrev", OnClearPrev);
            On("card", OnCard);
            On("trump", OnTrump);
            On("askround", OnAskRound);
            On("accept", OnAccept);
            On("first", OnFirst);
            On("askreplace", OnAskReplace);
            On("updateHand", OnUpdateHand);
            On("asktrump", OnAskTrump);
            On("updateGo", OnUpdateGo);
            On("showHandJustPlayed", OnShowHandJustPlayed);
            On("updateOppHands", OnUpdateOppHands);
            On("showHighHands", OnShowHighHands);
            On("finish", OnFinish);
            On("point", OnPoint);
            On("win", OnWin);
        }

        private void OnError(SocketArgs a)
        {
            var message = a.String(0);
            // Read leniently so that a malformed code does not cost the player the message; it
            // then counts as absent and the table stays open. Only code 1 leaves.
            var code = OptionalField(a, 1, "Error");
            Logger.LogInformation("the server says: {Message} (code {Code})", message, code);
            TableCore.ShowError(message, 1f);
            if (code == 1) Leave(1f, removeHandlers: false);
        }

        private void OnUpdateSeats(SocketArgs a)
        {
            var problems = new List<string>();
            // Throws when the argument is not an object, before UpdateSeats runs. A bad member
            // inside the object only falls back to its default.
            var room = MusRoomReader.Read(a.Object(0), problems);
            Dropped("updateSeats", problems);
            UpdateSeats(room);
        }

        private void OnKick(SocketArgs a)
        {
            // A watcher is told with its own number, the "not seated" 5.
            var seat = SeatOrOwn(a, 0);
            var flag = OptionalField(a, 1, "kick");
            if (seat != m_seat)
            {
                var view = SeatView(seat);
                // Must come before Clear and the hiding: Clear resets the count to "0" and the
                // opacity to 1, and a hidden seat is not recorded.
                KeepSeatValues(seat);
                view.Clear();
                view.GameObject.SetActive(false);
                return;
            }
            // The loss panel needs a deal in play, a positive flag and a seat of one's own. An
            // absent flag is null and fails the test, and a watcher never gets the panel.
            if (isPlay && flag is > 0 && m_seat != NOT_SEATED) result?.Open(false, bidAmount);
            // a loss panel stays up for a moment before the table goes
            Leave(result != null && result.GameObject.ActiveSelf ? 2f : 0f, removeHandlers: true);
        }

        private void OnSeat(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var view = SeatView(seat);
            // SetSeat shows the seat and writes 0 points, so the kept points have to be put back
            // after it.
            view.SetSeat(UserName(a, 1), 0);
            // someone (a bot) taking over a seat left in the middle of a deal plays on with its points and cards
            if (DealRunning && m_leftSeats.Remove(seat, out var kept))
            {
                // Remove has taken the entry out, so it is used once. A seat left with 12 points,
                // 3 cards and opacity 0.5 comes back with exactly these.
                if (view.point != null) view.point.Text = kept.Points;
                SetCount(view, kept.Count);
                view.Alpha = kept.Alpha;
            }
        }

        /// <summary>The points, card count and dimming of seats left during the deal, by seat.</summary>
        private readonly Dictionary<int, (string Points, string Count, float Alpha)> m_leftSeats = new();

        private void KeepSeatValues(int seat)
        {
            // Outside a running deal there is nothing to carry over, and a watcher's 5 has no view
            // to read.
            if (seats.Length != SEATS || !IsSeat(seat) || !DealRunning) return;
            var view = SeatView(seat);
            // A kick followed by an unseat of the same seat comes here twice. The second time the
            // seat is hidden and already cleared, and recording it would overwrite the real values
            // with "0" and full opacity.
            if (!view.GameObject.ActiveSelf) return;
            m_leftSeats[seat] = (view.point?.Text ?? "0", view.count?.Text ?? "0", view.Alpha);
        }

        private void OnUnseat(SocketArgs a)
        {
            // A watcher that leaves is answered with its own number, the "not seated" 5.
            var seat = SeatOrOwn(a, 0);
            // Runs before the seat is hidden, for the same reason as in OnKick.
            if (seat != m_seat) KeepSeatValues(seat);
            if (seats.Length == SEATS && IsSeat(seat)) SeatView(seat).GameObject.SetActive(false);
            if (seat == m_seat) Leave(1f, removeHandlers: false);
        }

        private void OnClearPrev(SocketArgs a) => NewDeal(a.Int(0));

        private void OnCard(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var code = a.Int(1);
            // another seat's card is only counted, whatever number the server hides it behind
            Deal(seat, seat == m_seat ? Card(code) : code);
        }

        private void OnTrump(SocketArgs a)
        {
            // Both numbers are read before either is set, so trump and deck count change together.
            // [43,7] gives trump 43 and the label "[7]".
            var code = Card(a.Int(0));
            var rest = a.Int(1);
            trump = code;
            left = rest;
        }

        private void OnAskRound(SocketArgs a) => AskRound(a.Int(0));

        private void OnAccept(SocketArgs a)
        {
            var seat = Seat(a, 0);
            // Only a JSON true or false is taken; 0, 1 or "true" raises an exception, so a
            // malformed answer is not mistaken for a refusal.
            var accepted = a.At(1).ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new PayloadException($"argument 1 is {SocketArgs.Describe(a.At(1))}, not a boolean"),
            };
            Accepted(seat, accepted, a.Int(2));
        }

        private void OnFirst(SocketArgs a)
        {
            var firstSeat = Seat(a, 0);
            var dealerSeat = Seat(a, 1);
            // Kept as state besides being shown. In [2,1] seat 2 plays first and seat 1 is the
            // dealer.
            dealer = dealerSeat;
            ShowFirstAndDealer(firstSeat, dealerSeat);
        }

        private void OnAskReplace(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var rest = a.Int(1);
            var seconds = a.Int(2);
            // Set only after the seat and the seconds have been read, so a bad argument leaves the
            // deck label alone.
            left = rest;
            AskReplace(seat, seconds, MSG_REPLACE, MusState.CARD_REPLACING);
        }

        private void OnUpdateHand(SocketArgs a)
        {
            // One bad code rejects the whole list and the old hand stays. The assignment comes
            // first because showMyCards takes no argument and depends on the stored hand.
            currentHand = Cards(a.IntArray(0)).ToList();
            showMyCards();
        }

        /// <summary>
        /// Takes the same path as the card replacement, with its own message and phase, but carries
        /// no deck count.
        /// </summary>
        private void OnAskTrump(SocketArgs a) => AskReplace(Seat(a, 0), a.Int(1), MSG_TRUMP, MusState.TRUMP_REPLACING);

        private void OnUpdateGo(SocketArgs a)
        {
            // Read as a plain number because a value that is no seat is valid here: it means
            // nobody's turn and hides the highlight.
            var whoseGo = a.Int(0);
            // the seconds the server gives the turn, when it says; else the table's own figure
            var given = a.OptionalInt(2);
            // Absent, zero and negative seconds all fall back to TURN_SECONDS; [3,0] has no third
            // argument and does so too.
            float seconds = given is > 0 ? given.Value : TURN_SECONDS;
            if (IsSeat(whoseGo)) Turn(whoseGo, seconds);
            else HideTurn();
        }

        private void OnShowHandJustPlayed(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var card = Card(a.Int(1));
            var problems = new List<string>();
            // The cast to int? lets a dropped entry be null instead of 0, and the filter then
            // removes it. A bad entry costs only itself, while a bad seat or played card drops the
            // event.
            var table = Entries(a.At(2), "argument 2", problems, (e, what) => (int?)Card(SocketArgs.ToInt(e, what)))
                .Where(c => c != null).Select(c => c!.Value).ToList();
            Dropped("showHandJustPlayed", problems);
            CardPlayed(seat, card, table);
        }

        private void OnUpdateOppHands(SocketArgs a)
        {
            var problems = new List<string>();
            // Nulls are kept here, unlike in the table list, because the position is the seat
            // number; removing one would shift the later counts to the wrong seats.
            var counts = Entries(a.At(0), "argument 0", problems, (e, what) => (int?)SocketArgs.ToInt(e, what));
            Dropped("updateOppHands", problems);
            if (seats.Length != SEATS) return;
            // Stops at the shorter of seats and counts. [[3,5,4,3,4]] labels seats 0 to 4, and a
            // null entry leaves its label unchanged.
            for (var i = 0; i < SEATS && i < counts.Count; i++)
                if (counts[i] is { } n) SetCount(SeatView(i), n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        private void OnShowHighHands(SocketArgs a)
        {
            var problems = new List<string>();
            // An entry may be a list of codes or a single code, which becomes a one-card row: 44
            // is read as { 44 }.
            var high = Entries(a.At(0), "argument 0", problems, (e, what) => e.ValueKind == JsonValueKind.Array
                ? Cards(SocketArgs.ToIntArray(e, what))
                : new[] { Card(SocketArgs.ToInt(e, what)) });
            Dropped("showHighHands", problems);
            ShowHighHands(high);
        }

        private void OnFinish(SocketArgs _) => Finish();

        private void OnPoint(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var points = a.Int(1);
            var view = SeatView(seat);
            if (view.point != null) view.point.Text = points.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        private void OnWin(SocketArgs a)
        {
            var seat = Seat(a, 0);
            var amount = a.Int(1);
            // Another seat's win changes nothing here; the panel opens for the player's own seat
            // only.
            if (seat == m_seat) result?.Open(true, amount);
        }

        // ---- payload helpers ------------------------------------------------------------

        /// <summary>An optional integer argument; one of another shape counts as absent and is reported.</summary>
        private int? OptionalField(SocketArgs a, int index, string eventName)
        {
            // Only a wrong shape is absorbed; any other exception passes on to the caller.
            try
            {
                return a.OptionalInt(index);
            }
            catch (PayloadException e)
            {
                Dropped(eventName, new List<string> { e.Message });
                return null;
            }
        }

        private static int Card(int code) => MusRoomReader.Card(code, "card");

        private static int[] Cards(int[] codes)
        {
            // Called for its check alone, the result is unused. The same array goes back to the
            // caller, not a copy.
            foreach (var code in codes) Card(code);
            return codes;
        }

        private static List<T?> Entries<T>(JsonElement e, string what, List<string> problems, Func<JsonElement, string, T?> read) =>
            MusRoomReader.Entries(e, what, problems, read);
    }
}
