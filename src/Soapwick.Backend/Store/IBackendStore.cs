namespace Soapwick.Backend.Store;

/// <summary>
/// Where the services keep what they collect. SQLite serves one machine; a deployment that outgrows it implements
/// this over PostgreSQL. Implementations take every outside value as a query parameter, never as SQL text.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Creates what the store needs if it is not there; keeps what is.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>Stores a batch's entries in their order, all or none. An entry whose log id this device sent
    /// before is skipped: the app sends a batch again when it did not see the answer.</summary>
    /// <summary>Keeps the events a device sent; answers how many were new (an event id already kept is skipped).</summary>
    Task<int> AddEventLogsAsync(EventLogSource source, IReadOnlyList<EventLogEntry> entries, CancellationToken ct = default);

    /// <summary>The last <paramref name="limit"/> stored events, oldest first.</summary>
    Task<IReadOnlyList<StoredEventLog>> ReadEventLogsAsync(int limit, CancellationToken ct = default);

    /// <summary>Events received since <paramref name="since"/>, counted by name and UTC day ("yyyy-MM-dd"), with
    /// how many devices sent each.</summary>
    Task<IReadOnlyList<EventCount>> CountEventsAsync(DateTimeOffset since, CancellationToken ct = default);

    /// <summary>Stores or replaces the record of its app and device id; true when the device is new.</summary>
    Task<bool> RegisterDeviceAsync(DeviceRecord record, CancellationToken ct = default);

    Task<StoredDevice?> FindDeviceAsync(string appName, string deviceUid, CancellationToken ct = default);

    /// <summary>The last <paramref name="limit"/> devices by latest registration, most recent first.</summary>
    Task<IReadOnlyList<StoredDevice>> ReadDevicesAsync(int limit, CancellationToken ct = default);
}
