using Soapwick.Backend.Store;

namespace Soapwick.Backend.Hosting;

/// <summary>Opens and prepares the store <c>--db</c> names; whatever stops it (a folder that cannot be made, a file
/// that cannot be written, a server that does not answer) becomes a <see cref="BackendStoreException"/> naming the
/// store, so a start fails with one line instead of a stack trace.</summary>
public static class StoreOpening
{
    public static async Task<IBackendStore> OpenAsync(string db, CancellationToken ct = default)
    {
        IBackendStore? store = null;
        try
        {
            store = BackendStores.Open(db);
            await store.InitializeAsync(ct);
            return store;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            if (store != null) await DisposeQuietly(store);
            if (ex is BackendStoreException) throw;
            throw new BackendStoreException($"cannot open {BackendStores.Describe(db)}: {ex.Message}", ex);
        }
    }

    /// <summary>Prepares a store the caller made (tests); failures are named as for <see cref="OpenAsync"/>.</summary>
    public static async Task InitializeAsync(IBackendStore store, string describedAs, CancellationToken ct = default)
    {
        try { await store.InitializeAsync(ct); }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            await DisposeQuietly(store);
            if (ex is BackendStoreException) throw;
            throw new BackendStoreException($"cannot open {describedAs}: {ex.Message}", ex);
        }
    }

    static async Task DisposeQuietly(IBackendStore store)
    {
        try { await store.DisposeAsync(); }
        catch (Exception) { }
    }
}
