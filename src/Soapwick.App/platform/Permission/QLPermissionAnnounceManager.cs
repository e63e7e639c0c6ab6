/*
 * Maps one QLPermissionDefine value to its Android permission name and asks the host for it; the
 * iOS counterpart does nothing.
 */
using Soapwick.HostBridge;

namespace Quillon.Util;

public static class QLPermissionAnnounceManager
{
    public static void RequestPermissionAndroid(QLPermissionDefine permission)
    {
        // Combined flags such as Camera | Mic (3) match no arm and give null, so nothing is
        // requested.
        string? name = permission switch
        {
            QLPermissionDefine.Camera => AndroidPermissionString.Camera,
            QLPermissionDefine.Mic => AndroidPermissionString.Mic,
            QLPermissionDefine.StorageWrite => AndroidPermissionString.StorageWrite,
            QLPermissionDefine.StorageRead => AndroidPermissionString.StorageRead,
            _ => null,
        };
        if (name != null) HostServices.Current.Permissions.Request(name);
    }

    public static void RequestPermissionIOS(QLPermissionDefine permission) { }
}
