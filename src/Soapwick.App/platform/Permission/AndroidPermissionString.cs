namespace Quillon.Util;

public static class AndroidPermissionString
{
    public static readonly string Camera = "android.permission.CAMERA";
    public static readonly string StorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";
    public static readonly string StorageRead = "android.permission.READ_EXTERNAL_STORAGE";
    public static readonly string Mic = "android.permission.RECORD_AUDIO";
}
