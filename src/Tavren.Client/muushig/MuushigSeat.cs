using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace TavrenWeb.View
{
    /// <summary>
    /// One seat of the Muushig table: name, points, card count, the first-player and dealer
    /// markers, the high-card row shown at the end of a deal, the turn highlight and, for the
    /// player's own seat, the hand. A seat that sits a deal out is drawn at half opacity.
    /// </summary>
    public class MuushigSeat : Behaviour
    {
        /// <summary>Opacity of a seat that declined the round.</summary>
        public const float DIMMED = 0.5f;

        public Label? username;
        public Label? point;
        public Label? count;
        public Image[] handCards = Array.Empty<Image>();
        public Image[] highCards = Array.Empty<Image>();
        public Image? first;
        public Image? dealer;
        public TimerHighLight? timer;
        public string[] cards = [.. WebCards.Ranks];
        public string[] cardType = [.. WebCards.Suits];
        /// <summary>The opacity of the whole view (scene data).</summary>
        public CanvasGroup? group;
        /// <summary>Warm tint of a raised (selected) hand card.</summary>
        public Color selectedTint = new(255, 243, 196);

        private Vector2[]? m_handRest;

        public float Alpha
        {
            get => group?.Alpha ?? 1f;
            set
            {
                if (group != null) group.Alpha = value;
            }
        }

        public void SetSeat(string? userName, int _point)
        {
            if (username != null) username.Text = userName ?? "";
            if (point != null) point.Text = _point.ToString(System.Globalization.CultureInfo.InvariantCulture);
            GameObject.SetActive(true);
        }

        /// <summary>Draws the own hand; nothing at all when it is empty or longer than the slots.</summary>
        public void ShowHandCards(IReadOnlyList<int> currentHand)
        {
            m_handRest ??= handCards.Select(s => s.GameObject.Position).ToArray();
            for (var i = 0; i < handCards.Length; i++) SetRaised(handCards[i].GameObject, i, false);
            Draw(handCards, currentHand);
        }

        /// <summary>Shows the seat's cards in its high-card row, with the same limits as the hand.</summary>
        public void ShowHighCard(IReadOnlyList<int> highHand) => Draw(highCards, highHand);

        public void ShowFirst(bool enable) => first?.GameObject.SetActive(enable);

        public void ShowDealer(bool enable) => dealer?.GameObject.SetActive(enable);

        public void Clear()
        {
            if (count != null) count.Text = "0";
            Alpha = 1f;
            foreach (var slot in handCards) slot.GameObject.SetActive(false);
            foreach (var slot in highCards) slot.GameObject.SetActive(false);
        }

        /// <summary>Raises or lowers one hand card in place (scale 1 x 1.2 when raised).</summary>
        public void SetRaised(GameObject card, bool raised)
        {
            m_handRest ??= handCards.Select(s => s.GameObject.Position).ToArray();
            var i = Array.FindIndex(handCards, s => s.GameObject == card);
            if (i >= 0) SetRaised(card, i, raised);
            else card.Scale = raised ? new Vector3(1f, 1.2f, 1f) : Vector3.One;
        }

        /// <summary>The codes of the hand cards now shown, in slot order (what the player sees).</summary>
        public IEnumerable<int> ShownHand() => Shown(handCards);

        /// <summary>The codes now shown in the high-card row.</summary>
        public IEnumerable<int> ShownHighCards() => Shown(highCards);

        private void SetRaised(GameObject card, int slot, bool raised)
        {
            card.Scale = raised ? new Vector3(1f, 1.2f, 1f) : Vector3.One;
            card.Position = m_handRest![slot] - (raised ? new Vector2(0, Big2Seat.RAISE) : Vector2.Zero);
            var button = card.GetComponent<Button>();
            if (button != null) button.NormalColor = raised ? selectedTint : Color.White;
        }

        private void Draw(Image[] slots, IReadOnlyList<int> hand)
        {
            foreach (var slot in slots) slot.GameObject.SetActive(false);
            if (slots.Length == 0 || hand.Count == 0 || hand.Count > slots.Length) return;
            for (var i = 0; i < hand.Count; i++)
            {
                var code = hand[i];
                var slot = slots[i];
                slot.Sprite = Resources.LoadSprite(SpritePath(code));
                slot.GameObject.Name = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
                slot.GameObject.Scale = Vector3.One;
                slot.GameObject.SetActive(true);
            }
        }

        private static IEnumerable<int> Shown(Image[] slots)
        {
            foreach (var slot in slots)
                if (slot.GameObject.ActiveSelf && int.TryParse(slot.GameObject.Name, out var code))
                    yield return code;
        }

        private string SpritePath(int code) => Big2Cards.SPRITE_ROOT + cards[WebCards.Rank(code)] + cardType[WebCards.Suit(code)];
    }
}
