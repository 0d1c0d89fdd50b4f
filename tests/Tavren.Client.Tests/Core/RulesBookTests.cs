/*
 * Opens the rules book from each game table and from both lobbies, and checks which game's page it
 * shows first. A test starts a harness for one screen, OpenBook clicks that screen's rules button
 * and lets time pass, and AssertAt compares the book's shown game with its pages. The last test
 * needs no scene: it compares the book's static texts with the shipped translation table.
 */
using System.Text.Json;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;

namespace Tavren.Client.Tests.Core;

/// <summary>The rules of the three games, from each lobby and from the "?" of each table.</summary>
public sealed class RulesBookTests
{
    /// <summary>
    /// Single throws unless exactly one match exists, so this also checks that the screen has one
    /// rules button. Buttons on inactive screens are left out.
    /// </summary>
    private static Button RulesButton() =>
        Objects.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Btn Rules" && b.GameObject.ActiveInHierarchy);

    private static RulesBook OpenBook(HeadlessHost host)
    {
        Assert.True(RulesButton().Click());
        // Gives the book time to open; it is looked up by IsOpened, which would miss it in
        // mid-animation.
        host.Advance(0.5f);
        var book = Objects.FindObjectsOfType<RulesBook>().Single(b => b.IsOpened());
        Assert.True(book.GameObject.ActiveInHierarchy);
        return book;
    }

    private static void AssertAt(RulesBook book, string game)
    {
        Assert.Equal(game, book.Shown);
        // Goes through all games, so a page left active beside the right one fails as well.
        foreach (var g in RulesBook.Games) Assert.Equal(g == game, book.pages[g].ActiveSelf);
    }

    [Fact]
    public void Each_tables_question_mark_opens_the_rules_of_its_game_and_the_tabs_lead_to_the_others()
    {
        // Each harness is disposed before the next is built, so the search for the button sees one
        // table only.
        using (var t = new Big2.TableHarness())
        {
            var book = OpenBook(t.Host);
            AssertAt(book, RulesBook.BIG2);
            // No time passes between this click and the check: a tab switches pages at once.
            Assert.True(book.tabs[RulesBook.POKER13].Click());
            AssertAt(book, RulesBook.POKER13);
        }
        using (var t = new Muushig.MusHarness())
        {
            AssertAt(OpenBook(t.Host), RulesBook.MUUSHIG);
        }
        using (var t = new Poker13.TableHarness(mySeat: 0))
        {
            AssertAt(OpenBook(t.Host), RulesBook.POKER13);
        }
    }

    [Theory]
    [InlineData("big2", RulesBook.BIG2)]
    [InlineData("mus", RulesBook.MUUSHIG)]
    public void The_web_lobbys_rules_open_at_the_game_chosen(string mode, string game)
    {
        using var h = new WebClient.WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        scene.Lobby!.Open();
        h.Host.Advance(0.5f);
        // Set after the lobby has opened and before the button is clicked, so the book has to read
        // the mode when it opens.
        TavrenWeb.Global.current_mode = mode;
        AssertAt(OpenBook(h.Host), game);
    }

    [Fact]
    public void The_older_lobbys_rules_open_at_poker13()
    {
        using var h = new TcpStack.TcpHarness();
        var r = h.Load();
        r.Lobby!.Open();
        h.Host.Advance(0.5f);
        AssertAt(OpenBook(h.Host), RulesBook.POKER13);
    }

    [Fact]
    public void Every_rule_line_and_combination_has_its_mongolian_text_and_each_combination_a_picture()
    {
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Mn.json")))!;
        // Compares without case, as the translation lookup does, so a text differing from its key
        // only in capitals is not reported.
        var keys = new HashSet<string>(table.Keys, StringComparer.OrdinalIgnoreCase);
        var texts = RulesBook.Lines.Values.SelectMany(l => l).Concat(RulesBook.Combinations.Select(c => c.Name))
            .Concat(RulesBook.Games).Append("Rules").Append("Combinations, from the weakest kind to the strongest");
        Assert.All(texts, t => Assert.Contains(t, keys));
        // the two climbing games name their suit order, and they differ
        Assert.Contains(RulesBook.Lines[RulesBook.BIG2], l => l.Contains("♦ diamonds, ♣ clubs, ♥ hearts, ♠ spades", StringComparison.Ordinal));
        Assert.Contains(RulesBook.Lines[RulesBook.POKER13], l => l.Contains("♣ clubs, ♥ hearts, ♦ diamonds, ♠ spades", StringComparison.Ordinal));
        Assert.Equal(8, RulesBook.Combinations.Length);
        // Checks the number of cards pictured for each combination: a single, a pair, three or
        // five, and never none.
        Assert.All(RulesBook.Combinations, c => Assert.Contains(c.Cards.Length, new[] { 1, 2, 3, 5 }));
    }
}
