/*
 * Pins down how WebCards maps card codes to names, ranks, suits and faces and back, and how
 * WebJson writes a room whose members were left unset.
 */
using TavrenWeb.Model;

namespace Tavren.Protocol.Tests.Web;

public class WebCardsTests
{
    /// <summary>
    /// Rank indexes start at the three and end with ace and two: code 46 is 11 * 4 + 2, so rank 11
    /// and suit 2, the ace of hearts with face 1.
    /// </summary>
    [Theory]
    [InlineData(0, "3D", 0, 0, 3, 'D')]
    [InlineData(7, "4S", 1, 3, 4, 'S')]
    [InlineData(31, "10S", 7, 3, 10, 'S')]
    [InlineData(32, "JD", 8, 0, 11, 'D')]
    [InlineData(46, "AH", 11, 2, 1, 'H')]
    [InlineData(51, "2S", 12, 3, 2, 'S')]
    public void A_code_is_rank_index_times_four_plus_suit_index(int code, string name, int rank, int suit, int face, char letter)
    {
        Assert.Equal((name, rank, suit, face, letter), (WebCards.Name(code), WebCards.Rank(code), WebCards.Suit(code), WebCards.Face(code), WebCards.SuitLetter(code)));
        Assert.Equal(code, WebCards.Code(rank, suit));
    }

    [Fact]
    public void Every_card_has_its_own_name_and_codes_outside_the_deck_have_none()
    {
        Assert.Equal(WebCards.Count, Enumerable.Range(0, WebCards.Count).Select(WebCards.Name).Distinct().Count());
        Assert.Equal(WebCards.Count, Enumerable.Range(0, WebCards.Count).Select(c => (WebCards.SuitLetter(c), WebCards.Face(c))).Distinct().Count());
        Assert.Equal(["?", "?"], new[] { WebCards.Name(-1), WebCards.Name(52) });
        Assert.Equal("3D 2S", WebCards.Names([0, 51]));
    }

    [Fact]
    public void The_service_writes_unset_texts_and_lists_as_empty_ones()
    {
        // A null seat stays null in the list, while the unset logo of a taken seat becomes an
        // empty text.
        string json = WebJson.Serialize(new Room { _id = "r1", usersSeated = [null, new Seating { username = "a" }] });

        Assert.Contains("\"type\":\"\"", json);
        Assert.Contains("\"prevHand\":[]", json);
        Assert.Contains("\"usersSeated\":[null,{\"username\":\"a\",\"logo\":\"\"", json);
        Assert.StartsWith("{\"_id\":\"r1\",\"kind\":0", json);
    }
}
