using Npgsql;
using Soapwick.Backend.Hosting;

namespace Soapwick.Backend.Store;

/// <summary>
/// Reads a <c>postgres://user:password@host:port/database?sslmode=require</c> URL into the provider's connection
/// string. The password may be left out of the URL: the provider then reads PGPASSWORD or the password file,
/// which keeps it off the command line.
/// </summary>
public static class PostgresConnection
{
    public static bool IsUrl(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) ||
        db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    // URL query keys an operator knows from other PostgreSQL clients, and the provider's names for them.
    static readonly Dictionary<string, string> QueryKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["host"] = "Host", ["port"] = "Port", ["sslmode"] = "SSL Mode", ["application_name"] = "Application Name",
        ["connect_timeout"] = "Timeout", ["passfile"] = "Passfile", ["target_session_attrs"] = "Target Session Attributes",
        ["max_pool_size"] = "Maximum Pool Size", ["options"] = "Options", ["no_reset_on_close"] = "No Reset On Close",
    };

    // Where the one connection that LISTENs for new messages goes, when the URL names a pooler in transaction
    // mode (which cannot carry LISTEN): the server itself. Not the provider's settings, so read apart.
    static readonly string[] ListenKeys = ["listen_host", "listen_port"];

    /// <summary>The connection string for the connection that listens for new messages: the URL's, with its host
    /// and port replaced by listen_host and listen_port where given.</summary>
    public static string ToListenConnectionString(string url)
    {
        var builder = new NpgsqlConnectionStringBuilder(ToConnectionString(url));
        var query = Query(new Uri(url));
        if (query.TryGetValue("listen_host", out var host)) builder.Host = host;
        if (query.TryGetValue("listen_port", out var portText))
        {
            if (!int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is 0 or > 65535)
                throw new BackendOptionsException($"--db: \"listen_port\" cannot be \"{portText}\"");
            builder.Port = port;
        }
        return builder.ConnectionString;
    }

    static Dictionary<string, string> Query(Uri uri)
    {
        var pairs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            pairs[Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals])] = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
        }
        return pairs;
    }

    public static string ToConnectionString(string url)
    {
        if (!IsUrl(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new BackendOptionsException("--db takes a file path or a postgres://user@host:port/database URL");
        // No session state is relied on (a pooler in transaction mode would not keep it), so a connection going
        // back to the pool is not reset: the reset is one more statement, and one more commit, per store call.
        var builder = new NpgsqlConnectionStringBuilder { ApplicationName = "soapwick-backend", NoResetOnClose = true };
        if (uri.Host.Length > 0) builder.Host = uri.Host;
        if (uri.Port > 0) builder.Port = uri.Port;
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) builder.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0) builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var (key, value) in Query(uri))
        {
            if (ListenKeys.Contains(key, StringComparer.OrdinalIgnoreCase)) continue;
            if (!QueryKeys.TryGetValue(key, out var keyword))
                throw new BackendOptionsException($"--db: unknown setting \"{key}\" (known: {string.Join(", ", QueryKeys.Keys.Concat(ListenKeys))})");
            try { builder[keyword] = value; }
            catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidCastException)
            {
                throw new BackendOptionsException($"--db: \"{key}\" cannot be \"{value}\"");
            }
        }
        if (string.IsNullOrEmpty(builder.Host)) throw new BackendOptionsException("--db: the URL names no host");
        return builder.ConnectionString;
    }

    /// <summary>Where the store is, for the log: never the password.</summary>
    public static string Describe(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return $"postgres://{builder.Username}@{builder.Host}:{builder.Port}/{builder.Database}";
    }
}
