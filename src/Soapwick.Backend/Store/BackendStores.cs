namespace Soapwick.Backend.Store;

/// <summary>Picks the store from <c>--db</c>: a postgres:// URL opens PostgreSQL, anything else is a SQLite file.</summary>
public static class BackendStores
{
    public static IBackendStore Open(string db) =>
        PostgresConnection.IsUrl(db)
            ? new PostgresBackendStore(PostgresConnection.ToConnectionString(db), PostgresConnection.ToListenConnectionString(db))
            : new SqliteBackendStore(db);

    /// <summary>What the start-up line names: the file, or the server without its password.</summary>
    public static string Describe(string db) =>
        PostgresConnection.IsUrl(db) ? PostgresConnection.Describe(PostgresConnection.ToConnectionString(db)) : db;
}
