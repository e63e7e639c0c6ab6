using System.Data.Common;
using System.Globalization;

namespace Soapwick.Backend.Store.Migrations;

/// <summary>
/// Brings a database up to the newest migration at start: every step not yet recorded in schema_version runs in
/// order, all inside one transaction, so a failed step leaves the database as it was. Several processes starting
/// on one database at once take turns (SQLite's write lock, PostgreSQL's advisory lock), so each step runs once.
/// </summary>
public static class MigrationRunner
{
    // Any fixed number unique to these services; only processes of this program take it.
    const long PostgresLockKey = 0x50A9_D1C6_0001;

    /// <summary>Applies what is missing; returns the versions it applied.</summary>
    public static async Task<IReadOnlyList<int>> ApplyAsync(DbConnection connection, SqlDialect dialect,
        IReadOnlyList<Migration> migrations, CancellationToken ct = default)
    {
        CheckOrder(migrations);
        // SQLite's default transaction begins IMMEDIATE: the write lock is taken before schema_version is read.
        await using var transaction = await connection.BeginTransactionAsync(ct);
        if (dialect == SqlDialect.Postgres)
            await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({PostgresLockKey})", ct);
        await ExecuteAsync(connection, transaction, """
            CREATE TABLE IF NOT EXISTS schema_version (
                version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL)
            """, ct);

        int current;
        await using (var read = Command(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
            current = Convert.ToInt32(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        var newest = migrations.Count > 0 ? migrations[^1].Version : 0;
        if (current > newest)
            throw new BackendStoreException(
                $"the database is at schema version {current}, newer than this program's {newest}; start a newer program");
        // A step recorded under another name is another program's step of that number: going on would skip ours.
        await using (var names = Command(connection, transaction, "SELECT version, name FROM schema_version ORDER BY version"))
        await using (var reader = await names.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
            {
                int version = Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture);
                var name = reader.GetString(1);
                if (version >= 1 && version <= migrations.Count && migrations[version - 1].Name != name)
                    throw new BackendStoreException(
                        $"schema version {version} of the database is \"{name}\", but this program's is \"{migrations[version - 1].Name}\"");
            }

        var applied = new List<int>();
        foreach (var migration in migrations.Where(m => m.Version > current))
        {
            try { await ExecuteAsync(connection, transaction, migration.SqlFor(dialect), ct); }
            catch (DbException ex)
            {
                throw new BackendStoreException($"migration {migration.Version} ({migration.Name}) failed: {ex.Message}", ex);
            }
            await using var record = Command(connection, transaction,
                "INSERT INTO schema_version (version, name, applied_at) VALUES (@version, @name, @applied_at)");
            AddParameter(record, "@version", migration.Version);
            AddParameter(record, "@name", migration.Name);
            AddParameter(record, "@applied_at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            await record.ExecuteNonQueryAsync(ct);
            applied.Add(migration.Version);
        }
        await transaction.CommitAsync(ct);
        return applied;
    }

    /// <summary>The version the database is at; 0 before the first migration.</summary>
    public static async Task<int> CurrentVersionAsync(DbConnection connection, CancellationToken ct = default)
    {
        await using var read = Command(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        return Convert.ToInt32(await read.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    static void CheckOrder(IReadOnlyList<Migration> migrations)
    {
        for (int i = 0; i < migrations.Count; i++)
            if (migrations[i].Version != i + 1)
                throw new InvalidOperationException(
                    $"migration versions must run 1, 2, 3 ... without gaps; entry {i} is version {migrations[i].Version}");
    }

    static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(ct);
    }

    static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
