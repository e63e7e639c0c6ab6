namespace Soapwick.Backend.Store;

/// <summary>A registered device with when it first and last registered.</summary>
public sealed record StoredDevice(DeviceRecord Record, DateTimeOffset FirstRegistered, DateTimeOffset LastRegistered);
