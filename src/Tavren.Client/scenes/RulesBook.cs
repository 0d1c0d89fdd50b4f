using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// The rules of the three games, one page each behind a tab: how a game goes, the order of the
/// suits, and for the two climbing games every combination with a picture of it. The lobbies of
/// both stacks open it from their Rules button and every table from its "?" control, at the page
/// of the game at hand. What it says is what the reference service enforces (its RULES.md).
/// </summary>
public sealed class RulesBook : DialogBase
{
    public const string BIG2 = "13 poker";
    public const string MUUSHIG = "Muushig";
    public const string POKER13 = "Poker13";

    /// <summary>The games in the order of their tabs.</summary>
    public static readonly string[] Games = [BIG2, MUUSHIG, POKER13];

    /// <summary>The pages by game.</summary>
    public readonly Dictionary<string, GameObject> pages = new(StringComparer.Ordinal);

    /// <summary>The tab buttons by game.</summary>
    public readonly Dictionary<string, Button> tabs = new(StringComparer.Ordinal);

    /// <summary>The game whose page is shown.</summary>
    public string Shown { get; private set; } = BIG2;

    /// <summary>Opens at the page of <paramref name="game"/> (one of <see cref="Games"/>).</summary>
    public void OpenAt(string game)
    {
        Show(game);
        Open();
    }

    /// <summary>Shows the page of <paramref name="game"/>; its tab is lit.</summary>
    public void Show(string game)
    {
        if (!pages.ContainsKey(game)) return;
        Shown = game;
        foreach (var (name, page) in pages) page.SetActive(name == game);
        foreach (var (name, tab) in tabs) tab.NormalColor = name == game ? Theme.AccentDark : Theme.Secondary;
    }

    // ---- the pages ----------------------------------------------------------------------------

    /// <summary>How each game goes, line by line (English; the translation table words them in Mongolian).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Lines = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [BIG2] =
        [
            "Four players get thirteen cards each; the first to play all their cards wins.",
            "The holder of the 3 of diamonds leads the first game, and that play must include it; later games are led by the last winner.",
            "Play a hand of the same size that beats the one on the table, or pass; the leader may not pass. After three passes the last player to play leads anything.",
            "Ranks from low to high: 3 4 5 6 7 8 9 10 J Q K A 2.",
            "Suits from low to high: ♦ diamonds, ♣ clubs, ♥ hearts, ♠ spades.",
            "Each loser pays the winner the bid × cards left ÷ 13.",
        ],
        [MUUSHIG] =
        [
            "Two to five players start a match with 15 points each; the first down to 0 wins the match.",
            "Each deal gives five cards to every player; the next card turned up is the trump suit.",
            "Ask round: each player says whether they play this deal. At least two play; one who sits out keeps their points.",
            "Replacements: in turn, each player who plays may give up to five cards and draw as many. The dealer may then take the trump card for one card.",
            "Follow the suit led and beat the best card of it when you can; without it, play a trump, higher when you can. The highest trump, else the highest card of the suit led, takes the trick.",
            "Each trick taken lowers your points by one; a player who plays and takes no trick gets +5.",
            "Ranks from low to high: 7 8 9 10 J Q K A. Suits have no order: only the trump beats another suit.",
        ],
        [POKER13] =
        [
            "Four players get thirteen cards each; a match is four games, and the first to play all their cards wins a game.",
            "The holder of the 3 of clubs leads the first game, and that play must include it; later games are led by the last winner.",
            "Play a hand of the same size that beats the one on the table, or pass; the leader may not pass. After three passes the last player to play leads anything.",
            "Ranks from low to high: 3 4 5 6 7 8 9 10 J Q K A 2.",
            "Suits from low to high: ♣ clubs, ♥ hearts, ♦ diamonds, ♠ spades (not the order of 13 poker).",
            "After each game each loser pays the winner the stake × cards left ÷ 13.",
        ],
    };

    /// <summary>The combinations of the climbing games, weakest kind first, each with the cards of an example ("3D": rank and suit).</summary>
    public static readonly (string Name, string[] Cards)[] Combinations =
    [
        ("Single", ["KH"]),
        ("Pair", ["9C", "9S"]),
        ("Triple", ["5D", "5H", "5S"]),
        ("Straight", ["6C", "7D", "8S", "9H", "10C"]),
        ("Flush", ["3H", "7H", "9H", "JH", "KH"]),
        ("Full house", ["QD", "QC", "QS", "4H", "4S"]),
        ("Four of a kind", ["8D", "8C", "8H", "8S", "3C"]),
        ("Straight flush", ["9S", "10S", "JS", "QS", "KS"]),
    ];

    public static readonly Vector2 Size = new(1040, 640);

    /// <summary>Builds the closed book under <paramref name="canvas"/>.</summary>
    public static RulesBook Build(GameObject canvas)
    {
        var root = Theme.Node("Panel_RulesBook", canvas, Vector2.Zero, Theme.Screen);
        Theme.Shade(root);
        var frame = Theme.Panel("Frame", root, Vector2.Zero, Size);
        Theme.Header(frame, "Rules", Size.X, Size.Y);
        var book = root.AddComponent<RulesBook>();
        book.tweenAnim = Theme.PopTween(root);
        Theme.CloseButton(frame, Size, book.Close);

        for (var i = 0; i < Games.Length; i++)
        {
            var game = Games[i];
            book.tabs[game] = Theme.Button(frame, "Tab " + game, game, new Vector2(-220 + i * 220, -Size.Y / 2 + 100), new Vector2(200, 44), Theme.Secondary,
                Theme.FontSmall + 2, () => book.Show(game));
            book.pages[game] = Page(frame, game);
        }
        book.Show(BIG2);
        root.Scale = Vector3.Zero;
        root.SetActive(false);
        return book;
    }

    private static GameObject Page(GameObject frame, string game)
    {
        var page = Theme.Node("Page " + game, frame, new Vector2(0, 50), new Vector2(Size.X - 60, Size.Y - 150));
        var lines = Lines[game];
        var climbing = game != MUUSHIG;
        var lineGap = climbing ? 42f : 58f;
        var top = -page.Size.Y / 2 + 22;
        for (var i = 0; i < lines.Length; i++)
        {
            var y = top + i * lineGap;
            Theme.Box("Bullet " + i, page, new Vector2(-page.Size.X / 2 + 14, y), new Vector2(10, 10), Theme.Accent, 5);
            var text = Theme.Text(page, "Line " + i, lines[i], new Vector2(14, y), new Vector2(page.Size.X - 40, lineGap), Theme.FontSmall, Theme.TextLight, TextAlign.Left);
            text.Wrap = true;
        }
        if (!climbing) return page;

        // every combination with a picture of one, weakest first
        var combosTop = top + lines.Length * lineGap + 10;
        Theme.Text(page, "Combinations", "Combinations, from the weakest kind to the strongest", new Vector2(0, combosTop), new Vector2(page.Size.X, 28),
            Theme.FontSmall, Theme.Accent, bold: true);
        for (var k = 0; k < Combinations.Length; k++)
        {
            var (name, cards) = Combinations[k];
            var col = k % 4;
            var row = k / 4;
            var at = new Vector2(-page.Size.X / 2 + 125 + col * 245, combosTop + 62 + row * 98);
            var cell = Theme.Box("Combo " + name, page, at, new Vector2(235, 92), Theme.Row, 10).GameObject;
            Theme.Text(cell, "Name", name, new Vector2(0, -33), new Vector2(230, 24), Theme.FontSmall - 2, Theme.TextMuted, bold: true);
            for (var c = 0; c < cards.Length; c++)
            {
                var card = Theme.Box("Card " + cards[c], cell, new Vector2((c - (cards.Length - 1) / 2f) * 30, 11), new Vector2(38, 52), Color.White, 4);
                card.Sprite = Resources.LoadSprite("Sprites/Cards/" + cards[c]);
            }
        }
        return page;
    }
}
