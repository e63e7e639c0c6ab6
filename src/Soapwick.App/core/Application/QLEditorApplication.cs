/*
 * Answers the platform questions with constants, touching neither Java nor the host: permission,
 * test-mode and storage queries say yes, the data path and link are empty, and scheduling a push
 * does nothing.
 */
namespace Quillon.Util;

/// <summary>The variant for runs without an Android host: fixed answers.</summary>
public class QLEditorApplication : ComponentSingleton<QLEditorApplication>, IQLApplication
{
    public string GetDataPath() => "";
    public void PermissionCheck(QLPermissionDefine permissionDefine, Action<bool> result) { }
    public bool IsPermission(QLPermissionDefine permissionDefine) => true;
    public void AddLocalPush(int id, string date, string msg) { }
    public bool IsTestMode() => true;
    public bool IsTestModeNonMessage() => true;
    public string GetDeeplinkURL() => "";
    public bool CheckAvailableStorageSpace(long checkSize) => true;
}
