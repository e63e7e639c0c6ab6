using System.Runtime.InteropServices;
using System.Text;

namespace Soapwick.Platform;

/// <summary>What a V4L2 device node says about itself: its card name, whether it captures pictures (a UVC camera
/// also has a metadata node that does not), which way it faces and how its sensor is turned.</summary>
public sealed record V4l2Info(string Card, bool CanCapture, V4l2Orientation Orientation, int SensorRotation);

/// <summary>The camera orientation control of V4L2; cameras that do not report it read as unknown.</summary>
public enum V4l2Orientation { Front = 0, Back = 1, External = 2, Unknown = -1 }

/// <summary>Queries V4L2 device nodes through ioctl: the capability block and two camera controls.</summary>
public static class V4l2
{
    const int O_RDWR = 2, O_NONBLOCK = 0x800;
    // _IOR('V', 0, struct v4l2_capability), 104 bytes; _IOWR('V', 27, struct v4l2_control), 8 bytes.
    const uint VIDIOC_QUERYCAP = 0x80685600;
    const uint VIDIOC_G_CTRL = 0xC008561B;
    const uint CAP_VIDEO_CAPTURE = 0x1, CAP_VIDEO_CAPTURE_MPLANE = 0x1000, CAP_DEVICE_CAPS = 0x80000000;
    const uint CID_CAMERA_ORIENTATION = 0x009a0922, CID_CAMERA_SENSOR_ROTATION = 0x009a0923;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "paths are marshalled as UTF-8, as the C library takes them")]
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    static extern int Ioctl(int fd, nuint request, [In, Out] byte[] arg);

    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);

    /// <summary>The device's facts, or null when it cannot be opened or is not a V4L2 device.</summary>
    public static V4l2Info? Query(string devicePath)
    {
        if (!OperatingSystem.IsLinux()) return null;
        int fd;
        try { fd = Open(devicePath, O_RDWR | O_NONBLOCK); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (fd < 0) return null;
        try
        {
            var cap = new byte[104];
            if (Ioctl(fd, VIDIOC_QUERYCAP, cap) < 0) return null;
            string card = CString(cap, 16, 32);
            uint caps = BitConverter.ToUInt32(cap, 84);
            uint deviceCaps = BitConverter.ToUInt32(cap, 88);
            uint effective = (caps & CAP_DEVICE_CAPS) != 0 ? deviceCaps : caps;
            bool capture = (effective & (CAP_VIDEO_CAPTURE | CAP_VIDEO_CAPTURE_MPLANE)) != 0;
            var orientation = Control(fd, CID_CAMERA_ORIENTATION) is int o && Enum.IsDefined(typeof(V4l2Orientation), o)
                ? (V4l2Orientation)o : V4l2Orientation.Unknown;
            int rotation = Control(fd, CID_CAMERA_SENSOR_ROTATION) ?? 0;
            return new V4l2Info(card.Length > 0 ? card : Path.GetFileName(devicePath), capture, orientation, rotation);
        }
        finally { Close(fd); }
    }

    static int? Control(int fd, uint id)
    {
        var ctrl = new byte[8];
        BitConverter.TryWriteBytes(ctrl.AsSpan(0, 4), id);
        return Ioctl(fd, VIDIOC_G_CTRL, ctrl) < 0 ? null : BitConverter.ToInt32(ctrl, 4);
    }

    static string CString(byte[] block, int offset, int length)
    {
        int end = Array.IndexOf(block, (byte)0, offset, length);
        return Encoding.UTF8.GetString(block, offset, (end < 0 ? offset + length : end) - offset).Trim();
    }
}
