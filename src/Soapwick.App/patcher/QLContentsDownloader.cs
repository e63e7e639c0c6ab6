using System.Collections;
using Quillon.Util.Patcher;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>
/// Downloads the song videos of the CDN list into "dlc" of the app data folder, one file per content id and
/// language, and says how far the current file has got. Whether an item needs a download is decided by the marker
/// file beside it, whose name records the server's version token; the marker is written only after the content
/// file is complete, renamed into place and of the expected length, so a download cut off at any byte is never
/// counted as present.
/// </summary>
public class QLContentsDownloader : ComponentSingleton<QLContentsDownloader>
{
    public delegate void OnChangeProgressValue(float value);

    public const string downloadFolderName = "dlc";

    public List<string> lstExistsFileNames = new();
    public QLDLCInfo[]? lstContents;
    public FrameTask? corTotallyDownload;
    public string strDownloadFaildReason = "";
    static string _downloadPath = "";
    public string downloadLang = "";
    public string downloadFileFormat = ".mp4";
    public string downloadCheckSumFileFormat = QLDLCFileName.markerFileFormat;
    public OnChangeProgressValue? onChangeProgressValue;

    /// <summary>A content server that sends nothing for this long fails the transfer (a slow one never does).</summary>
    public static double transferStallSeconds = WebRequest.StallTimeoutSeconds;

    [ProcessStateReset]
    internal static void Reset()
    {
        _downloadPath = "";
        lock (answersAsked) answersAsked.Clear();
        transferStallSeconds = WebRequest.StallTimeoutSeconds;
    }

    /// <summary>Full path of the download folder.</summary>
    public static string downloadPath => _downloadPath;

    protected override void Awake()
    {
        base.Awake();
        SettingDownloadInfo(QLPatchDataContainer.lstDLCInfo, QLPatcherLocalFileManager.localFolderPath);
    }

    public void SettingDownloadInfo(QLDLCInfo[]? contents, string downPath)
    {
        lstContents = contents;
        _downloadPath = Path.Combine(downPath, downloadFolderName);
        lstExistsFileNames.Clear();
        string[] entries;
        try
        {
            if (File.Exists(_downloadPath)) KeptFile.MoveAside(_downloadPath, "a file stands where the download folder belongs", "download folder");
            if (!Directory.Exists(_downloadPath)) Directory.CreateDirectory(_downloadPath);
            // Partial files of a transfer that was killed with the program; none is running now but ours.
            // Those of the listed versions are kept: a download goes on from them.
            if (corTotallyDownload is not { IsRunning: true }) QLDLCFileName.DeleteLeftoverPartials(_downloadPath, contents);
            entries = Directory.GetFileSystemEntries(_downloadPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing counts as downloaded; a download then reports why it cannot write.
            Log.Error($"[Error] download folder {_downloadPath} cannot be listed ({ex.Message}); every item counts as not downloaded.");
            return;
        }
        foreach (var entry in entries)
        {
            var name = Path.GetFileName(entry);
            if (QLDLCFileName.IsPartialDownload(name) || KeptFile.IsMovedAside(name)) continue;
            // A content file's name has one "_"; a name with more is read as a marker by the checksum lookup.
            if (name.Count(c => c == '_') >= 2 && !IsSoundMarker(entry, name)) continue;
            if (File.Exists(entry)) lstExistsFileNames.Add(name);
        }
    }

    /// <summary>A marker says its content file is complete, so one that is not what a download writes (an empty,
    /// readable file named as <see cref="QLDLCFileName.GetMarkerFileName"/> names it) is moved aside with a log line,
    /// and its item counts as not downloaded.</summary>
    static bool IsSoundMarker(string path, string name)
    {
        const string what = "download marker";
        if (!QLDLCFileName.IsMarkerName(name))
        {
            KeptFile.MoveAside(path, "the name is not <id>_<LANG>_<token>_" + QLDLCFileName.markerFileFormat, what);
            return false;
        }
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0)
        {
            KeptFile.MoveAside(path, $"it holds {info.Length} bytes where a marker is empty", what);
            return false;
        }
        // Read, not only listed: a marker this user may not read, or a folder under its name, is not trusted either.
        return KeptFile.TryReadBytes(path, bytes => bytes.Length == 0 ? true : throw new InvalidDataException("a marker is empty"), out _, what);
    }

    void SetDownloadLanguage(SystemLanguage contentsLanguage) =>
        downloadLang = (LanguageCode.GetCode(contentsLanguage) ?? "en").ToUpperInvariant();

    public bool IsDownloadRequestFile(int nContentsID, SystemLanguage contentsLanguage)
    {
        SetDownloadLanguage(contentsLanguage);
        foreach (var item in lstContents ?? [])
        {
            if (item.nID != nContentsID || item.contentsLanguage != downloadLang) continue;
            // An item whose names could leave the folder is treated as not listed.
            if (!IsSafeItem(item)) continue;
            downloadFileFormat = QLDLCFileName.GetFileFormat(item.downloadURL);
            var origin = QLDLCFileName.GetOriginName(item.nID, item.contentsLanguage);
            var recorded = GetExistsFileCheckSum(QLDLCFileName.GetMarkerFileName(item.nID, item.contentsLanguage, item.checksum));
            var contentPath = Path.Combine(_downloadPath, origin + downloadFileFormat);
            if (!IsAvailableFile(QLDLCFileName.EncodeToken(item.checksum), recorded, origin + downloadFileFormat))
            {
                if (recorded.Length > 0 && !File.Exists(contentPath))
                    Log.Error($"[Download] {origin + downloadFileFormat} is gone though its marker stayed; it is downloaded again");
                DeleteExistsFile(origin, recorded);
                return true;
            }
            if (Damage(contentPath, item.fileSize) is { } why)
            {
                Log.Error($"[Download] {origin + downloadFileFormat} is damaged ({why}); its marker is removed and it is downloaded again");
                DeleteExistsFile(origin, recorded);
                return true;
            }
            CatchUpProbeAnswer(contentPath);
        }
        return false;
    }

    public string GetDownloadFaildReason() => strDownloadFaildReason;

    public bool CheckDownloadEnv(QLDLCInfo contentsInfo)
    {
        strDownloadFaildReason = "";
        if (!QLPatcherModule.IsEnableInternet())
            strDownloadFaildReason = Localization.Get("network_not_connected");
        else if (!HasRoomFor(contentsInfo.fileSize))
            strDownloadFaildReason = Localization.Get("external_storage_exceed_for_download");
        return strDownloadFaildReason.Length == 0;
    }

    static bool HasRoomFor(ulong fileSize)
    {
        var application = QLApplication.Instance.application;
        return application == null || application.CheckAvailableStorageSpace((long)Math.Min(fileSize, long.MaxValue));
    }

    public string GetExistsFileCheckSum(string fileName) => QLDLCFileName.FindRecordedChecksum(lstExistsFileNames, fileName);

    public void DeleteExistsFile(string originFileName, string checkSumExistsFile)
    {
        if (checkSumExistsFile.Length == 0) return;
        DeleteQuietly(Path.Combine(_downloadPath, originFileName + "_" + checkSumExistsFile + "_" + downloadCheckSumFileFormat));
        DeleteQuietly(Path.Combine(_downloadPath, originFileName + downloadFileFormat));
        DeleteQuietly(Path.Combine(_downloadPath, originFileName + downloadFileFormat + MediaProbe.SidecarSuffix));
    }

    /// <summary>The marker records the server's token and its file is there, not empty.</summary>
    public bool IsAvailableFile(string checksum, string checkSumExistsFile, string fileName)
    {
        var file = new FileInfo(Path.Combine(_downloadPath, fileName));
        if (!file.Exists || file.Length == 0) return false;
        return IsVaildFile(checksum, checkSumExistsFile);
    }

    public bool IsVaildFile(string sourceCheckSum, string destinationCheckSum) => string.Equals(sourceCheckSum, destinationCheckSum, StringComparison.Ordinal);

    /// <summary>Downloads one item and waits for it; a download already running is stopped first, so two
    /// transfers never write one file.</summary>
    public IEnumerator RunDownloadContetnsAsync(SystemLanguage contentsLanguage, int nContentsID)
    {
        SetDownloadLanguage(contentsLanguage);
        if (FindItem(nContentsID) is not { } item) yield break;
        var task = Replace(CorOnceDownloadProgress(item));
        yield return task;
        if (corTotallyDownload == task) corTotallyDownload = null;
    }

    /// <summary>Downloads every item of the language and waits.</summary>
    public IEnumerator RunDownloadContetnsAsync(SystemLanguage contentsLanguage)
    {
        SetDownloadLanguage(contentsLanguage);
        SettingDownloadInfo(QLPatchDataContainer.lstDLCInfo, QLPatcherLocalFileManager.localFolderPath);
        var task = Replace(CorTotallyDownloadProgress());
        yield return task;
        if (corTotallyDownload == task) corTotallyDownload = null;
    }

    public void RunDownloadContents(SystemLanguage contentsLanguage, int nContentsID)
    {
        SetDownloadLanguage(contentsLanguage);
        SettingDownloadInfo(QLPatchDataContainer.lstDLCInfo, QLPatcherLocalFileManager.localFolderPath);
        if (FindItem(nContentsID) is { } item) Replace(CorOnceDownloadProgress(item));
    }

    public void RunDownloadContents(SystemLanguage contentsLanguage)
    {
        if (lstContents is not { Length: > 0 })
        {
            Log.Info("Empty download list");
            return;
        }
        SetDownloadLanguage(contentsLanguage);
        SettingDownloadInfo(QLPatchDataContainer.lstDLCInfo, QLPatcherLocalFileManager.localFolderPath);
        Replace(CorTotallyDownloadProgress());
    }

    QLDLCInfo? FindItem(int nContentsID)
    {
        foreach (var item in lstContents ?? [])
            if (item.nID == nContentsID && item.contentsLanguage == downloadLang) return IsSafeItem(item) ? item : null;
        return null;
    }

    FrameTask Replace(IEnumerator routine)
    {
        if (corTotallyDownload is { IsRunning: true } running)
        {
            Log.Info("[Download] a new download replaces the one still running");
            running.Stop();
        }
        corTotallyDownload = StartTask(routine);
        return corTotallyDownload;
    }

    public IEnumerator CorTotallyDownloadProgress()
    {
        foreach (var item in lstContents ?? [])
        {
            if (item.contentsLanguage != downloadLang || !IsSafeItem(item)) continue;
            downloadFileFormat = QLDLCFileName.GetFileFormat(item.downloadURL);
            // A stopped task must abort the transfer it runs inline.
            foreach (var step in Routine.Inline(CorContentsDownloadProgress(item))) yield return step;
        }
        corTotallyDownload = null;
    }

    public IEnumerator CorOnceDownloadProgress(QLDLCInfo contentsInfo)
    {
        foreach (var step in Routine.Inline(CorContentsDownloadProgress(contentsInfo))) yield return step;
        corTotallyDownload = null;
    }

    public IEnumerator CorContentsDownloadProgress(QLDLCInfo contentsInfo)
    {
        if (!CheckDownloadEnv(contentsInfo)) yield break;
        downloadFileFormat = QLDLCFileName.GetFileFormat(contentsInfo.downloadURL);
        var origin = QLDLCFileName.GetOriginName(contentsInfo.nID, contentsInfo.contentsLanguage);
        var contentPath = Path.Combine(_downloadPath, origin + downloadFileFormat);
        var markerPath = Path.Combine(_downloadPath, QLDLCFileName.GetMarkerFileName(contentsInfo.nID, contentsInfo.contentsLanguage, contentsInfo.checksum));

        // Streamed into a partial file beside the content file and renamed over it only when complete. A transfer cut
        // or stopped (stopping this routine disposes the request) keeps the partial file, named with the version token,
        // and the next download of the same version asks only for the rest.
        var partPath = Path.Combine(_downloadPath, QLDLCFileName.GetPartialFileName(contentsInfo));
        using var request = WebRequest.GetResumableFile(contentsInfo.downloadURL, contentPath, partPath,
            contentsInfo.fileSize is > 0 and <= long.MaxValue ? (long)contentsInfo.fileSize : -1, stallTimeoutSeconds: transferStallSeconds);
        while (!request.IsDone)
        {
            onChangeProgressValue?.Invoke(request.Progress);
            yield return null;
        }

        var error = request.Error ?? WrongLength(request, contentPath, contentsInfo.fileSize);
        if (error != null)
        {
            Log.Error("[Error]Download error :" + error);
            // The menu must not take a failed transfer for a finished one.
            strDownloadFaildReason = Localization.Get("download_failed");
            yield return "download_error";
            yield break;
        }

        try
        {
            FileStore.CreateEmpty(markerPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Error]Download error :cannot write the marker file: " + ex.Message);
            strDownloadFaildReason = Localization.Get("download_failed");
            yield break;
        }
        Log.Info(request.ResumedFrom > 0
            ? $"[Download] {origin + downloadFileFormat} ready ({request.DownloadedBytes} bytes received, {request.ResumedFrom} kept from an earlier transfer)"
            : $"[Download] {origin + downloadFileFormat} ready ({request.DownloadedBytes} bytes)");
        // Not waited for: the download is done, and a video played before the answer is kept is probed when played.
        _ = KeepProbeAnswer(contentPath);
        yield return null;
    }

    static readonly HashSet<string> answersAsked = new();

    /// <summary>Why a present download cannot be what was downloaded, or null: a length other than the list's, or
    /// other than the one its kept probe answer recorded when it was whole.</summary>
    static string? Damage(string contentPath, ulong listedSize)
    {
        long length;
        try { length = new FileInfo(contentPath).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
        if (listedSize > 0 && (ulong)length != listedSize) return $"{length} bytes, the list says {listedSize}";
        if (MediaProbe.KeptAnswerSize(contentPath) is long probed && probed != length) return $"{length} bytes, {probed} when it was probed";
        return null;
    }

    /// <summary>A present download without a probe answer that still belongs to it is probed the first time it is
    /// found (once a run), off the main thread; one ffprobe cannot read as a video cannot be played, so it is
    /// removed with its marker and the next look downloads it again.</summary>
    static void CatchUpProbeAnswer(string contentPath)
    {
        lock (answersAsked)
        {
            if (!answersAsked.Add(contentPath)) return;
        }
        if (File.Exists(contentPath) && !MediaProbe.HasKeptAnswer(contentPath)) _ = KeepProbeAnswer(contentPath, checkPlayable: true);
    }

    /// <summary>
    /// Forgets a download that cannot be played: the file, its probe answer and its marker go, so the next look at the
    /// list downloads it again. Files outside the download folder (the built-in videos) are left alone. False when
    /// <paramref name="contentPath"/> is not a download.
    /// </summary>
    public static bool ForgetUnplayable(string contentPath, string why)
    {
        if (_downloadPath.Length == 0) return false;
        string full = Path.GetFullPath(contentPath);
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(_downloadPath), StringComparison.Ordinal)) return false;
        string origin = Path.GetFileNameWithoutExtension(full);
        Log.Error($"[Download] {Path.GetFileName(full)} cannot be played ({why}); its marker is removed and it is downloaded again");
        try
        {
            foreach (var marker in Directory.EnumerateFiles(_downloadPath, origin + "_*_" + QLDLCFileName.markerFileFormat))
                DeleteQuietly(marker);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] download folder {_downloadPath} cannot be listed ({ex.Message})");
        }
        DeleteQuietly(full);
        DeleteQuietly(full + MediaProbe.SidecarSuffix);
        return true;
    }

    /// <summary>Keeps ffprobe's answer beside a finished download, off the main thread, so the player reads the
    /// video's streams from it instead of starting ffprobe before each play. Without one it is probed when played.</summary>
    static Task KeepProbeAnswer(string contentPath, bool checkPlayable = false) => Task.Run(() =>
    {
        if (MediaProbe.KeepProbeAnswer(contentPath, out var why, out bool notMedia)) return;
        if (checkPlayable && notMedia && File.Exists(contentPath))
        {
            ForgetUnplayable(contentPath, why);
            return;
        }
        Log.Info($"[Download] {Path.GetFileName(contentPath)}: no probe answer kept ({why}); it is probed when played");
    });

    /// <summary>Null when the file has the server's length and the list's size (when the list gives one);
    /// otherwise the reason, with the unusable file removed.</summary>
    static string? WrongLength(WebRequest request, string contentPath, ulong listedSize)
    {
        long length = new FileInfo(contentPath).Length;
        string? why = null;
        if (request.TotalLength is long served && served != length) why = $"received {length} bytes of {served}";
        else if (listedSize > 0 && (ulong)length != listedSize) why = $"received {length} bytes, the list says {listedSize}";
        else if (length == 0) why = "the file is empty";
        if (why != null) DeleteQuietly(contentPath);
        return why;
    }

    /// <summary>Server text becomes file names here: an item whose language, version token or URL extension could
    /// leave the folder, make a sub-folder or break the marker name's pieces is refused with a log line.</summary>
    public static bool IsSafeItem(QLDLCInfo item)
    {
        string? why = null;
        if (!QLDLCFileName.IsSafeNamePiece(item.contentsLanguage)) why = "language";
        else if (!QLDLCFileName.IsUsableToken(item.checksum)) why = "version token";
        else if (!QLDLCFileName.IsSafeExtension(QLDLCFileName.GetFileFormat(item.downloadURL))) why = "file extension";
        if (why == null) return true;
        Log.Error($"[Error] content {item.nID}: the server's {why} cannot be used in a file name; the item is not downloaded");
        return false;
    }

    static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] cannot delete {Path.GetFileName(path)}: {ex.Message}");
        }
    }
}
