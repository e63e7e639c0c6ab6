namespace Soapwick.HostBridge;

/// <summary>A message the messaging service delivered to this device.</summary>
public sealed record ReceivedMessage(long MessageId, string From, string Title, string Body, IReadOnlyDictionary<string, string> Data);
