using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dapper;
using System.Data.Common;

namespace Tavren.LocalService;

/// <summary>An account row as the store keeps it (never leaves the service as is).</summary>
public sealed class UserRow
{
    public long Id { get; set; }
    public string Username { get; set; } = "";
    public string Email { get; set; } = "";
    public string Name { get; set; } = "";
    public string Phone { get; set; } = "";
    public string Bank { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string Logo { get; set; } = "";
    public int Level { get; set; }
    public int Balance { get; set; }
    public int LockBalance { get; set; }
    public int NPlayed { get; set; }
    public int NWon { get; set; }
    public int NScore { get; set; }
    public string PermissionsJson { get; set; } = "[]";
    public int Wave { get; set; }
    public string CurrentMode { get; set; } = Games.Big2;
    public string CreateDate { get; set; } = "";
    public string LastLogin { get; set; } = "";

    public IReadOnlyList<string> Permissions => ParseList(PermissionsJson);

    /// <summary>The avatar number the older stack shows: the digits at the end of the logo name ("av_3" is 3); 0 without any.</summary>
    public int AvatarNumber
    {
        get
        {
            var digits = Logo.Length - Logo.AsSpan().TrimEnd("0123456789").Length;
            return digits is > 0 and < 10 ? int.Parse(Logo.AsSpan(Logo.Length - digits), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture) : 0;
        }
    }

    internal static IReadOnlyList<string> ParseList(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<List<string>>(json) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}

/// <summary>
/// What a new account is made of; every field already checked by the caller. <c>Password</c> is
/// the password as typed, or its MD5 digest when <c>PasswordIsDigest</c> (the TCP client sends only that).
/// </summary>
public sealed record NewAccount(string Username, string Name, string Email, string Phone, string Bank, string Password, bool PasswordIsDigest = false);

/// <summary>Longest account fields accepted at registration, by either gateway.</summary>
public static class AccountLimits
{
    public const int Username = 32;
    public const int Name = 100;
    public const int Email = 254;
    public const int Phone = 32;
    public const int Bank = 64;
}

public enum RegisterOutcome { Created, UsernameTaken, EmailTaken }

public sealed partial class Store
{
    private const string UserColumns = """
        id, username, email, name, phone, bank, password_hash AS PasswordHash, logo, level, balance,
        n_played AS NPlayed, n_won AS NWon, n_score AS NScore, permissions AS PermissionsJson, wave,
        current_mode AS CurrentMode, create_date AS CreateDate, last_login AS LastLogin,
        (SELECT COALESCE(SUM(amount), 0) FROM transactions t WHERE t.user_id = users.id AND t.type = 1 AND t.status = 0) AS LockBalance
        """;

    /// <summary>Creates the account with the starting balance and permissions, in one transaction.</summary>
    public RegisterOutcome CreateUser(NewAccount account, out long userId)
    {
        userId = 0;
        var digest = account.PasswordIsDigest ? account.Password : PasswordHasher.Digest(account.Password);
        var hash = PasswordHasher.HashDigest(digest, Options.PasswordIterations);
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        if (conn.ExecuteScalar<long>("SELECT COUNT(*) FROM users WHERE username = @u", new { u = account.Username }, tx) > 0) return RegisterOutcome.UsernameTaken;
        if (conn.ExecuteScalar<long>("SELECT COUNT(*) FROM users WHERE email = @e", new { e = account.Email }, tx) > 0) return RegisterOutcome.EmailTaken;
        var now = Now();
        try
        {
            userId = conn.ExecuteScalar<long>("""
                INSERT INTO users (username, email, name, phone, bank, password_hash, balance, permissions, create_date)
                VALUES (@Username, @Email, @Name, @Phone, @Bank, @hash, @balance, @perms, @now)
                RETURNING id
                """, new
            {
                account.Username, account.Email, account.Name, account.Phone, account.Bank, hash,
                balance = Options.StartingBalance,
                perms = JsonSerializer.Serialize(Options.EffectiveStartingPermissions),
                now,
            }, tx);
        }
        catch (DbException e) when (Dialect.IsUniqueViolation(e))
        {
            // Another registration with the same name or address won the race.
            return RegisterOutcome.UsernameTaken;
        }
        if (Options.StartingBalance > 0)
            InsertTransaction(conn, tx, userId, TransactionType.Income, TransactionStatus.Confirmed, "Starting balance", Options.StartingBalance);
        tx.Commit();
        return RegisterOutcome.Created;
    }

    /// <summary>
    /// The user whose name and typed password match, or null. Costs one hash either way. An
    /// account still in the plain form is re-hashed in the digest form once its password matches.
    /// </summary>
    public UserRow? CheckPassword(string username, string password)
    {
        var user = FindUserByName(username);
        if (user is null)
        {
            PasswordHasher.Verify(PasswordHasher.Digest(password), DummyHash);
            return null;
        }
        if (PasswordHasher.IsDigestForm(user.PasswordHash))
            return PasswordHasher.Verify(PasswordHasher.Digest(password), user.PasswordHash) ? user : null;
        if (!PasswordHasher.Verify(password, user.PasswordHash)) return null;
        var rehashed = PasswordHasher.HashDigest(PasswordHasher.Digest(password), Options.PasswordIterations);
        using var conn = Open();
        conn.Execute("UPDATE users SET password_hash = @rehashed WHERE id = @id AND password_hash = @old",
            new { rehashed, id = user.Id, old = user.PasswordHash });
        user.PasswordHash = rehashed;
        return user;
    }

    /// <summary>
    /// The user whose name and password digest match, or null; costs one hash either way. An
    /// account still in the plain form cannot be checked against a digest and signs in on the web first.
    /// </summary>
    public UserRow? CheckPasswordDigest(string username, string digest)
    {
        var user = FindUserByName(username);
        var stored = user is not null && PasswordHasher.IsDigestForm(user.PasswordHash) ? user.PasswordHash : DummyHash;
        var match = PasswordHasher.Verify(digest, stored);
        return user is not null && match && ReferenceEquals(stored, user.PasswordHash) ? user : null;
    }

    /// <summary>
    /// What a missing account is checked against: a hash as costly as a real one, so a sign-in does
    /// not tell whether the name exists. Made beside the start (it takes as long as a sign-in);
    /// a sign-in before it is done waits for it.
    /// </summary>
    private string DummyHash => m_dummyHash.GetAwaiter().GetResult();

    public UserRow? GetUser(long userId)
    {
        using var conn = Open();
        return conn.QueryFirstOrDefault<UserRow>($"SELECT {UserColumns} FROM users WHERE id = @userId", new { userId });
    }

    public UserRow? FindUserByName(string username)
    {
        using var conn = Open();
        return conn.QueryFirstOrDefault<UserRow>($"SELECT {UserColumns} FROM users WHERE username = @username", new { username });
    }

    public void TouchLastLogin(long userId)
    {
        using var conn = Open();
        conn.Execute("UPDATE users SET last_login = @now WHERE id = @userId", new { now = Now(), userId });
    }

    public void SetCurrentMode(long userId, string mode)
    {
        using var conn = Open();
        conn.Execute("UPDATE users SET current_mode = @mode WHERE id = @userId", new { mode, userId });
    }

    /// <summary>A new random access token (256 bits) for the user; only its hash is stored.</summary>
    public string IssueAccessToken(long userId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = m_clock.GetUtcNow().UtcDateTime;
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        conn.Execute("""
            INSERT INTO access_tokens (token_hash, user_id, created_at, expires_at) VALUES (@hash, @userId, @created, @expires)
            """, new { hash = HashToken(token), userId, created = Now(), expires = Stamp(now + Options.AccessTokenLifetime) }, tx);
        conn.Execute("UPDATE users SET last_login = @now WHERE id = @userId", new { now = Now(), userId }, tx);
        conn.Execute("DELETE FROM access_tokens WHERE user_id = @userId AND (revoked = 1 OR expires_at <= @now)", new { userId, now = Now() }, tx);
        tx.Commit();
        return token;
    }

    /// <summary>The user of a valid (known, unrevoked, unexpired) access token, or null.</summary>
    public long? UserOfAccessToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        using var conn = Open();
        return conn.QueryFirstOrDefault<long?>("""
            SELECT user_id FROM access_tokens WHERE token_hash = @hash AND revoked = 0 AND expires_at > @now
            """, new { hash = HashToken(token), now = Now() });
    }

    /// <summary>The name by which a game token refers to the sign-in of <paramref name="accessToken"/>: the hash the store keeps.</summary>
    public static string AccessSessionOf(string accessToken) => Convert.ToBase64String(HashToken(accessToken));

    /// <summary>True while the access token named by <paramref name="session"/> (<see cref="AccessSessionOf"/>) is known, unrevoked and unexpired.</summary>
    public bool AccessSessionLive(string session)
    {
        byte[] hash;
        try
        {
            hash = Convert.FromBase64String(session);
        }
        catch (FormatException)
        {
            return false;
        }
        using var conn = Open();
        return conn.ExecuteScalar<long>("""
            SELECT COUNT(*) FROM access_tokens WHERE token_hash = @hash AND revoked = 0 AND expires_at > @now
            """, new { hash, now = Now() }) > 0;
    }

    public void RevokeAccessToken(string token)
    {
        using var conn = Open();
        conn.Execute("UPDATE access_tokens SET revoked = 1 WHERE token_hash = @hash", new { hash = HashToken(token) });
    }

    public void RevokeAllAccessTokens(long userId)
    {
        using var conn = Open();
        conn.Execute("UPDATE access_tokens SET revoked = 1 WHERE user_id = @userId", new { userId });
    }

    /// <summary>The user's balance, or null for an unknown user.</summary>
    public long? BalanceOf(long userId) => InTransaction(tx => tx.BalanceOf(userId));

    private static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

}
