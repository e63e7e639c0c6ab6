using System.Globalization;
using System.Text.Json.Nodes;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Hosting;

// The answers of the collection and push paths and of the operator's listings of them. Times are written as
// round-trip text ("O"), seven digits of fraction and the offset, as the listings have always shown them.

/// <summary>A batch of usage events kept: how many were new and how many were kept before.</summary>
sealed record EventLogKept(string Result, int Stored, int Repeated);

/// <summary>A push registration kept; <c>new</c> when the device was not known.</summary>
sealed record DeviceRegistered(string Result, bool New);

sealed record CollectedEvents(IReadOnlyList<CollectedEvent> Events);

sealed record CollectedEvent(
    long Id, string ReceivedAt, string AppId, string AppVer, string CmsId, string Lang, string Country, long Timezone,
    string Os, string OsVer, string Device, string Variant, string DeviceId, string Event, string Time, JsonNode? Data, string? LogId)
{
    public static CollectedEvent Of(StoredEventLog r) => new(
        r.Id, RoundTrip(r.ReceivedAt), r.Source.AppId, r.Source.AppVer, r.Source.CmsId, r.Source.Lang, r.Source.Country,
        r.Source.Timezone, r.Source.Os, r.Source.OsVer, r.Source.Device, r.Source.Variant, r.Source.DeviceId,
        r.Entry.Event, r.Entry.Time, JsonNode.Parse(r.Entry.DataJson), r.Entry.LogId);

    internal static string RoundTrip(DateTimeOffset time) => time.ToString("O", CultureInfo.InvariantCulture);
}

sealed record CollectedDevices(IReadOnlyList<CollectedDevice> Devices);

/// <summary>A registered device without its token: the listing is for seeing who registered, not for sending.</summary>
/// <remarks>The members are named as the push record names them, in one word.</remarks>
sealed record CollectedDevice(
    string Appname, string Deviceuid, string Method, string Appversion, bool HasToken, string Devicename, string Devicemodel,
    string Deviceversion, string Language, long Timezone, string Country, string Status, string FirstRegistered, string LastRegistered)
{
    public static CollectedDevice Of(StoredDevice d) => new(
        d.Record.AppName, d.Record.DeviceUid, d.Record.Method, d.Record.AppVersion, d.Record.DeviceToken.Length > 0,
        d.Record.DeviceName, d.Record.DeviceModel, d.Record.DeviceVersion, d.Record.Language, d.Record.Timezone,
        d.Record.Country, d.Record.Status, CollectedEvent.RoundTrip(d.FirstRegistered), CollectedEvent.RoundTrip(d.LastRegistered));
}
