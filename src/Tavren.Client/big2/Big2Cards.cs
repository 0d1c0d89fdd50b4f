namespace TavrenWeb.Net
{
    /// <summary>
    /// Card codes of the web games: code = rank index * 4 + suit index, ranks 3 … A, 2 and
    /// suits D, C, H, S, so ascending codes order by rank first and then by suit.
    /// </summary>
    public static class Big2Cards
    {
        public const int COUNT = 52;
        public const string SPRITE_ROOT = "Sprites/Cards/";

        public static readonly string[] cardType = { "D", "C", "H", "S" };
        public static readonly string[] cards = { "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A", "2" };

        public static bool IsCard(int code) => code >= 0 && code < COUNT;

        public static int Rank(int code) => code / 4;

        public static int Suit(int code) => code % 4;

        /// <summary>"3D" for 0, "2S" for 51.</summary>
        public static string Name(int code) => cards[code / 4] + cardType[code % 4];

        public static string SpritePath(int code) => SPRITE_ROOT + Name(code);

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
            for (var suit = 0; suit < 4; suit++)
                foreach (var code in list)
                    if (code % 4 == suit) result.Add(code);
            return result;
        }
    }
}
