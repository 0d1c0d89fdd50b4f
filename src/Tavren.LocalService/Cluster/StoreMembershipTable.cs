/*
 * Stores Orleans' cluster membership in two PostgreSQL tables, so that silos sharing a store see
 * the same members. InsertRow and UpdateRow work alike: in one transaction they first move the
 * cluster's version through MoveVersion, then write the member row, and commit only if both
 * succeed. InitializeMembershipTable has to create the version row beforehand, since MoveVersion
 * only updates an existing one and member rows refer to it. ReadRow and ReadAll share Read, while
 * UpdateIAmAlive writes its one column outside the version scheme. Row and Entry convert between
 * Orleans' entry and the stored JSON.
 */
using System.Globalization;
using System.Text.Json;
using Dapper;
using Orleans.Configuration;

namespace Tavren.LocalService.Cluster;

/// <summary>
/// The cluster's membership in the store's own database (PostgreSQL): Orleans' membership table on
/// the store's connections and schema steps, not a provider's. One row per cluster holds the
/// table's version, which every change of a member moves on by one (a write made against an older
/// version is refused); one row per silo holds its entry (JSON), the entry's own version and its
/// last "I am alive". Orleans reads and writes it through <see cref="IMembershipTable"/>.
/// </summary>
public sealed class StoreMembershipTable(Store store, Microsoft.Extensions.Options.IOptions<ClusterOptions> cluster) : IMembershipTable
{
    private readonly string m_clusterId = cluster.Value.ClusterId;

    /// <summary>The schema step of the table (module "cluster"), registered with the store's own steps.</summary>
    public static StoreMigration Migration { get; } = new("cluster", 1, """
        CREATE TABLE cluster_versions (
            cluster_id TEXT PRIMARY KEY,
            version INTEGER NOT NULL
        );
        CREATE TABLE cluster_members (
            cluster_id TEXT NOT NULL REFERENCES cluster_versions(cluster_id) ON DELETE CASCADE,
            silo TEXT NOT NULL,
            entry TEXT NOT NULL,
            etag INTEGER NOT NULL,
            status INTEGER NOT NULL,
            i_am_alive TEXT NOT NULL,
            PRIMARY KEY (cluster_id, silo)
        );
        """);

    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        if (!tryInitTableVersion) return;
        await using var conn = store.Open();
        // Several silos may start at once; the conflict clause lets the first create version 0 and
        // keeps a version that has already moved on.
        await conn.ExecuteAsync("INSERT INTO cluster_versions (cluster_id, version) VALUES (@id, 0) ON CONFLICT (cluster_id) DO NOTHING", new { id = m_clusterId });
    }

    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var conn = store.Open();
        // Deleting the version row is enough: the foreign key's ON DELETE CASCADE removes the
        // cluster's members with it. The id comes from the argument, not from m_clusterId.
        await conn.ExecuteAsync("DELETE FROM cluster_versions WHERE cluster_id = @clusterId", new { clusterId });
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        await using var conn = store.Open();
        // Compares times as text, which works because Stamp writes them all in UTC at one fixed
        // width. An active silo's row stays however old its last sign of life is.
        await conn.ExecuteAsync("DELETE FROM cluster_members WHERE cluster_id = @id AND status <> @active AND i_am_alive < @before",
            new { id = m_clusterId, active = (int)SiloStatus.Active, before = Stamp(beforeDate.UtcDateTime) });
    }

    /// <summary>
    /// An unknown silo gives an empty member list, still with the table's version.
    /// </summary>
    public Task<MembershipTableData> ReadRow(SiloAddress key) => Read(key);

    public Task<MembershipTableData> ReadAll() => Read(null);

    private async Task<MembershipTableData> Read(SiloAddress? key)
    {
        await using var conn = store.Open();
        await using var tx = await conn.BeginTransactionAsync();
        // The version is read before the rows. Should another write land between the two queries,
        // the caller holds the older version and its next insert or update is refused; the other
        // order could pair stale rows with a current version. A missing version row reads as 0.
        var version = await conn.QueryFirstOrDefaultAsync<long?>("SELECT version FROM cluster_versions WHERE cluster_id = @id", new { id = m_clusterId }, tx) ?? 0;
        // A null silo switches the filter off and returns every member of the cluster.
        var rows = await conn.QueryAsync<(string entry, long etag, string alive)>(
            "SELECT entry, etag, i_am_alive FROM cluster_members WHERE cluster_id = @id AND (@silo IS NULL OR silo = @silo)",
            new { id = m_clusterId, silo = key?.ToParsableString() }, tx);
        await tx.CommitAsync();
        // The number also serves as the version's etag, so version 7 becomes 7 and "7".
        var tableVersion = new TableVersion((int)version, version.ToString(CultureInfo.InvariantCulture));
        var members = rows.Select(r => Tuple.Create(Entry(r.entry, r.alive), r.etag.ToString(CultureInfo.InvariantCulture))).ToList();
        return new MembershipTableData(members, tableVersion);
    }

    public async Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(tableVersion);
        await using var conn = store.Open();
        await using var tx = await conn.BeginTransactionAsync();
        // Coming first, this update locks the cluster's version row, so competing writers queue
        // here and the later one finds the version already moved.
        if (!await MoveVersion(conn, tx, tableVersion)) return false;
        var added = await conn.ExecuteAsync("""
            INSERT INTO cluster_members (cluster_id, silo, entry, etag, status, i_am_alive) VALUES (@Id, @Silo, @Entry, 0, @Status, @Alive)
            ON CONFLICT (cluster_id, silo) DO NOTHING
            """, Row(entry), tx);
        // The silo already has a row. Returning without a commit rolls back the version move as
        // well, so a refused insert leaves no trace.
        if (added != 1) return false;
        await tx.CommitAsync();
        return true;
    }

    public async Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(tableVersion);
        // Etags are the plain digits that Read hands out; anything else can't match a row and is
        // refused before the database is opened.
        if (!long.TryParse(etag, NumberStyles.None, CultureInfo.InvariantCulture, out var expected)) return false;
        await using var conn = store.Open();
        await using var tx = await conn.BeginTransactionAsync();
        if (!await MoveVersion(conn, tx, tableVersion)) return false;
        var row = Row(entry);
        // The row changes only if its etag is still the one the caller read: "4" updates a row at
        // 4 and leaves it at 5, so a second write with "4" is refused.
        var changed = await conn.ExecuteAsync("""
            UPDATE cluster_members SET entry = @Entry, etag = etag + 1, status = @Status, i_am_alive = @Alive
            WHERE cluster_id = @Id AND silo = @Silo AND etag = @expected
            """, new { row.Id, row.Silo, row.Entry, row.Status, row.Alive, expected }, tx);
        // No row matched, because the silo is unknown or its etag has moved on; the version move
        // is rolled back with the transaction.
        if (changed != 1) return false;
        await tx.CommitAsync();
        return true;
    }

    /// <summary>
    /// Leaves the version and the etag alone, so frequent signs of life don't cause other silos'
    /// pending writes to be refused. A silo without a row changes nothing and raises no error.
    /// </summary>
    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        await using var conn = store.Open();
        await conn.ExecuteAsync("UPDATE cluster_members SET i_am_alive = @alive WHERE cluster_id = @id AND silo = @silo",
            new { id = m_clusterId, silo = entry.SiloAddress.ToParsableString(), alive = Stamp(entry.IAmAliveTime) });
    }

    /// <summary>Moves the table's version to <paramref name="next"/> when it is still the one before; false when another write came first.</summary>
    private async Task<bool> MoveVersion(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, TableVersion next) =>
        await conn.ExecuteAsync("UPDATE cluster_versions SET version = @next WHERE cluster_id = @id AND version = @previous",
            new { id = m_clusterId, next = next.Version, previous = next.Version - 1 }, tx) == 1;

    /// <summary>
    /// The status and the alive time get columns of their own beside the JSON, because
    /// CleanupDefunctSiloEntries filters on them in SQL.
    /// </summary>
    private MemberRow Row(MembershipEntry entry) =>
        new(m_clusterId, entry.SiloAddress.ToParsableString(), JsonSerializer.Serialize(Member.Of(entry)), (int)entry.Status, Stamp(entry.IAmAliveTime));

    /// <summary>
    /// Takes the alive time from its column, since the JSON doesn't carry it and UpdateIAmAlive
    /// changes only the column. The JSON text "null" deserializes to null and throws.
    /// </summary>
    private static MembershipEntry Entry(string json, string alive)
    {
        var entry = (JsonSerializer.Deserialize<Member>(json) ?? throw new InvalidDataException("an empty membership entry")).ToEntry();
        entry.IAmAliveTime = DateTime.Parse(alive, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        return entry;
    }

    /// <summary>
    /// SpecifyKind relabels the time without converting it, so callers must pass UTC. The fixed
    /// width, with seven decimals, makes text order equal time order, as 09:59 sorts before 10:00;
    /// the cleanup depends on that.
    /// </summary>
    private static string Stamp(DateTime time) =>
        DateTime.SpecifyKind(time, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A row of cluster_members, as written.</summary>
    private sealed record MemberRow(string Id, string Silo, string Entry, int Status, string Alive);

    /// <summary>A membership entry as the table keeps it.</summary>
    private sealed record Member(string Silo, int Status, List<Vote>? Suspects, int ProxyPort, string HostName, string SiloName,
        string? RoleName, int UpdateZone, int FaultZone, DateTime StartTime)
    {
        /// <summary>
        /// Addresses are turned into parsable strings for the JSON, and a null suspect list stays
        /// null. A field added here must also be restored in ToEntry, or it is lost on the next
        /// read.
        /// </summary>
        public static Member Of(MembershipEntry e) => new(e.SiloAddress.ToParsableString(), (int)e.Status,
            e.SuspectTimes?.Select(v => new Vote(v.Item1.ToParsableString(), v.Item2)).ToList(), e.ProxyPort, e.HostName, e.SiloName,
            e.RoleName, e.UpdateZone, e.FaultZone, e.StartTime);

        /// <summary>
        /// Leaves IAmAliveTime unset; Entry fills it in afterwards.
        /// </summary>
        public MembershipEntry ToEntry() => new()
        {
            SiloAddress = SiloAddress.FromParsableString(Silo),
            Status = (SiloStatus)Status,
            SuspectTimes = Suspects?.Select(v => Tuple.Create(SiloAddress.FromParsableString(v.Silo), v.Time)).ToList(),
            ProxyPort = ProxyPort,
            HostName = HostName,
            SiloName = SiloName,
            RoleName = RoleName,
            UpdateZone = UpdateZone,
            FaultZone = FaultZone,
            StartTime = StartTime,
        };
    }

    /// <summary>
    /// One pair from SuspectTimes, with the silo's address as text.
    /// </summary>
    private sealed record Vote(string Silo, DateTime Time);
}
