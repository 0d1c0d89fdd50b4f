/*
 * Checks how a finished round is settled between the winner, the losers and a player who left.
 * Each row is a compact table text that is parsed into parties, settled in place, and then
 * compared by change of balance, by the total money and by no balance falling below zero.
 */
using System.Globalization;

namespace Tavren.LocalService.Tests.Big2;

public class Big2SettlementTests
{
    /// <summary>Parties as "cards:balance" per seat, the winner marked with "*", a leaver with "!".</summary>
    private static List<ClimbingParty> Parties(string table) =>
        table.Split(' ').Select((p, i) =>
        {
            // The markers must go before the numbers can be parsed; the flags below read the
            // untrimmed text.
            var parts = p.TrimStart('*', '!').Split(':');
            return new ClimbingParty
            {
                Seat = i,
                CardsLeft = int.Parse(parts[0], CultureInfo.InvariantCulture),
                Balance = long.Parse(parts[1], CultureInfo.InvariantCulture),
                Winner = p.StartsWith('*'),
                Forfeit = p.StartsWith('!'),
            };
        }).ToList();

    /// <summary>
    /// A loser pays bid × cards / 13, rounded up and capped by the balance: 500 × 3 / 13 is 115.4,
    /// so 116.
    /// </summary>
    [Theory]
    [InlineData(1000, "*0:5000 13:5000 1:5000 10:5000", "1847 -1000 -77 -770")]
    [InlineData(1000, "*0:5000 13:300 5:0 2:5000", "454 -300 0 -154")]           // within the balance
    [InlineData(0, "*0:10 13:10 7:10 1:10", "0 0 0 0")]                           // free rooms
    [InlineData(500, "3:100000 *0:100000 13:100000 4:100000", "-116 770 -500 -154")]
    [InlineData(1000, "*0:100 5:5000 6:5000 7:5000 !0:800", "2186 -385 -462 -539 -800")] // a leaver pays the bid, within the balance
    [InlineData(1000, "*0:100 5:5000 6:5000 7:5000 !0:9000", "2386 -385 -462 -539 -1000")]
    public void Losers_pay_the_winner_and_the_money_is_conserved(int bid, string parties, string deltas)
    {
        var list = Parties(parties);
        long before = list.Sum(p => p.Balance);

        ClimbingSettlement.Apply(bid, list);

        Assert.Equal(deltas, string.Join(" ", list.Select(p => p.Delta)));
        Assert.Equal(before, list.Sum(p => p.BalanceAfter));
        Assert.All(list, p => Assert.True(p.BalanceAfter >= 0));
    }
}
