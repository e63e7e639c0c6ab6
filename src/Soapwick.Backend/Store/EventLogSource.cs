namespace Soapwick.Backend.Store;

/// <summary>The device and app facts the app sends once per batch of usage events.</summary>
public sealed record EventLogSource(
    string CmsId, string Lang, string Country, long Timezone, string Os, string OsVer,
    string DeviceId, string Device, string AppVer, string AppId, string Variant);
