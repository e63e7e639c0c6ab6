using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Soapwick.Backend.Hosting;

/// <summary>Where the services listen, read their documents and files from, and keep what they collect.</summary>
public sealed record BackendOptions
{
    public const int DefaultPort = 5080;
    public const long DefaultMaxBodyBytes = 256 * 1024;

    /// <summary>Port to listen on; 0 lets the system choose (tests).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The address to listen on: 127.0.0.1 unless <c>--urls</c> names another (a host behind a proxy).</summary>
    public System.Net.IPAddress ListenAddress { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>The operator-edited documents: version documents, CDN list, event entries, more-apps catalogue.</summary>
    public string DataFolder { get; init; } = "backend-data";

    /// <summary>Built content files and pictures, served under /files/.</summary>
    public string FilesFolder { get; init; } = Path.Combine("content", "backend");

    /// <summary>A SQLite file, or a postgres:// URL (also SOAPWICK_BACKEND_DB, which keeps a password out of the
    /// process list).</summary>
    public string DatabasePath { get; init; } = Path.Combine(".data", "backend", "backend.db");

    /// <summary>Largest request body accepted; a failed-events file grows with every failed batch, so this is
    /// generous for a form of JSON but still bounded.</summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Spoiled answers for tests (<c>--fault slow|error|truncate|drop|hang</c>, <c>--fault-path /files/</c>,
    /// <c>--slow-rate BYTES_PER_SECOND</c>); off by default.</summary>
    public Faults.FaultOptions Faults { get; init; } = new();

    /// <summary>The key the operator's pages and listings ask for (<c>--operator-key</c>, better given as
    /// SOAPWICK_BACKEND_OPERATOR_KEY, out of the process list); none set, they answer nobody.</summary>
    public string? OperatorKey { get; init; }

    /// <summary>At most this many store calls of the long polls and token checks of one server at once
    /// (<c>--store-calls</c>); unset, the processor count for a SQLite file (its calls hold a thread each) and the
    /// connection pool's size for PostgreSQL.</summary>
    public int? StoreCalls { get; init; }

    /// <summary>On PostgreSQL, the months of events kept, this one included (<c>--event-retention-months</c>);
    /// older months are dropped whole. Unset, every event is kept.</summary>
    public int? EventRetentionMonths { get; init; }

    /// <summary>The public base address the files are served from (<c>--files-url</c>, a CDN or object store in
    /// front of the published files); unset, this server's own /files/.</summary>
    public string? FilesUrl { get; init; }

    /// <summary>The address devices reach the services at (<c>--public-url</c>, a proxy in front of them), which the
    /// documents' {{base}} names; unset, the address a request reached.</summary>
    public string? PublicUrl { get; init; }

    /// <summary>Reads <c>--urls</c>, <c>--data</c>, <c>--files</c>, <c>--db</c> and <c>--max-body</c> (also as
    /// environment settings <c>SOAPWICK_BACKEND_URLS</c> and so on).</summary>
    public static BackendOptions FromArguments(string[] args)
    {
        var config = new ConfigurationBuilder()
            .AddEnvironmentVariables("SOAPWICK_BACKEND_")
            .AddCommandLine(args)
            .Build();
        var defaults = new BackendOptions();
        long maxBody = defaults.MaxBodyBytes;
        if (config["max-body"] is { } text && (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out maxBody) || maxBody <= 0))
            throw new BackendOptionsException($"--max-body must be a positive number of bytes, not \"{text}\"");
        int? storeCalls = null;
        if (config["store-calls"] is { } callsText)
        {
            if (!int.TryParse(callsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int calls) || calls <= 0)
                throw new BackendOptionsException($"--store-calls must be a positive number, not \"{callsText}\"");
            storeCalls = calls;
        }
        int? retention = null;
        if (config["event-retention-months"] is { } monthsText)
        {
            if (!int.TryParse(monthsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int months) || months <= 0)
                throw new BackendOptionsException($"--event-retention-months must be a positive number, not \"{monthsText}\"");
            retention = months;
        }
        string? filesUrl = config["files-url"] ?? config["files_url"];
        string? publicUrl = config["public-url"] ?? config["public_url"];
        foreach (var (name, value) in new[] { ("--files-url", filesUrl), ("--public-url", publicUrl) })
            if (value != null && (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)))
                throw new BackendOptionsException($"{name} must be an http or https address, not \"{value}\"");
        var faults = new Faults.FaultOptions();
        if (config["fault"] is { } kindText)
        {
            var kind = Soapwick.Backend.Faults.FaultOptions.ParseKind(kindText)
                ?? throw new BackendOptionsException($"--fault takes none, slow, error, truncate, drop or hang, not \"{kindText}\"");
            faults = faults with { Kind = kind };
        }
        if (config["fault-path"] is { } prefix)
        {
            if (!prefix.StartsWith('/')) throw new BackendOptionsException($"--fault-path must start with /, not \"{prefix}\"");
            faults = faults with { PathPrefix = prefix };
        }
        if (config["slow-rate"] is { } rateText)
        {
            if (!long.TryParse(rateText, NumberStyles.Integer, CultureInfo.InvariantCulture, out long rate) || rate <= 0)
                throw new BackendOptionsException($"--slow-rate must be a positive number of bytes a second, not \"{rateText}\"");
            faults = faults with { SlowBytesPerSecond = rate };
        }
        var listen = config["urls"] is { } urls ? ListenUrls.Parse(urls) : (defaults.ListenAddress, defaults.Port);
        return new BackendOptions
        {
            Faults = faults,
            ListenAddress = listen.Item1,
            Port = listen.Item2,
            DataFolder = config["data"] ?? defaults.DataFolder,
            FilesFolder = config["files"] ?? defaults.FilesFolder,
            DatabasePath = config["db"] ?? defaults.DatabasePath,
            MaxBodyBytes = maxBody,
            StoreCalls = storeCalls,
            EventRetentionMonths = retention,
            FilesUrl = filesUrl,
            PublicUrl = publicUrl,
            OperatorKey = (config["operator-key"] ?? config["operator_key"]) is { Length: > 0 } key ? key : null,
        };
    }
}
