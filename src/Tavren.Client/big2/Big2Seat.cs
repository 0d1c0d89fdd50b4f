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

        private Vector2[]? m_handRest;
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
        }

        /// <summary>Raises or lowers one hand card in place (scale 1 x 1.2 when raised).</summary>
        public void SetRaised(GameObject card, bool raised)
        {
            var i = Array.FindIndex(handCards, s => s.GameObject == card);
            if (i >= 0) SetRaised(card, i, raised);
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
            if (status != null) status.Text = Big2Core.Text(PASS);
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
