namespace Quillon.Util;

/// <summary>Permission codes as bit flags.</summary>
[Flags]
public enum QLPermissionDefine
{
    Camera = 1,
    Mic = 2,
    StorageWrite = 4,
    StorageRead = 8,
    Notification = 16,
    DeviceConnect = 32,
    Network = 64,
}
