using System.Net.Http.Headers;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Store;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.engagement;

enum ServiceFault
{
    /// <summary>Passed on to the services and their answer passed back.</summary>
    None,
    /// <summary>500 without reaching the services.</summary>
    Fail,
    /// <summary>Reads the request and never answers.</summary>
    Hang,
    /// <summary>The services store the batch, then the connection drops before the answer.</summary>
    LoseAnswer,
}

/// <summary>The real services over a temporary store, behind a loopback proxy that can fail in the ways a network
/// does. What the services keep is what counts.</summary>
sealed class FaultyServices : IAsyncDisposable
{
    readonly string root = TempFolder.Create("soapwick-services");
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    LoopbackHttpServer? proxy;

    public BackendServer Server { get; private set; } = null!;
    public volatile ServiceFault Fault;
    public int Posts;
    public long LargestBody;

    public string Host => "http://127.0.0.1:" + proxy!.Port;

    public static async Task<FaultyServices> StartAsync(long maxBody = BackendOptions.DefaultMaxBodyBytes)
    {
        var services = new FaultyServices();
        var data = Directory.CreateDirectory(Path.Combine(services.root, "data")).FullName;
        var files = Directory.CreateDirectory(Path.Combine(services.root, "files")).FullName;
        services.Server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataFolder = data, FilesFolder = files, DatabasePath = Path.Combine(services.root, "backend.db"), MaxBodyBytes = maxBody,
        }, logTo: NullLoggerProvider.Instance);
        services.proxy = new LoopbackHttpServer(services.ForwardAsync);
        return services;
    }

    async Task ForwardAsync(ReceivedRequest request, NetworkStream stream, CancellationToken token)
    {
        Interlocked.Increment(ref Posts);
        lock (this) LargestBody = Math.Max(LargestBody, request.Body.Length);
        switch (Fault)
        {
            case ServiceFault.Fail:
                await LoopbackHttpServer.RespondAsync(stream, 500, "down for maintenance");
                return;
            case ServiceFault.Hang:
                await Task.Delay(Timeout.Infinite, token);
                return;
        }
        using var content = new ByteArrayContent(request.Body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.Headers["Content-Type"]);
        using var answer = await http.PostAsync(Server.BaseUrl + request.Target, content, token);
        var body = await answer.Content.ReadAsByteArrayAsync(token);
        if (Fault == ServiceFault.LoseAnswer) return;
        await LoopbackHttpServer.RespondAsync(stream, (int)answer.StatusCode, body);
    }

    public async Task<IReadOnlyList<StoredEventLog>> KeptAsync() => await Server.Store.ReadEventLogsAsync(100_000);

    public async ValueTask DisposeAsync()
    {
        proxy?.Dispose();
        http.Dispose();
        await Server.DisposeAsync();
        TempFolder.Delete(root);
    }
}
