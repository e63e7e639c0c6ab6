namespace Quillon.Util;

/// <summary>What the app asks of the platform it runs on.</summary>
public interface IQLApplication
{
    string GetDataPath();
    void PermissionCheck(QLPermissionDefine permissionDefine, Action<bool> result);
    bool IsPermission(QLPermissionDefine permissionDefine);
    /// <summary>Schedules a local notification at <paramref name="date"/> (text "yyyyMMddHHmmss").</summary>
    void AddLocalPush(int id, string date, string msg);
    bool IsTestMode();
    bool IsTestModeNonMessage();
    string GetDeeplinkURL();
    bool CheckAvailableStorageSpace(long checkSize);
}
