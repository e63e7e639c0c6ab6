using Soapwick.HostBridge;

namespace Quillon.Util;

/// <summary>The Android permission names the app asks for; the host's own table is the one source of them.</summary>
public static class AndroidPermissionString
{
    public static readonly string Camera = PermissionNames.Camera;
    public static readonly string StorageWrite = PermissionNames.WriteExternalStorage;
    public static readonly string StorageRead = PermissionNames.ReadExternalStorage;
    public static readonly string Mic = PermissionNames.RecordAudio;
}
