using Microsoft.Data.Sqlite;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Tests.Support;

/// <summary>A fresh store of either kind, the same way the services open it: a SQLite file in a temporary folder,
/// or a new database on the tests' PostgreSQL server.</summary>
public sealed class StoreUnderTest : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>The kinds every store test runs on.</summary>
    public static TheoryData<string> Kinds => new() { Sqlite, Postgres };

    readonly string? folder;

    /// <summary>What <c>--db</c> would be: the file path or the postgres:// URL.</summary>
    public string Db { get; }

    public string Kind { get; }

    /// <summary>The PostgreSQL connection string, or null for SQLite.</summary>
    public string? PostgresConnectionString { get; }

    public IBackendStore Store { get; private set; } = null!;

    StoreUnderTest(string kind, string db, string? folder, string? postgres)
    {
        Kind = kind;
        Db = db;
        this.folder = folder;
        PostgresConnectionString = postgres;
    }

    public static async Task<StoreUnderTest> OpenAsync(string kind, PostgresClusterFixture postgres)
    {
        StoreUnderTest made;
        if (kind == Postgres)
        {
            var (connectionString, url) = await postgres.Cluster.CreateDatabaseAsync();
            made = new StoreUnderTest(kind, url, null, connectionString);
        }
        else
        {
            var folder = Path.Combine(Path.GetTempPath(), "soapwick-store-tests", Guid.NewGuid().ToString("N"));
            made = new StoreUnderTest(kind, Path.Combine(folder, "backend.db"), folder, null);
        }
        await made.ReopenAsync(first: true);
        return made;
    }

    /// <summary>Closes the store and opens it again on the same file or database, as a restart does.</summary>
    public async Task ReopenAsync(bool first = false)
    {
        if (!first) await Store.DisposeAsync();
        Store = BackendStores.Open(Db);
        await Store.InitializeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        if (folder == null) return;
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
