using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Soapwick.Backend.Account;
using Soapwick.Backend.Documents;
using Soapwick.Backend.Files;
using Soapwick.Backend.Messaging;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Hosting;

/// <summary>The services' parts in the host's container: the options (validated when the host starts), the opened
/// store, the served folders and the messaging and account services the store supports.</summary>
static class BackendServices
{
    public static IServiceCollection AddBackend(this IServiceCollection services, BackendOptions options, IBackendStore store, TimeProvider clock)
    {
        services.AddOptions<BackendOptions>().ValidateOnStart();
        services.AddSingleton<IValidateOptions<BackendOptions>, BackendOptionsValidation>();
        services.Replace(ServiceDescriptor.Transient<IOptionsFactory<BackendOptions>>(sp => new GivenOptionsFactory<BackendOptions>(options,
            sp.GetServices<IConfigureOptions<BackendOptions>>(), sp.GetServices<IPostConfigureOptions<BackendOptions>>(),
            sp.GetServices<IValidateOptions<BackendOptions>>())));

        // The server opened the store and disposes it after the host: the container only hands it out.
        services.AddSingleton(store);
        services.AddSingleton(clock);
        // The handlers' lines under one name; what they say is what was stored, never a token or a body.
        services.AddSingleton(sp => sp.GetRequiredService<ILoggerFactory>().CreateLogger("soapwick-backend"));
        services.AddSingleton(sp => new ServedFolder(Settings(sp).FilesFolder));
        services.AddSingleton(sp => new DocumentFolder(Settings(sp).DataFolder, sp.GetRequiredService<ServedFolder>(), Settings(sp).FilesUrl, Settings(sp).PublicUrl));
        services.AddStoreHealth();
        if (store is IMessagingStore messaging)
        {
            // Made by the container, so it is disposed with the host, before the server disposes the store.
            services.AddSingleton(_ => messaging.CreateWake());
            services.AddSingleton(sp => new MessagingService(messaging, store, sp.GetRequiredService<IMessageWake>()));
            // A SQLite file's calls hold a thread each; PostgreSQL's are bounded by its pool.
            services.AddSingleton(sp => new StoreCallGate(Settings(sp).StoreCalls
                ?? (store is PostgresBackendStore pg ? pg.PoolSize : Math.Max(2, Environment.ProcessorCount))));
        }
        if (store is IAccountStore accounts)
            services.AddSingleton(sp => new AccountService(accounts, AccountSettings.Load(Settings(sp).DataFolder), sp.GetRequiredService<TimeProvider>()));
        return services;
    }

    static BackendOptions Settings(IServiceProvider services) => services.GetRequiredService<IOptions<BackendOptions>>().Value;
}
