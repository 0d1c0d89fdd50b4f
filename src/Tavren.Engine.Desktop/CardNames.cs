using TavrenWeb.Model;

namespace Tavren.Engine.Desktop;

/// <summary>One playing card as the art knows it: suit letter C, D, H or S and face 1 (ace) to 13 (king).</summary>
internal readonly record struct CardFace(char Suit, int Face)
{
    public bool IsRed => Suit is 'H' or 'D';

    public bool IsCourt => Face >= 11;

    public string Label => CardNames.FaceLabel(Face);

    public int SuitSymbol => Suit switch
    {
        'S' => 0x2660,
        'H' => 0x2665,
        'D' => 0x2666,
        'C' => 0x2663,
        _ => throw new ArgumentOutOfRangeException(nameof(Suit), Suit, "unknown suit"),
    };
}

/// <summary>The picture paths the tables ask for, and the card each one shows.</summary>
internal static class CardNames
{
    public const string WebFolder = "Sprites/Cards/";
    public const string Poker13Folder = "Sprites/Poker13/";
    public const string BackPath = "Sprites/Cards/back";
    public const string Poker13BackPath = "Sprites/Poker13/back";
    public const string AvatarPrefix = "Avatar/av_";
    public const string BadgePrefix = "Sprites/bid_";
    public const string FeltPath = "Sprites/felt";

    public static string FaceLabel(int face) => face switch
    {
        1 => "A",
        >= 2 and <= 10 => face.ToString(System.Globalization.CultureInfo.InvariantCulture),
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => throw new ArgumentOutOfRangeException(nameof(face), face, "face is 1 to 13"),
    };

    /// <summary>The picture of a web card code (<see cref="WebCards"/>): "Sprites/Cards/" + the card's name.</summary>
    public static string WebPath(int code) => WebFolder + WebCards.Name(code);

    public static CardFace FromWebCode(int code)
    {
        if (!WebCards.IsCard(code))
        {
            throw new ArgumentOutOfRangeException(nameof(code), code, "card code is 0 to 51");
        }

        return new CardFace(WebCards.SuitLetter(code), WebCards.Face(code));
    }

    /// <summary>Poker13 card value 1..52: suit = (value - 1) / 13 (clubs, hearts, diamonds, spades), face = (value - 1) % 13 + 1.</summary>
    public static CardFace FromPoker13Value(int value)
    {
        if (value is < 1 or > 52)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "card value is 1 to 52");
        }

        char suit = ((value - 1) / 13) switch
        {
            0 => 'C',
            1 => 'H',
            2 => 'D',
            _ => 'S',
        };
        return new CardFace(suit, (value - 1) % 13 + 1);
    }

    public static string Poker13Path(int value) =>
        Poker13Folder + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Where the pips of a number card (or the one pip of an ace) sit, as fractions of the pip
    /// area (0,0 top-left; 1,1 bottom-right); pips in the lower half are drawn upside down.
    /// Court cards have none: they carry a court mark instead.
    /// </summary>
    public static IReadOnlyList<(float X, float Y, bool Inverted)> PipLayout(int face)
    {
        const float l = 0f, c = 0.5f, r = 1f;
        (float, float)[] spots = face switch
        {
            1 => [(c, 0.5f)],
            2 => [(c, 0f), (c, 1f)],
            3 => [(c, 0f), (c, 0.5f), (c, 1f)],
            4 => [(l, 0f), (r, 0f), (l, 1f), (r, 1f)],
            5 => [(l, 0f), (r, 0f), (c, 0.5f), (l, 1f), (r, 1f)],
            6 => [(l, 0f), (r, 0f), (l, 0.5f), (r, 0.5f), (l, 1f), (r, 1f)],
            7 => [(l, 0f), (r, 0f), (c, 0.25f), (l, 0.5f), (r, 0.5f), (l, 1f), (r, 1f)],
            8 => [(l, 0f), (r, 0f), (c, 0.25f), (l, 0.5f), (r, 0.5f), (c, 0.75f), (l, 1f), (r, 1f)],
            9 => [(l, 0f), (r, 0f), (l, 1f / 3f), (r, 1f / 3f), (c, 0.5f), (l, 2f / 3f), (r, 2f / 3f), (l, 1f), (r, 1f)],
            10 => [(l, 0f), (r, 0f), (c, 1f / 6f), (l, 1f / 3f), (r, 1f / 3f), (l, 2f / 3f), (r, 2f / 3f), (c, 5f / 6f), (l, 1f), (r, 1f)],
            _ => [],
        };
        return spots.Select(s => (s.Item1, s.Item2, s.Item2 > 0.5f)).ToArray();
    }
}
