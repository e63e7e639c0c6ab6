using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Soapwick.Backend.Account;
using Soapwick.Backend.Collection;
using Soapwick.Backend.Documents;
using Soapwick.Backend.Files;
using Soapwick.Backend.Messaging;
using Soapwick.Backend.Pages;
using Soapwick.Backend.Push;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Hosting;

/// <summary>The maker's services on 127.0.0.1 (or the address <c>--urls</c> names): documents and files from the data folders, event-log collection
/// and push registration into the store.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    readonly WebApplication app;

    public IBackendStore Store { get; }

    /// <summary>Sending and dynamic links; null when the store keeps no messaging data.</summary>
    public MessagingService? Messaging { get; }

    /// <summary>http://127.0.0.1:PORT (or the address listened on), the port the system gave when the options asked for 0.</summary>
    public string BaseUrl { get; }

    /// <summary>Cancelled when the server begins to stop, whether asked by code or by a signal (SIGTERM, Ctrl-C),
    /// which the host handles itself.</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    BackendServer(WebApplication app, IBackendStore store, MessagingService? messaging, string baseUrl)
    {
        this.app = app;
        Store = store;
        Messaging = messaging;
        BaseUrl = baseUrl;
    }

    /// <summary>Starts with the store <see cref="BackendOptions.DatabasePath"/> names (a SQLite file or a
    /// postgres:// URL), or the given one.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, IBackendStore? store = null, ILoggerProvider? logTo = null,
        TimeProvider? clock = null)
    {
        // Checked before the store is opened, so a start refused for its settings opens and creates nothing; the host
        // checks the same again through the options it hands out.
        BackendOptionsValidation.Check(options);
        if (options.EventRetentionMonths != null && !(store is PostgresBackendStore || (store == null && PostgresConnection.IsUrl(options.DatabasePath))))
            throw new BackendOptionsException("--event-retention-months needs a PostgreSQL store: a SQLite file keeps its events in one table");
        if (store == null) store = await StoreOpening.OpenAsync(options.DatabasePath);
        else await StoreOpening.InitializeAsync(store, BackendStores.Describe(options.DatabasePath));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        if (logTo != null) builder.Logging.AddProvider(logTo);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // The framework's own lines name every request; ours say what was stored, never a token or a body.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The host reports a start that failed (a port taken) with the whole stack trace before it throws; the command
        // line names that failure in one line. A background service that fails still stops the host with its
        // critical line, which names the exception.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Listen(options.ListenAddress, options.Port);
        });
        builder.Services.AddBackend(options, store, clock ?? TimeProvider.System);

        var app = builder.Build();
        var settings = app.Services.GetRequiredService<IOptions<BackendOptions>>().Value;
        var log = app.Services.GetRequiredService<ILogger>();
        Soapwick.Backend.Operator.OperatorAccess.Use(app, settings.OperatorKey, log);
        MessagingEndpoints.Map(app);
        Faults.FaultInjection.Use(app, settings.Faults, log);
        AccountEndpoints.Map(app);
        StoreHealth.Map(app);
        PolicyPages.Map(app, settings.DataFolder);
        SiblingAppPages.Map(app, settings.DataFolder);
        // Before the catch-all document route, so these paths are never read as documents.
        Soapwick.Backend.Operator.OperatorPage.Map(app);
        BackendEndpoints.Map(app);

        try { await app.StartAsync(); }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        // An address of every interface is reached here through loopback.
        var reach = options.ListenAddress.Equals(IPAddress.Any) ? IPAddress.Loopback
            : options.ListenAddress.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : options.ListenAddress;
        var server = new BackendServer(app, store, app.Services.GetService<MessagingService>(), $"http://{new IPEndPoint(reach, port)}");
        if (settings.EventRetentionMonths is { } months && store is PostgresBackendStore kept)
            server.retention = EventRetention.RunAsync(kept, months, clock ?? TimeProvider.System, log, app.Lifetime.ApplicationStopping);
        return server;
    }

    Task retention = Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await retention;
        await app.DisposeAsync();
        await Store.DisposeAsync();
    }
}
