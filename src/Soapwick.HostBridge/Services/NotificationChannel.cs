namespace Soapwick.HostBridge;

public enum NotificationImportance { None = 0, Low = 2, Default = 3, High = 4 }

/// <summary>A channel the app registers before it schedules notifications on it.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance = NotificationImportance.Default);
