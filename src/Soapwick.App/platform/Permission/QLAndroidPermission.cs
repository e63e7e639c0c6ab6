using System.Collections;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Util;

/// <summary>Permissions through the host's runtime-permission facility, remembering in the stored settings whether
/// each one was ever asked.</summary>
public class QLAndroidPermission : QLPermission
{
    /// <summary>The Android permission of the current call; ATT has none and keeps the previous one.</summary>
    public string p = "";

    void SetPermission(PermissionType _type)
    {
        switch (_type)
        {
            case PermissionType.Camera: p = AndroidPermissionString.Camera; break;
            case PermissionType.Mic: p = AndroidPermissionString.Mic; break;
            case PermissionType.Storage: p = AndroidPermissionString.StorageWrite; break;
        }
    }

    static bool IsAuthorized(string permission) => HostServices.Current.Permissions.IsGranted(permission);

    public override PermissionState CheckPermission(PermissionType _type)
    {
        SetPermission(_type);
        if (IsAuthorized(p)) return PermissionState.Granted;
        return StoredSettings.GetInt(_type.ToString(), 2) == 2 ? PermissionState.ShouldAsk : PermissionState.Denied;
    }

    public override IEnumerator corRequestPermission(PermissionType _type)
    {
        SetPermission(_type);
        if (!IsAuthorized(p))
        {
            HostServices.Current.Permissions.Request(p);
            yield return Wait.Seconds(0.2f);
            // The system dialog has closed once the app has the focus again.
            yield return Wait.Until(() => Application.IsFocused);
        }
        StoredSettings.SetInt(_type.ToString(), IsAuthorized(p) ? 1 : 0);
    }
}
