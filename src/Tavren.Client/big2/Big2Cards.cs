using TavrenWeb.Model;

namespace TavrenWeb.Net
{
    /// <summary>
    /// What the Big2 table does with the web card code (<see cref="WebCards"/>): the card
    /// pictures and the two ways the player's hand is sorted.
    /// </summary>
    public static class Big2Cards
    {
        public const string SPRITE_ROOT = "Sprites/Cards/";

        /// <summary>The picture of a card: "Sprites/Cards/" + its name ("Sprites/Cards/3D").</summary>
        public static string SpritePath(int code) => SPRITE_ROOT + WebCards.Name(code);

        /// <summary>Ascending codes: by rank, then suit.</summary>
        public static List<int> ByRank(IEnumerable<int> hand)
        {
            var sorted = hand.ToList();
            sorted.Sort();
            return sorted;
        }

        /// <summary>Grouped by suit in the order D, C, H, S; within a suit the cards keep
        /// their present relative order.</summary>
        public static List<int> BySuit(IEnumerable<int> hand)
        {
            var list = hand.ToList();
            var result = new List<int>(list.Count);
            for (var suit = 0; suit < WebCards.SuitCount; suit++)
                foreach (var code in list)
                    if (WebCards.Suit(code) == suit) result.Add(code);
            return result;
        }
    }
}
