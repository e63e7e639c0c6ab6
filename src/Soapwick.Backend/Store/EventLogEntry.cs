namespace Soapwick.Backend.Store;

/// <summary>One usage event: its name, the app's local time text, its other members as a JSON object text, and the
/// id the app gave it (null from apps that send none), by which a resent event is kept only once per device.</summary>
public sealed record EventLogEntry(string Event, string Time, string DataJson, string? LogId = null);
