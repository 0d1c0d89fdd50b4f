using System.Security.Cryptography;
using Dapper;

namespace Tavren.LocalService;

/// <summary>The service's secret keys (the game tokens' signing key), kept in the store so that whoever serves from it signs and checks alike.</summary>
public sealed partial class Store
{
    private static readonly StoreMigration s_serviceKeys = new("keys", 1, """
        CREATE TABLE service_keys (
            name TEXT PRIMARY KEY,
            value BLOB NOT NULL,
            created TEXT NOT NULL
        );
        """);

    /// <summary>
    /// The secret key named <paramref name="name"/>: the one the store keeps; else the one in
    /// <paramref name="importFile"/>, where an older service kept it (the file is deleted once the
    /// store has it, so tokens signed before stay good); else a new random one of 32 bytes.
    /// Services starting together on one store end up with one key.
    /// </summary>
    public byte[] ServiceKey(string name, string? importFile = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        byte[]? imported = null;
        if (importFile is not null && File.Exists(importFile))
        {
            var bytes = File.ReadAllBytes(importFile);
            if (bytes.Length >= 32) imported = bytes;
        }
        var key = InTransaction(tx =>
        {
            tx.Connection.Execute("INSERT INTO service_keys (name, value, created) VALUES (@name, @value, @now) ON CONFLICT DO NOTHING",
                new { name, value = imported ?? RandomNumberGenerator.GetBytes(32), now = tx.Now }, tx.Transaction);
            return tx.Connection.QuerySingle<byte[]>("SELECT value FROM service_keys WHERE name = @name", new { name }, tx.Transaction);
        });
        if (imported is not null && key.AsSpan().SequenceEqual(imported)) File.Delete(importFile!);
        return key;
    }
}
