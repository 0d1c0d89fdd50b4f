/*
 * Calls the withdraw, deposit and buyItem operations over HTTP, then reads the outcome back
 * through UserAsync and TransactionsAsync. Each test case gets its own host, with a ticket price
 * of 3000, and a new player who starts with 100,000. The refusal tests read the balance again
 * after the call, because a "fail" reply alone would not show that no money moved.
 */
using System.Text.Json;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>Withdraw, deposit and the ticket purchase: money moves whole or not at all.</summary>
public sealed class MoneyTests : IAsyncLifetime
{
    private GatewayHost m_gw = null!;

    public async Task InitializeAsync() => m_gw = await GatewayHost.StartAsync(o => o.TicketPrice = 3000);

    public async Task DisposeAsync() => await m_gw.DisposeAsync();

    /// <summary>
    /// Asks for the session anew on each call, so the values are current and not those from
    /// sign-up.
    /// </summary>
    private async Task<JsonElement> UserAsync(string token) => (await m_gw.OkAsync("session", token)).GetProperty("user");

    /// <summary>
    /// Keeps the order of the reply. Callers take index 0 as the latest transaction.
    /// </summary>
    private async Task<JsonElement[]> TransactionsAsync(string token) =>
        (await m_gw.OkAsync("transaction", token)).GetProperty("transaction").EnumerateArray().ToArray();

    [Fact]
    public async Task Withdraw_moves_the_amount_out_at_once_and_records_a_pending_outcome()
    {
        var (_, token) = await m_gw.SignUpAsync();
        var reply = await m_gw.OkAsync("withdraw", token, ("amount", "2500"));
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("message").GetString()));
        var user = await UserAsync(token);
        // 100,000 - 2500 = 97,500 is left to spend, and the 2500 shows up as locked.
        Assert.Equal(97_500, user.GetProperty("balance").GetInt32());
        Assert.Equal(2500, user.GetProperty("lock_balance").GetInt32());
        var latest = (await TransactionsAsync(token))[0];
        // Type 1 marks a withdrawal, which the concurrency test counts by; status 0 is the pending
        // outcome.
        Assert.Equal(1, latest.GetProperty("type").GetInt32());
        Assert.Equal(0, latest.GetProperty("status").GetInt32());
        Assert.Equal(2500, latest.GetProperty("amount").GetInt32());
        Assert.Equal("5000123456", latest.GetProperty("name").GetString());
    }

    /// <summary>
    /// Leading space, plus sign, exponent and full-width digits are forms a lenient parser could
    /// accept. 99999999999 does not fit an int, and 100001 is one more than the balance.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("1.5")]
    [InlineData("1e3")]
    [InlineData(" 10")]
    [InlineData("+10")]
    [InlineData("0x10")]
    [InlineData("１０")]
    [InlineData("99999999999")]
    [InlineData("100001")]
    [InlineData("10'; UPDATE users SET balance = 0; --")]
    public async Task A_withdrawal_that_is_not_a_whole_amount_within_the_balance_changes_nothing(string amount)
    {
        var (_, token) = await m_gw.SignUpAsync();
        // The count is read first and compared later, so the test does not depend on what sign-up
        // itself records.
        var before = (await TransactionsAsync(token)).Length;
        AccountTests.AssertRefused(await m_gw.CallAsync("withdraw", token, ("amount", amount)), "fail");
        Assert.Equal(100_000, (await UserAsync(token)).GetProperty("balance").GetInt32());
        Assert.Equal(before, (await TransactionsAsync(token)).Length);
    }

    [Fact]
    public async Task A_withdrawal_without_an_amount_field_or_with_two_is_refused()
    {
        var (_, token) = await m_gw.SignUpAsync();
        AccountTests.AssertRefused(await m_gw.CallAsync("withdraw", token), "fail");
        // Two amounts are ambiguous: the request must be refused, not settled by picking the first
        // or the last.
        AccountTests.AssertRefused(await m_gw.CallAsync("withdraw", token, ("amount", "10"), ("amount", "20")), "fail");
        Assert.Equal(100_000, (await UserAsync(token)).GetProperty("balance").GetInt32());
    }

    [Fact]
    public async Task Concurrent_withdrawals_never_take_more_than_the_balance()
    {
        var (_, token) = await m_gw.SignUpAsync();
        // Sixteen requests compete for 100,000. Three take 90,000 and leave 10,000; a fourth would
        // end at -20,000, so checking and debiting must happen as one step.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => m_gw.CallAsync("withdraw", token, ("amount", "30000"))));
        Assert.Equal(3, replies.Count(r => r.json.GetProperty("status").GetString() == "success"));
        Assert.Equal(10_000, (await UserAsync(token)).GetProperty("balance").GetInt32());
        Assert.Equal(3, (await TransactionsAsync(token)).Count(t => t.GetProperty("type").GetInt32() == 1));
    }

    [Fact]
    public async Task Deposit_answers_without_moving_money()
    {
        var (_, token) = await m_gw.SignUpAsync();
        var before = (await TransactionsAsync(token)).Length;
        // Even a valid amount is answered with "fail", and neither the balance nor the transaction
        // list changes.
        AccountTests.AssertRefused(await m_gw.CallAsync("deposit", token, ("amount", "5000")), "fail");
        Assert.Equal(100_000, (await UserAsync(token)).GetProperty("balance").GetInt32());
        Assert.Equal(before, (await TransactionsAsync(token)).Length);
    }

    [Fact]
    public async Task A_ticket_charges_its_price_once_and_opens_the_first_tournament_wave()
    {
        var (_, token) = await m_gw.SignUpAsync();
        // The same call succeeds further down, so the purchase is what opens the room.
        AccountTests.AssertRefused(await m_gw.CallAsync("lobby/tournament/1", token), "fail");
        await m_gw.OkAsync("buyItem", token, ("product", "ticket"));
        var user = await UserAsync(token);
        // 100,000 - 3000 = 97,000. The charge, the permission and the wave must all arrive
        // together.
        Assert.Equal(97_000, user.GetProperty("balance").GetInt32());
        Assert.Contains("tournament", user.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal(1, user.GetProperty("wave").GetInt32());
        Assert.Equal(3000, (await TransactionsAsync(token))[0].GetProperty("amount").GetInt32());

        // A second purchase while the ticket is held must be refused and must not charge again.
        AccountTests.AssertRefused(await m_gw.CallAsync("buyItem", token, ("product", "ticket")), "fail");
        Assert.Equal(97_000, (await UserAsync(token)).GetProperty("balance").GetInt32());

        var roomId = (await m_gw.OkAsync("lobby/tournament/1", token)).GetProperty("roomid").GetString()!;
        // The last path segment becomes the wave of the room. A player at wave 1 may not enter
        // wave 2.
        Assert.Equal(1, m_gw.Rooms.Find(roomId)!.Wave);
        AccountTests.AssertRefused(await m_gw.CallAsync("lobby/tournament/2", token), "fail");
    }

    /// <summary>
    /// "TICKET" is refused, so product codes are case-sensitive, unlike user names at sign-in.
    /// </summary>
    [Theory]
    [InlineData("vip-pass")]
    [InlineData("")]
    [InlineData("TICKET")]
    public async Task Unknown_products_are_refused(string product)
    {
        var (_, token) = await m_gw.SignUpAsync();
        AccountTests.AssertRefused(await m_gw.CallAsync("buyItem", token, ("product", product)), "fail");
        Assert.Equal(100_000, (await UserAsync(token)).GetProperty("balance").GetInt32());
    }

    [Fact]
    public async Task A_ticket_the_player_cannot_afford_grants_nothing()
    {
        // Needs its own host, because the price is fixed at start: 200,000 is twice the starting
        // balance.
        await using var gw = await GatewayHost.StartAsync(o => o.TicketPrice = 200_000);
        var (_, token) = await gw.SignUpAsync();
        AccountTests.AssertRefused(await gw.CallAsync("buyItem", token, ("product", "ticket")), "fail");
        var user = (await gw.OkAsync("session", token)).GetProperty("user");
        Assert.Equal(100_000, user.GetProperty("balance").GetInt32());
        // Wave and permission are checked as well as the balance, since a half-done purchase could
        // grant either without charging.
        Assert.Equal(0, user.GetProperty("wave").GetInt32());
        Assert.DoesNotContain("tournament", user.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()));
    }
}
