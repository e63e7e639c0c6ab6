namespace Soapwick.Backend.Store;

/// <summary>One usage event: its name, the app's local time text, and its other members as a JSON object text.</summary>
public sealed record EventLogEntry(string Event, string Time, string DataJson);
