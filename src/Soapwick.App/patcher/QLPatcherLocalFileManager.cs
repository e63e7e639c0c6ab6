using System.Collections;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Soapwick.Engine;

namespace Quillon.Util.Patcher;

/// <summary>
/// Fetch-and-cache of one server document in the app data folder: downloaded and stored when online, read back from
/// the stored copy when offline. One manager per file.
/// </summary>
public class QLPatcherLocalFileManager
{
    public const string versionFileName = "version_data.json";
    public const string cdnListFileName = "list_data.json";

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

    /// <summary>Reads the stored copy (offline). One that cannot be read, is too large or is no JSON document is moved
    /// aside with one log line; then, as without a copy, the text is empty and false is returned.</summary>
    public bool ReadLocalFile()
    {
        UseKeptCopy();
        return localFileText.Length > 0;
    }

    /// <summary>Downloads the document, then stores it as the local copy. A failed download, or a body that is not a
    /// JSON object, never replaces the stored copy: this start then works with the copy kept from the last one.</summary>
    public IEnumerator RunLocalFileUpdate()
    {
        var download = DownloadFileFromWeb();
        foreach (var step in Routine.Inline(download)) yield return step;
        if (!isDownloadFailed && !IsJsonDocument(localFileText))
        {
            Log.Error($"[Error] {localFileInfo.Name}: the server's answer is not a JSON document; the stored copy is kept");
            isDownloadFailed = true;
        }
        if (isDownloadFailed)
        {
            UseKeptCopy();
            yield break;
        }
        FileStore.WriteAllTextAtomic(LocalFilePath, localFileText);
    }

    public IEnumerator DownloadFileFromWeb()
    {
        isDownloadFailed = false;
        using var request = WebRequest.Get(requestURL, timeoutSeconds: QLPatcherModule.documentRequestTimeoutSeconds);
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

    // A kept copy that cannot be read or is no JSON document is moved aside (one log line), and the start goes on
    // as without one.
    void UseKeptCopy()
    {
        localFileText = "";
        if (!KeptFile.TryRead(LocalFilePath, text => IsJsonDocument(text) ? text : throw new InvalidDataException("not a JSON document"),
                out var kept, "the stored copy of")) return;
        localFileText = kept;
        Log.Info($"[Patcher] {localFileInfo.Name}: using the copy kept from the last start");
    }

    static bool IsJsonDocument(string text)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            JObject.Load(reader);
            return !reader.Read() || reader.TokenType == JsonToken.Comment;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
