namespace Soapwick.Backend.Store;

/// <summary>How many events of one name arrived on one UTC day, and from how many devices.</summary>
public sealed record EventCount(string Event, string Day, long Count, long Devices);
