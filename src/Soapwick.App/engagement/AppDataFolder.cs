using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>The app data folder for the engagement files, resolved as the local patch file store resolves it.</summary>
static class AppDataFolder
{
    // QLPatcherLocalFileManager.localFolderPath replaces this once the local patch file store is on main.
    internal static string Path => System.IO.Path.Combine(Application.PersistentDataPath, "my_app_data");
}
