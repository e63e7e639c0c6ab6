namespace Soapwick.HostBridge;

/// <summary>What the host remembers of one runtime permission.</summary>
public enum PermissionStatus { NeverAsked, Granted, Denied }
