/*
 * Stores the cluster's silo entries as serialized blobs, one row per silo address, next to one
 * version row per cluster. Inserts and updates both go through Write, which compares the caller's
 * etags with the stored counters and changes the silo row and the version row in one transaction.
 * Reads return the rows together with the version, and a caller has to hand those etags back for
 * its next write to be accepted. Heartbeats and the cleanup of dead silos go round that check and
 * leave the version row alone. The database work runs synchronously, so the returned tasks are
 * already complete.
 */
using System.Globalization;
using Brimvale.Server.Data;
using Microsoft.Data.Sqlite;
using Orleans.Serialization;

namespace Brimvale.Server.Cluster;

/// <summary>
/// Which silos make up the cluster, in the database the silos share: the one file of one machine. Each
/// silo's row and the table's version carry a counter as their etag, and every write checks it in one
/// transaction, as the membership protocol asks.
/// </summary>
internal sealed class SqliteMembershipTable(Database database, Serializer serializer, string clusterId) : IMembershipTable
{
    public Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS silo_members (
                cluster TEXT NOT NULL,
                address TEXT NOT NULL,
                entry BLOB NOT NULL,
                etag INTEGER NOT NULL,
                PRIMARY KEY (cluster, address)
            );
            CREATE TABLE IF NOT EXISTS silo_member_versions (
                cluster TEXT PRIMARY KEY,
                version INTEGER NOT NULL,
                etag INTEGER NOT NULL
            );
            """;
        command.ExecuteNonQuery();
        // The insert ignores an existing row, so a silo that starts later does not reset the
        // version of a running cluster. Without this row, Version reports 0 and 0, the same as a
        // fresh one.
        if (tryInitTableVersion)
        {
            using var init = connection.CreateCommand();
            init.CommandText = "INSERT OR IGNORE INTO silo_member_versions (cluster, version, etag) VALUES ($cluster, 0, 0)";
            init.Parameters.AddWithValue("$cluster", clusterId);
            init.ExecuteNonQuery();
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// The parameter hides the constructor's cluster id: the cluster named by the caller is the one
    /// deleted, its version row included.
    /// </summary>
    public Task DeleteMembershipTableEntries(string clusterId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM silo_members WHERE cluster = $cluster; DELETE FROM silo_member_versions WHERE cluster = $cluster";
        command.Parameters.AddWithValue("$cluster", clusterId);
        command.ExecuteNonQuery();
        return Task.CompletedTask;
    }

    public Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        foreach (var (entry, _) in Rows(connection, transaction, null))
        {
            // Only a silo marked dead, with a last heartbeat strictly before the date, is removed;
            // one exactly at the date stays. Rows has read everything into a list by now, so no
            // reader is open while rows are deleted.
            if (entry.Status != SiloStatus.Dead || entry.IAmAliveTime >= beforeDate.UtcDateTime)
                continue;
            using var delete = Command(connection, transaction, "DELETE FROM silo_members WHERE cluster = $cluster AND address = $address");
            delete.Parameters.AddWithValue("$address", entry.SiloAddress.ToParsableString());
            delete.ExecuteNonQuery();
        }
        transaction.Commit();
        return Task.CompletedTask;
    }

    /// <summary>
    /// An unknown silo gives an empty row list, still with the table version.
    /// </summary>
    public Task<MembershipTableData> ReadRow(SiloAddress key) => Task.FromResult(Read(key));

    public Task<MembershipTableData> ReadAll() => Task.FromResult(Read(null));

    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion) =>
        Task.FromResult(Write(entry, null, tableVersion));

    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion) =>
        Task.FromResult(Write(entry, etag, tableVersion));

    /// <summary>
    /// Changes just the heartbeat time inside the stored entry; the other fields stay as stored,
    /// whatever the caller's entry says. Neither etag moves, so a heartbeat does not make another
    /// silo's pending update fail. A silo without a row is left without one.
    /// </summary>
    public Task UpdateIAmAlive(MembershipEntry entry)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        if (Rows(connection, transaction, entry.SiloAddress) is [var (stored, _)])
        {
            stored.IAmAliveTime = entry.IAmAliveTime;
            using var update = Command(connection, transaction, "UPDATE silo_members SET entry = $entry WHERE cluster = $cluster AND address = $address");
            update.Parameters.AddWithValue("$entry", serializer.SerializeToArray(stored));
            update.Parameters.AddWithValue("$address", entry.SiloAddress.ToParsableString());
            update.ExecuteNonQuery();
        }
        transaction.Commit();
        return Task.CompletedTask;
    }

    private MembershipTableData Read(SiloAddress? key)
    {
        using var connection = database.Open();
        // One transaction spans both selects, so the rows and the version come from the same
        // moment even if another silo writes in between.
        using var transaction = connection.BeginTransaction(deferred: true);
        var rows = Rows(connection, transaction, key)
            .Select(row => Tuple.Create(row.Entry, row.Etag.ToString(CultureInfo.InvariantCulture)))
            .ToList();
        var (version, etag) = Version(connection, transaction);
        return new MembershipTableData(rows, new TableVersion(version, etag.ToString(CultureInfo.InvariantCulture)));
    }

    // A new row when etag is null, else the row whose etag it is; either way only over the version read.
    private bool Write(MembershipEntry entry, string? etag, TableVersion tableVersion)
    {
        using var connection = database.Open();
        // Not deferred, so the write lock is taken before the etags are read; otherwise two silos
        // could both pass the check on the same version.
        using var transaction = connection.BeginTransaction(deferred: false);
        // With a stored version etag of 3, a caller holding "3" passes and the etag becomes 4; a
        // second caller still holding "3" then gets false and has to read again. Returning early
        // disposes the transaction uncommitted.
        var (_, versionEtag) = Version(connection, transaction);
        if (versionEtag.ToString(CultureInfo.InvariantCulture) != tableVersion.VersionEtag)
            return false;
        var address = entry.SiloAddress.ToParsableString();
        var existing = Rows(connection, transaction, entry.SiloAddress);
        SqliteCommand write;
        if (etag is null)
        {
            if (existing.Count > 0)
                return false;
            write = Command(connection, transaction, "INSERT INTO silo_members (cluster, address, entry, etag) VALUES ($cluster, $address, $entry, 1)");
        }
        else
        {
            // The pattern needs exactly one row, so updating a silo that has no row fails just
            // like a stale etag does.
            if (existing is not [var (_, rowEtag)] || rowEtag.ToString(CultureInfo.InvariantCulture) != etag)
                return false;
            write = Command(connection, transaction, "UPDATE silo_members SET entry = $entry, etag = etag + 1 WHERE cluster = $cluster AND address = $address");
        }
        using (write)
        {
            write.Parameters.AddWithValue("$address", address);
            write.Parameters.AddWithValue("$entry", serializer.SerializeToArray(entry));
            write.ExecuteNonQuery();
        }
        // The version number is the caller's, but the etag is counted here. If the row is missing
        // it starts at 1, the same value an initialised row reaches from 0 on its first write.
        using var version = Command(connection, transaction, """
            INSERT INTO silo_member_versions (cluster, version, etag) VALUES ($cluster, $version, 1)
            ON CONFLICT (cluster) DO UPDATE SET version = excluded.version, etag = etag + 1
            """);
        version.Parameters.AddWithValue("$version", tableVersion.Version);
        version.ExecuteNonQuery();
        // The silo row and the version become visible together here, or not at all.
        transaction.Commit();
        return true;
    }

    /// <summary>
    /// A null key reads the whole cluster, otherwise at most one row, as cluster and address form
    /// the primary key. Lookups and writes must both use ToParsableString, or a stored silo would
    /// not be found.
    /// </summary>
    private List<(MembershipEntry Entry, long Etag)> Rows(SqliteConnection connection, SqliteTransaction transaction, SiloAddress? key)
    {
        using var command = Command(connection, transaction, key is null
            ? "SELECT entry, etag FROM silo_members WHERE cluster = $cluster"
            : "SELECT entry, etag FROM silo_members WHERE cluster = $cluster AND address = $address");
        if (key is not null)
            command.Parameters.AddWithValue("$address", key.ToParsableString());
        using var reader = command.ExecuteReader();
        var rows = new List<(MembershipEntry, long)>();
        while (reader.Read())
            rows.Add((serializer.Deserialize<MembershipEntry>((byte[])reader.GetValue(0))!, reader.GetInt64(1)));
        return rows;
    }

    private (int Version, long Etag) Version(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var command = Command(connection, transaction, "SELECT version, etag FROM silo_member_versions WHERE cluster = $cluster");
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt32(0), reader.GetInt64(1)) : (0, 0);
    }

    /// <summary>
    /// Binds $cluster for every statement, so callers add only their other parameters, and they
    /// dispose the command.
    /// </summary>
    private SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$cluster", clusterId);
        return command;
    }
}
