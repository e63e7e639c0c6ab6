using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The current activity kind and content, and the resource folders built from them.</summary>
public static class ListDataManager
{
    public static string activityName = "";
    public static string contentsName = "";

    public static string GetResourceCommonBasePath(string resourceType) => "_common/" + resourceType + "/";

    public static string GetActivityResourceCommonBasePath(string resourceType) =>
        "gamescenes/" + activityName + "/_common/" + resourceType + "/";

    public static string GetResourcePath(string resourceType) => "gamescenes/" + activityName + "/" + resourceType + "/";

    public static string GetResourceContentsPath(string resourceType) =>
        "gamescenes/" + activityName + "/" + contentsName + "/" + resourceType + "/";

    /// <summary>A writable folder per activity kind in the app data folder (not a resource path).</summary>
    public static string GetLocalSavePath() =>
        Path.Combine(Quillon.Util.Patcher.QLPatcherLocalFileManager.localFolderPath, "SaveData/" + activityName) + "/";


    [ProcessStateReset]
    internal static void Reset()
    {
        activityName = "";
        contentsName = "";
    }
}
