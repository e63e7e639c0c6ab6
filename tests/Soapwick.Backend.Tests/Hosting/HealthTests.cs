/*
 * Asks /health of a running backend and checks status and body, once on a SQLite file and once on
 * a PostgreSQL database that is dropped while the server runs. The second test needs the shared
 * cluster of the fixture, in which it creates a database of its own.
 */
using System.Net;
using Npgsql;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Hosting;

[Collection(PostgresCollection.Name)]
public sealed class HealthTests(PostgresClusterFixture postgres) : IDisposable
{
    /// <summary>
    /// An empty folder, given to the server as both its data and its files folder.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("soapwick-health").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Health_is_200_on_a_sqlite_file_and_not_a_document_of_the_data_folder()
    {
        // Puts a document of the same name into the data folder. If documents were looked up
        // first, the answer would be its content and not the status.
        await using var backend = await BackendFixture.StartAsync(b => b.WriteData("health.json", """{"not":"this"}"""));
        var answer = await backend.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("""{"status":"healthy"}""", await answer.Content.ReadAsStringAsync());
        Assert.Equal("application/json; charset=utf-8", answer.Content.Headers.ContentType?.ToString());
    }

    [Fact]
    public async Task Health_is_503_once_the_postgres_database_is_gone()
    {
        var (connectionString, url) = await postgres.Cluster.CreateDatabaseAsync();
        await using var server = await BackendServer.StartAsync(new BackendOptions { Port = 0, DataFolder = folder, FilesFolder = folder, DatabasePath = url },
            logTo: new CapturedLog());
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        // The healthy answer comes first, so that the later 503 can be put down to the missing
        // database.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);

        var database = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        // Connects to the database postgres, because a database cannot be dropped over a
        // connection to itself. Without pooling the connection really closes when it is disposed.
        await using (var admin = new NpgsqlConnection(postgres.Cluster.ConnectionString("postgres") + ";Pooling=false"))
        {
            await admin.OpenAsync();
            // FORCE ends the server's own open sessions, which would otherwise make the drop fail.
            await using var drop = new NpgsqlCommand($"DROP DATABASE \"{database}\" WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }

        var answer = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Equal("""{"status":"unhealthy"}""", await answer.Content.ReadAsStringAsync());
    }
}
