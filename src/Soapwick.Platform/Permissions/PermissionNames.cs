namespace Soapwick.Platform;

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

    /// <summary>What the system dialog asks, per permission, in the phone's words.</summary>
    public static string Question(string permission, string appName) => permission switch
    {
        Camera => $"Allow {appName} to take pictures and record video?",
        RecordAudio => $"Allow {appName} to record audio?",
        WriteExternalStorage or ReadExternalStorage => $"Allow {appName} to access photos and media on your device?",
        PostNotifications => $"Allow {appName} to send you notifications?",
        _ => $"Allow {appName} to use {permission}?",
    };
}
