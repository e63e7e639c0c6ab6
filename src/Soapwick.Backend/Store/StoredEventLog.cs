namespace Soapwick.Backend.Store;

/// <summary>An event as kept: the order it arrived in, when, and from which device and app.</summary>
public sealed record StoredEventLog(long Id, DateTimeOffset ReceivedAt, EventLogSource Source, EventLogEntry Entry);
