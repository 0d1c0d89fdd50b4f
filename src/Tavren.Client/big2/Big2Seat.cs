using System.Globalization;
using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace TavrenWeb.View
{
    /// <summary>
    /// One seat of the Big2 table: name, points, card count, pass status, the cards it played
    /// last, its turn highlight and, for the player's own seat, the hand.
    /// </summary>
    public class Big2Seat : Behaviour
    {
        /// <summary>How far up a selected hand card is raised, in design pixels.</summary>
        public const float RAISE = 22f;
        public const string PASS = "PASS";

        public Label? username;
        public Label? point;
        public Label? count;
        public Label? status;
        public Image[] handCards = Array.Empty<Image>();
        public Image[] prevCards = Array.Empty<Image>();
        public string[] cardType = [.. WebCards.Suits];
        public string[] cards = [.. WebCards.Ranks];
        public TimerHighLight? timer;
        /// <summary>Drawn behind the status label while it has a text (scene data; optional).</summary>
        public GameObject? statusBadge;
        /// <summary>The small card back beside the count label, shown while it has a count (scene data; optional).</summary>
        public GameObject? countIcon;
        /// <summary>Warm tint of a raised (selected) hand card, so the selection reads at a glance.</summary>
        public Color selectedTint = new(255, 243, 196);

        /// <summary>Where played cards fly in from, relative to their place on the table.</summary>
        public Vector2 playFrom;

        /// <summary>Face-down cards that fly from the deck to the hand slots when a new hand is
        /// dealt, one per slot, drawn over the hand (scene data; optional).</summary>
        public TweenPosition[] dealFlyers = Array.Empty<TweenPosition>();
        /// <summary>Where the dealt cards leave from, in the hand row's coordinates.</summary>
        public Vector2 dealFrom;
        /// <summary>Seconds between two dealt cards leaving the deck.</summary>
        public float dealStep = 0.08f;

        private Vector2[]? m_handRest;
        // the frame in which the hand being dealt began to arrive
        private int m_dealFrame = -1;
        private CanvasGroup[]? m_slotShades;
        private bool m_flyersWired;
        private Vector2[]? m_prevRest;

        /// <summary>The badge and the card-count icon follow their labels, whoever set the text.</summary>
        protected override void LateUpdate()
        {
            Follow(statusBadge, status);
            Follow(countIcon, count);
        }

        private static void Follow(GameObject? decoration, Label? label)
        {
            if (decoration == null) return;
            var shown = label != null && label.Text.Length > 0;
            if (decoration.ActiveSelf != shown) decoration.SetActive(shown);
        }

        /// <summary>Names up to this many characters are drawn at the label's own size; longer
        /// ones are drawn smaller so they stay on their plate.</summary>
        public const int NAME_FITS = 15;

        private float? m_nameSize;

        public void SetSeat(string? userName, int _point)
        {
            if (username != null)
            {
                username.Text = userName ?? "";
                m_nameSize ??= username.FontSize;
                var length = username.Text.Length;
                username.FontSize = length > NAME_FITS ? Math.Max(11f, m_nameSize.Value * NAME_FITS / length) : m_nameSize.Value;
            }
            if (point != null) point.Text = _point.ToString(CultureInfo.InvariantCulture);
            GameObject.SetActive(true);
        }

        public void ShowHandCards(IReadOnlyList<int> currentHand, IReadOnlyList<int> selectedHand)
        {
            // a hand shown where none was is a new deal: its cards are dealt out one by one; a
            // deal whose cards come one event each goes on growing within the frame it began
            var fresh = !handCards.Any(s => s.GameObject.ActiveSelf) || m_dealFrame == Time.FrameCount;
            m_dealFrame = fresh ? Time.FrameCount : -1;
            foreach (var slot in handCards) slot.GameObject.SetActive(false);
            if (handCards.Length == 0) return;
            m_handRest ??= handCards.Select(s => s.GameObject.Position).ToArray();
            var n = Math.Min(currentHand.Count, handCards.Length);
            for (var i = 0; i < n; i++)
            {
                var code = currentHand[i];
                var slot = handCards[i];
                var selected = selectedHand.Contains(code);
                slot.Sprite = Resources.LoadSprite(SpritePath(code));
                slot.GameObject.Name = code.ToString(CultureInfo.InvariantCulture);
                SetRaised(slot.GameObject, i, selected);
                slot.GameObject.SetActive(true);
            }
            if (fresh && n > 1 && dealFlyers.Length >= n) Deal(n);
            else LandAll();
        }

        /// <summary>True while hand slot <paramref name="slot"/> is drawn; false while its dealt
        /// card is still on the way (the slot holds its card all along).</summary>
        public bool Landed(int slot) => m_slotShades == null || m_slotShades[slot].Alpha >= 1f;

        /// <summary>True while dealt cards are still flying to the hand.</summary>
        public bool Dealing => m_slotShades != null && m_slotShades.Any(s => s.Alpha < 1f);

        /// <summary>How many cards of the hand being dealt have landed (all of them once the deal is over).</summary>
        public int LandedCount => handCards.Where((s, i) => s.GameObject.ActiveSelf && Landed(i)).Count();

        /// <summary>Raised when a dealt card ends its flight in its hand slot (not when cards are
        /// landed at once by a touch or a new hand).</summary>
        public event Action? DealtCardLanded;

        /// <summary>Lands every card still flying at once.</summary>
        public void LandAll()
        {
            if (m_slotShades == null) return;
            for (var i = 0; i < handCards.Length; i++) Land(i);
        }

        private void Deal(int n)
        {
            m_slotShades ??= handCards.Select(s => s.GetComponent<CanvasGroup>() ?? s.GameObject.AddComponent<CanvasGroup>()).ToArray();
            if (!m_flyersWired)
            {
                m_flyersWired = true;
                for (var i = 0; i < dealFlyers.Length && i < handCards.Length; i++)
                {
                    var slot = i;
                    dealFlyers[i].OnFinished += () =>
                    {
                        if (Landed(slot)) return;
                        Land(slot);
                        DealtCardLanded?.Invoke();
                    };
                }
            }
            for (var i = 0; i < handCards.Length; i++)
            {
                if (i >= n) { Land(i); continue; }
                m_slotShades[i].Alpha = 0f;
                var flyer = dealFlyers[i];
                flyer.From = dealFrom;
                flyer.To = m_handRest![i];
                flyer.Delay = i * dealStep;
                flyer.GameObject.SetActive(true);
                flyer.Forward = true;
                flyer.ResetToBeginning();
                flyer.PlayForward();
            }
        }

        private void Land(int slot)
        {
            if (m_slotShades == null || slot >= m_slotShades.Length) return;
            m_slotShades[slot].Alpha = 1f;
            if (slot < dealFlyers.Length)
            {
                dealFlyers[slot].Stop();
                dealFlyers[slot].GameObject.SetActive(false);
            }
        }

        /// <summary>Raises or lowers one hand card in place (scale 1 x 1.2 when raised).</summary>
        public void SetRaised(GameObject card, bool raised)
        {
            var i = Array.FindIndex(handCards, s => s.GameObject == card);
            if (i < 0) return;
            // a card touched on its way in lands at once
            Land(i);
            SetRaised(card, i, raised);
        }

        private void SetRaised(GameObject card, int slot, bool raised)
        {
            m_handRest ??= handCards.Select(s => s.GameObject.Position).ToArray();
            card.Scale = raised ? new Vector3(1f, 1.2f, 1f) : Vector3.One;
            card.Position = m_handRest[slot] - (raised ? new Vector2(0, RAISE) : Vector2.Zero);
            var button = card.GetComponent<Button>();
            if (button != null) button.NormalColor = raised ? selectedTint : Color.White;
        }

        public void ShowPrevCards(IReadOnlyList<int>? hand)
        {
            foreach (var slot in prevCards) slot.GameObject.SetActive(false);
            if (hand == null || hand.Count == 0) return;
            m_prevRest ??= prevCards.Select(s => s.GameObject.Position).ToArray();
            var n = Math.Min(hand.Count, prevCards.Length);
            // Centre the played cards on the seat's table spot.
            var shift = prevCards.Length > 1 && n < prevCards.Length
                ? (m_prevRest[prevCards.Length - 1] - m_prevRest[n - 1]) / 2f
                : Vector2.Zero;
            for (var i = 0; i < n; i++)
            {
                var slot = prevCards[i];
                slot.Sprite = Resources.LoadSprite(SpritePath(hand[i]));
                var rest = m_prevRest[i] + shift;
                slot.GameObject.Position = rest;
                slot.GameObject.SetActive(true);
                var tween = slot.GameObject.GetComponent<TweenPosition>();
                if (tween != null)
                {
                    tween.From = rest + playFrom;
                    tween.To = rest;
                    tween.Forward = true;
                    tween.ResetToBeginning();
                    tween.PlayForward();
                }
            }
            if (status != null) status.Text = "";
        }

        public void ClearPrevCards() => ShowPrevCards(null);

        /// <summary>Empties the status label ("PASS"), leaving the played cards as they are.</summary>
        public void ClearStatus()
        {
            if (status != null) status.Text = "";
        }

        public void Pass()
        {
            if (status != null) status.Text = TableCore.Text(PASS);
            foreach (var slot in prevCards) slot.GameObject.SetActive(false);
        }

        public void Clear()
        {
            foreach (var slot in prevCards) slot.GameObject.SetActive(false);
            if (status != null) status.Text = "";
            if (count != null) count.Text = "";
            timer?.Hide();
        }

        /// <summary>The codes of the hand cards now shown, in slot order (what the player sees).</summary>
        public IEnumerable<int> ShownHand()
        {
            foreach (var slot in handCards)
                if (slot.GameObject.ActiveSelf && int.TryParse(slot.GameObject.Name, out var code))
                    yield return code;
        }

        private string SpritePath(int code) => Big2Cards.SPRITE_ROOT + cards[WebCards.Rank(code)] + cardType[WebCards.Suit(code)];
    }
}
