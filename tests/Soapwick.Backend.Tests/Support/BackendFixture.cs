using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Soapwick.Backend.Faults;
using Soapwick.Backend.Hosting;

namespace Soapwick.Backend.Tests.Support;

/// <summary>A real server on 127.0.0.1 (a port the system chooses) over temporary data, files and store.</summary>
public sealed class BackendFixture : IAsyncDisposable
{
    public string Root { get; }
    public string DataFolder => Path.Combine(Root, "data");
    public string FilesFolder => Path.Combine(Root, "files");
    public string DatabasePath => Path.Combine(Root, "store", "backend.db");
    public CapturedLog Log { get; } = new();
    public BackendServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    /// <summary>A client that carries the operator key, for the operator's pages and listings.</summary>
    public HttpClient OperatorHttp { get; private set; } = null!;
    public const string OperatorKey = BackendProcess.OperatorKey;
    /// <summary>The key the server is started with (a test may start one with none).</summary>
    public string? OperatorKeySetting { get; set; } = OperatorKey;

    public const long MaxBody = 4096;

    /// <summary>The public base address of files the server is started with (none: its own /files/).</summary>
    public string? FilesUrl { get; set; }

    /// <summary>The public address of the services the server is started with (none: the address a request reached).</summary>
    public string? PublicUrl { get; set; }

    FaultOptions faults = new();

    BackendFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "soapwick-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(FilesFolder);
    }

    /// <summary>The services' clock; the system's unless a test gives its own.</summary>
    public TimeProvider? Clock { get; private set; }

    public static async Task<BackendFixture> StartAsync(Action<BackendFixture>? prepare = null, TimeProvider? clock = null, FaultOptions? faults = null)
    {
        var fixture = new BackendFixture { Clock = clock, faults = faults ?? new() };
        prepare?.Invoke(fixture);
        await fixture.StartServerAsync();
        return fixture;
    }

    async Task StartServerAsync()
    {
        var options = new BackendOptions { Port = 0, DataFolder = DataFolder, FilesFolder = FilesFolder, DatabasePath = DatabasePath, MaxBodyBytes = MaxBody, Faults = faults, OperatorKey = OperatorKeySetting, FilesUrl = FilesUrl, PublicUrl = PublicUrl };
        Server = await BackendServer.StartAsync(options, logTo: Log, clock: Clock);
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
        OperatorHttp = new HttpClient { BaseAddress = new Uri(Server.BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
        OperatorHttp.DefaultRequestHeaders.Authorization = new("Bearer", OperatorKey);
    }

    /// <summary>Stops the server and starts a new one over the same folders and store file.</summary>
    public async Task RestartAsync()
    {
        Http.Dispose();
        OperatorHttp.Dispose();
        await Server.DisposeAsync();
        await StartServerAsync();
    }

    public void WriteData(string relative, string text) => Write(DataFolder, relative, Encoding.UTF8.GetBytes(text));

    public void WriteFile(string relative, byte[] bytes) => Write(FilesFolder, relative, bytes);

    static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Sends a request target exactly as written: HttpClient would tidy dot segments away first.</summary>
    public async Task<(int Status, string Text)> RawGetAsync(string target)
    {
        var port = new Uri(Server.BaseUrl).Port;
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await client.ConnectAsync("127.0.0.1", port, timeout.Token);
        var stream = client.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync(timeout.Token);
        var statusLine = text.Split("\r\n")[0].Split(' ');
        return (int.Parse(statusLine[1], CultureInfo.InvariantCulture), text);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        OperatorHttp.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

/// <summary>Every log line the server writes, to check what it does not say.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    readonly List<string> lines = [];

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.lines) owner.lines.Add($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}
