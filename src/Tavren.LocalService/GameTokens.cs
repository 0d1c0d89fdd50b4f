using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavren.LocalService;

/// <summary>What a valid game token says about its holder.</summary>
public sealed record GameTokenClaims(long UserId, string Username, DateTimeOffset Expires);

/// <summary>
/// Tokens the game servers accept on "join": a compact HS256 JWT signed with a key that is
/// generated at first start and kept in the store (<see cref="Store.ServiceKey"/>), so every
/// server of the store signs and checks with the same one. A token
/// issued at a sign-in names that sign-in's access token ("sid") and ends with it: once the access
/// token is revoked or expired, the game token is refused too.
/// </summary>
public sealed class GameTokens
{
    /// <summary>The file in the data folder where older services kept the key; a start takes it into the store.</summary>
    public const string KeyFileName = "game-token.key";

    /// <summary>The key's name among the store's keys.</summary>
    public const string KeyName = "game-token";

    private static readonly string s_header = B64(Encoding.UTF8.GetBytes("""{"alg":"HS256","typ":"JWT"}"""));
    private readonly byte[] m_key;
    private readonly TimeSpan m_lifetime;
    private readonly TimeProvider m_clock;
    private readonly Func<string, bool>? m_sessionLive;

    public GameTokens(ServiceOptions options, Store? store = null, TimeProvider? clock = null)
        : this(store is null ? LoadOrCreateKey(options.DataDir) : KeyOf(store, options.DataDir), options.GameTokenLifetime, clock,
            store is null ? null : store.AccessSessionLive)
    {
    }

    internal GameTokens(byte[] key, TimeSpan lifetime, TimeProvider? clock = null, Func<string, bool>? sessionLive = null)
    {
        m_key = key;
        m_lifetime = lifetime;
        m_clock = clock ?? TimeProvider.System;
        m_sessionLive = sessionLive;
    }

    /// <summary>A token for the player; with <paramref name="session"/> (<see cref="Store.AccessSessionOf"/>) it ends with that access token.</summary>
    public string Issue(long userId, string username, string? session = null)
    {
        var exp = m_clock.GetUtcNow().Add(m_lifetime).ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload { Sub = userId, Name = username, Exp = exp, Sid = session });
        var body = s_header + "." + B64(payload);
        return body + "." + B64(Sign(body));
    }

    public GameTokenClaims? Verify(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != s_header) return null;
        var signature = FromB64(parts[2]);
        if (signature is null) return null;
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(parts[0] + "." + parts[1]))) return null;
        var json = FromB64(parts[1]);
        if (json is null) return null;
        Payload? p;
        try
        {
            p = JsonSerializer.Deserialize<Payload>(json);
        }
        catch (JsonException)
        {
            return null;
        }
        if (p is null || p.Name is null) return null;
        var expires = DateTimeOffset.FromUnixTimeSeconds(p.Exp);
        if (expires <= m_clock.GetUtcNow()) return null;
        if (p.Sid is not null && m_sessionLive is not null && !m_sessionLive(p.Sid)) return null;
        return new GameTokenClaims(p.Sub, p.Name, expires);
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(m_key, Encoding.ASCII.GetBytes(body));

    /// <summary>The key a service on the SQLite store of <paramref name="dataDir"/> signs with (read from that store, made there when missing).</summary>
    internal static byte[] LoadOrCreateKey(string dataDir)
    {
        var store = new Store(new ServiceOptions { DataDir = dataDir, PasswordIterations = 1000 }, []);
        store.Migrate();
        return KeyOf(store, dataDir);
    }

    private static byte[] KeyOf(Store store, string dataDir) => store.ServiceKey(KeyName, Path.Combine(dataDir, KeyFileName));

    private static string B64(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromB64(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private sealed class Payload
    {
        [JsonPropertyName("sub")] public long Sub { get; set; }
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("exp")] public long Exp { get; set; }
        [JsonPropertyName("sid"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Sid { get; set; }
    }
}
