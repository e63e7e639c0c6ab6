namespace Soapwick.Backend.Store;

/// <summary>A device registered with the push service, as the app sends it. One record per app and device id;
/// a later registration replaces the earlier one.</summary>
public sealed record DeviceRecord(
    string Method, string AppName, string AppVersion, string DeviceUid, string DeviceToken, string DeviceName,
    string DeviceModel, string DeviceVersion, string Language, long Timezone, string Country, string Status);
