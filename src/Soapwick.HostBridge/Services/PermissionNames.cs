namespace Soapwick.HostBridge;

/// <summary>The Android permission names, and the short names the command line's --grant takes.</summary>
public static class PermissionNames
{
    public const string Camera = "android.permission.CAMERA";
    public const string RecordAudio = "android.permission.RECORD_AUDIO";
    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";

    /// <summary>The permissions a short name stands for ("camera", "microphone", "storage", "notifications"),
    /// or the name itself when it is already a full permission name.</summary>
    public static IReadOnlyList<string> Expand(string shortName) => shortName.Trim().ToLowerInvariant() switch
    {
        "camera" => [Camera],
        "microphone" or "mic" or "record" => [RecordAudio],
        "storage" => [WriteExternalStorage, ReadExternalStorage],
        "notification" or "notifications" => [PostNotifications],
        var other when other.Contains('.') => [shortName.Trim()],
        var other => throw new ArgumentException($"unknown permission \"{other}\" (camera, microphone, storage, notifications)"),
    };

    /// <summary>What the system dialog asks, per permission, in the phone's words and its language (Korean or English).</summary>
    public static string Question(string permission, string appName, string language = "en") => language == "ko"
        ? permission switch
        {
            Camera => $"{appName}에서 사진을 촬영하고 동영상을 녹화하도록 허용하시겠습니까?",
            RecordAudio => $"{appName}에서 오디오를 녹음하도록 허용하시겠습니까?",
            WriteExternalStorage or ReadExternalStorage => $"{appName}에서 기기의 사진 및 미디어에 액세스하도록 허용하시겠습니까?",
            PostNotifications => $"{appName}에서 알림을 보내도록 허용하시겠습니까?",
            _ => $"{appName}에서 {permission} 권한을 사용하도록 허용하시겠습니까?",
        }
        : permission switch
        {
            Camera => $"Allow {appName} to take pictures and record video?",
            RecordAudio => $"Allow {appName} to record audio?",
            WriteExternalStorage or ReadExternalStorage => $"Allow {appName} to access photos and media on your device?",
            PostNotifications => $"Allow {appName} to send you notifications?",
            _ => $"Allow {appName} to use {permission}?",
        };

    public static string AllowLabel(string language) => language == "ko" ? "허용" : "Allow";
    public static string DenyLabel(string language) => language == "ko" ? "허용 안함" : "Don't allow";
}
