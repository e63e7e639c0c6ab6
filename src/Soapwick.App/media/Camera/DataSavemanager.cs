using System.Collections;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace PhotoFrame.Corvel;

/// <summary>Writes PNG bytes straight into the "my_photo" folder of the pictures and tells the host's gallery
/// about the file (the camera scene saves through the gallery saver instead).</summary>
public class DataSavemanager : Component
{
    public const string FolderName = "my_photo";

    /// <summary>The phone's DCIM folder is the desktop's picture folder.</summary>
    public static string Folder => Path.Combine(HostServices.Current.Gallery.PicturesDirectory, FolderName) + "/";

    public static IEnumerator SaveData(byte[] bytes)
    {
        string fileName = "photoFrame_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        string folder = Folder;
        string path = folder + fileName;
        // The write runs on a worker so that a large picture does not stall the frame.
        var write = Task.Run(() => FileStore.WriteAllBytes(path, bytes));
        yield return Wait.Until(() => write.IsCompleted);
        if (write.IsFaulted)
        {
            Log.Error($"[Error] {path}: {write.Exception?.GetBaseException().Message}");
            yield break;
        }
        try
        {
            using var player = new JavaClass(KnownClasses.PlayerClass);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            using var uriClass = new JavaClass("android.net.Uri");
            using var uri = uriClass.CallStatic<JavaObject>("parse", "file://" + path);
            using var intent = new JavaObject("android.content.Intent", "android.intent.action.MEDIA_SCANNER_SCAN_FILE", uri);
            activity.Call("sendBroadcast", intent);
        }
        catch (JavaException ex)
        {
            Log.Error("[Error] media scan: " + ex.Message);
        }
        yield return Wait.Seconds(0.1f);
    }
}
