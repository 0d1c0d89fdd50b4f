/*
 * Steps a small world that holds one BalanceAfter component and checks the text and color it gives
 * its label, first at the starting balance and then after the balance has changed.
 */
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;

namespace Tavren.Client.Tests.WebClient;

/// <summary>Each withdraw amount says what the balance would be after it, from the session's balance.</summary>
public sealed class BalanceAfterTests
{
    [Theory]
    [InlineData(100000, 10000, "90,000", true)]
    [InlineData(15000, 15000, "0", true)]
    [InlineData(15000, 20000, "-5,000", false)]
    public void The_line_under_an_amount_shows_the_balance_left_and_turns_red_when_it_is_not_covered(int balance, int amount, string left, bool covered)
    {
        using var world = new TestWorld();
        // The balance is static and outlives the test, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var saved = TavrenWeb.Global.user.balance;
        try
        {
            TavrenWeb.Global.user.balance = balance;
            var node = new GameObject("Text After");
            var after = node.AddComponent<BalanceAfter>();
            after.label = node.AddComponent<Label>();
            after.amount = amount;
            world.Step();
            Assert.EndsWith(left, after.label.Text, StringComparison.Ordinal);
            Assert.Equal(covered ? BalanceAfter.CoveredColor : BalanceAfter.ShortColor, after.label.Color);

            // a later session reply changes the balance: the line follows
            TavrenWeb.Global.user.balance = balance + 1000;
            world.Step();
            // For 15000 and 20000 the second pass expects 16000 - 20000, written "-4,000", from
            // the same component without setting it up again.
            Assert.EndsWith((balance + 1000 - amount).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), after.label.Text, StringComparison.Ordinal);
        }
        finally
        {
            TavrenWeb.Global.user.balance = saved;
        }
    }
}
