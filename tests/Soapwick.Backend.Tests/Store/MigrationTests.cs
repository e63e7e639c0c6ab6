using Microsoft.Data.Sqlite;
using Soapwick.Backend.Store;
using Soapwick.Backend.Store.Migrations;

namespace Soapwick.Backend.Tests.Store;

public sealed class MigrationTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "soapwick-migration-tests", Guid.NewGuid().ToString("N"));
    string DatabasePath => Path.Combine(folder, "backend.db");

    public MigrationTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    static readonly Migration[] Good =
    [
        new(1, "one", "CREATE TABLE a (x INTEGER NOT NULL)"),
        new(2, "two", "CREATE TABLE b (y TEXT NOT NULL); INSERT INTO a (x) VALUES (7)"),
    ];

    [Fact]
    public async Task Steps_run_once_in_order_and_a_failing_step_leaves_the_database_as_it_was()
    {
        await using var connection = await OpenAsync();
        Assert.Equal([1, 2], await MigrationRunner.ApplyAsync(connection, SqlDialect.Sqlite, Good));
        Assert.Empty(await MigrationRunner.ApplyAsync(connection, SqlDialect.Sqlite, Good));
        Assert.Equal(1L, await ScalarAsync(connection, "SELECT COUNT(*) FROM a"));

        // Step 3 creates a table, step 4 fails: neither is kept, and the version stays 2.
        Migration[] broken = [.. Good, new(3, "three", "CREATE TABLE c (z INTEGER)"), new(4, "four", "INSERT INTO missing VALUES (1)")];
        var error = await Assert.ThrowsAsync<BackendStoreException>(() => MigrationRunner.ApplyAsync(connection, SqlDialect.Sqlite, broken));
        Assert.Contains("migration 4 (four)", error.Message);
        Assert.Equal(2, await MigrationRunner.CurrentVersionAsync(connection));
        Assert.Equal(0L, await ScalarAsync(connection, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'c'"));
    }

    [Fact]
    public async Task A_database_newer_than_the_program_is_refused_and_gaps_in_the_list_are_a_programming_error()
    {
        await using var connection = await OpenAsync();
        await MigrationRunner.ApplyAsync(connection, SqlDialect.Sqlite, Good);

        var newer = await Assert.ThrowsAsync<BackendStoreException>(() => MigrationRunner.ApplyAsync(connection, SqlDialect.Sqlite, Good[..1]));
        Assert.Contains("schema version 2", newer.Message);
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            MigrationRunner.ApplyAsync(connection, SqlDialect.Sqlite, [Good[0], new(3, "three", "SELECT 1")]));
    }

    [Fact]
    public async Task A_database_made_before_versioning_keeps_its_rows_and_takes_the_later_steps()
    {
        // The tables as the first release made them, without schema_version.
        await using (var connection = await OpenAsync())
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = BackendMigrations.All[0].Sqlite + """
                INSERT INTO event_log (received_at, cms_id, lang, country, timezone, os, os_ver, device_id, device,
                                       app_ver, app_id, variant, event, time, data)
                VALUES ('2026-01-01T00:00:00.0000000+00:00', '30', 'en', 'us', 0, 'android', '14', 'd', 'm', '1', 'x', 'gals',
                        'start_app', '2026-01-01 09:00:00', '{}');
                """;
            await command.ExecuteNonQueryAsync();
        }

        await using var store = new SqliteBackendStore(DatabasePath);
        await store.InitializeAsync();

        Assert.Equal(["start_app"], (await store.ReadEventLogsAsync(10)).Select(e => e.Entry.Event));
        await using var check = await OpenAsync();
        Assert.Equal(BackendMigrations.All[^1].Version, await MigrationRunner.CurrentVersionAsync(check));
    }

    async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath }.ToString());
        await connection.OpenAsync();
        return connection;
    }

    static async Task<object?> ScalarAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }
}
