using System.Collections;
using Soapwick.Engine;

namespace Quillon.Util.Patcher;

/// <summary>
/// Fetch-and-cache of one server document in the app data folder: downloaded and stored when online, read back from
/// the stored copy when offline. One manager per file.
/// </summary>
public class QLPatcherLocalFileManager
{
    public static string versionFileName = "version_data.json";
    public static string cdnListFileName = "list_data.json";

    /// <summary>The app data folder: every stored file of the app lives under it.</summary>
    public static string localFolderPath => Path.Combine(Application.PersistentDataPath, "my_app_data");

    public string localFileText = "";
    public string requestURL = "";
    public FileInfo localFileInfo;

    // A failed download leaves the stored copy as it was, so a later offline start still reads the last good document.
    bool isDownloadFailed;

    public QLPatcherLocalFileManager(string url, FileInfo localFile)
    {
        requestURL = url;
        localFileInfo = localFile;
    }

    string LocalFilePath => Path.Combine(localFileInfo.DirectoryName ?? "", localFileInfo.Name);

    public string GetLocalFileText() => localFileText;

    /// <summary>Reads the stored copy; a missing file throws to the caller.</summary>
    public void ReadLocalFile()
    {
        localFileText = FileStore.ReadAllText(LocalFilePath);
    }

    /// <summary>Downloads the document, then stores it as the local copy.</summary>
    public IEnumerator RunLocalFileUpdate()
    {
        var download = DownloadFileFromWeb();
        while (download.MoveNext()) yield return download.Current;
        if (isDownloadFailed) yield break;
        FileStore.WriteAllTextAtomic(LocalFilePath, localFileText);
    }

    public IEnumerator DownloadFileFromWeb()
    {
        isDownloadFailed = false;
        using var request = WebRequest.Get(requestURL);
        yield return request;
        if (request.Error is null)
        {
            localFileText = request.Text ?? "";
            yield break;
        }
        isDownloadFailed = true;
        QLApplication.Instance.StartTask(QLLogSender.SendEventLog("patcher_error",
            new Dictionary<string, string> { ["msg"] = "onFileReceived:HTTPRequestCallNone" }));
        Log.Error("[Exception] Network error while request version file - " + request.Error);
    }
}
