using System.Data;
using Dapper;

namespace Tavren.LocalService;

/// <summary>Direction of a money movement as the transaction list shows it.</summary>
public static class TransactionType
{
    public const int Income = 0;
    public const int Outcome = 1;
}

/// <summary>State of a money movement: pending, rejected, confirmed.</summary>
public static class TransactionStatus
{
    public const int Pending = 0;
    public const int Rejected = 1;
    public const int Confirmed = 2;
}

public enum MoneyOutcome { Done, NotEnoughBalance, NoSuchUser, AlreadyOwned, TooManyPending, }

/// <summary>One player's share of a finished game, for <see cref="Store.SettleGame"/>.</summary>
/// <param name="Reward">money won (positive) or lost (negative)</param>
/// <param name="Status">history status: 1 won, 9 recharge, anything else lost</param>
public sealed record GameShare(long UserId, int Reward, int Status);

public sealed partial class Store
{
    /// <summary>
    /// Moves <paramref name="amount"/> out of the balance at once and records it as a pending
    /// "Outcome" transaction; both or neither. The stakes of games in play stay (<see cref="Holds"/>).
    /// </summary>
    public MoneyOutcome Withdraw(long userId, int amount)
    {
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount));
        return Holds.Spending(() => WithdrawUnheld(userId, amount));
    }

    private MoneyOutcome WithdrawUnheld(long userId, int amount)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        var bank = conn.QueryFirstOrDefault<string>($"SELECT bank FROM users WHERE id = @userId{Dialect.LockRow}", new { userId }, tx);
        if (bank is null) return MoneyOutcome.NoSuchUser;
        var held = StakeHolds.HeldIn(conn, tx, userId);
        var moved = conn.Execute("UPDATE users SET balance = balance - @amount WHERE id = @userId AND balance - @held >= @amount", new { amount, userId, held }, tx);
        if (moved != 1) return MoneyOutcome.NotEnoughBalance;
        InsertTransaction(conn, tx, userId, TransactionType.Outcome, TransactionStatus.Pending, bank, amount);
        tx.Commit();
        return MoneyOutcome.Done;
    }

    /// <summary>
    /// Records a deposit the player asks for as a pending "Income" movement; the balance moves only
    /// once it is confirmed, which this service never does by itself.
    /// </summary>
    public MoneyOutcome RequestDeposit(long userId, int amount, int maxPending = int.MaxValue)
    {
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount));
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        var bank = conn.QueryFirstOrDefault<string>("SELECT bank FROM users WHERE id = @userId", new { userId }, tx);
        if (bank is null) return MoneyOutcome.NoSuchUser;
        // nobody confirms deposits here: a client asking without end would only fill the table
        var pending = conn.QueryFirstOrDefault<long>(
            "SELECT COUNT(*) FROM transactions WHERE user_id = @userId AND type = @type AND status = @status",
            new { userId, type = TransactionType.Income, status = TransactionStatus.Pending }, tx);
        if (pending >= maxPending) return MoneyOutcome.TooManyPending;
        InsertTransaction(conn, tx, userId, TransactionType.Income, TransactionStatus.Pending, bank, amount);
        tx.Commit();
        return MoneyOutcome.Done;
    }

    /// <summary>
    /// A practice house's deposit: credits at once up to <paramref name="most"/> of the
    /// <paramref name="amount"/> asked for (no balance above the largest one kept), recorded as a
    /// confirmed "Income" movement. Returns the chips credited (0: none).
    /// </summary>
    public int CreditPracticeChips(long userId, int amount, int most)
    {
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount));
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        var balance = conn.QueryFirstOrDefault<long?>("SELECT balance FROM users WHERE id = @userId", new { userId }, tx);
        if (balance is null) return 0;
        var credit = (int)Math.Min(Math.Min(amount, most), int.MaxValue - balance.Value);
        if (credit <= 0) return 0;
        conn.Execute("UPDATE users SET balance = balance + @credit WHERE id = @userId", new { credit, userId }, tx);
        InsertTransaction(conn, tx, userId, TransactionType.Income, TransactionStatus.Confirmed, "Practice chips", credit);
        tx.Commit();
        return credit;
    }

    /// <summary>Charges <paramref name="price"/> and grants the tournament permission with wave 1; both or neither. Held stakes stay.</summary>
    public MoneyOutcome BuyTicket(long userId, int price)
    {
        if (price < 0) throw new ArgumentOutOfRangeException(nameof(price));
        return Holds.Spending(() => BuyTicketUnheld(userId, price));
    }

    private MoneyOutcome BuyTicketUnheld(long userId, int price)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        var row = conn.QueryFirstOrDefault<UserRow>($"SELECT id, permissions AS PermissionsJson, wave FROM users WHERE id = @userId{Dialect.LockRow}", new { userId }, tx);
        if (row is null) return MoneyOutcome.NoSuchUser;
        var held = StakeHolds.HeldIn(conn, tx, userId);
        var perms = row.Permissions.ToList();
        if (perms.Contains("tournament") || row.Wave != 0) return MoneyOutcome.AlreadyOwned;
        perms.Add("tournament");
        var moved = conn.Execute("""
            UPDATE users SET balance = balance - @price, permissions = @perms, wave = 1
            WHERE id = @userId AND balance - @held >= @price
            """, new { price, perms = System.Text.Json.JsonSerializer.Serialize(perms), userId, held }, tx);
        if (moved != 1) return MoneyOutcome.NotEnoughBalance;
        if (price > 0) InsertTransaction(conn, tx, userId, TransactionType.Outcome, TransactionStatus.Confirmed, "Tournament ticket", price);
        conn.Execute("INSERT INTO tournament_results (user_id, wave) VALUES (@userId, 1) ON CONFLICT (user_id) DO NOTHING", new { userId }, tx);
        tx.Commit();
        return MoneyOutcome.Done;
    }

    /// <summary>
    /// Settles a finished game in one transaction: each share moves the balance (a loss takes at
    /// most what the player holds), counts the game played (and won for status 1) and adds a
    /// history row. Returns the amount actually moved per user.
    /// </summary>
    public IReadOnlyDictionary<long, int> SettleGame(string gameId, int round, string mode, IReadOnlyList<GameShare> shares) =>
        InTransaction(tx =>
        {
            var moved = new Dictionary<long, int>();
            foreach (var share in shares)
            {
                var balance = tx.BalanceOf(share.UserId);
                if (balance is null) continue;
                long delta = share.Reward;
                if (balance.Value + delta < 0) delta = -balance.Value;
                if (balance.Value + delta > int.MaxValue) delta = int.MaxValue - balance.Value;
                tx.AddResult(share.UserId, gameId, round, mode, delta, share.Status, won: share.Status == 1);
                moved[share.UserId] = (int)delta;
            }
            return (IReadOnlyDictionary<long, int>)moved;
        });

    private void InsertTransaction(IDbConnection conn, IDbTransaction tx, long userId, int type, int status, string name, int amount) =>
        conn.Execute("""
            INSERT INTO transactions (user_id, type, status, name, amount, create_date) VALUES (@userId, @type, @status, @name, @amount, @now)
            """, new { userId, type, status, name, amount, now = Now() }, tx);
}
