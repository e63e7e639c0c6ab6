using System.Globalization;
using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>
/// The machine's cameras: every V4L2 node under /dev that captures pictures, read through ffmpeg, and a moving test
/// picture made by ffmpeg's own test source, listed when there is no real camera or when asked for. A camera counts
/// as front-facing unless V4L2 says it faces away (laptop and USB cameras face the user).
/// </summary>
public sealed class DesktopCameras : ICameraProvider
{
    public const string TestCameraName = "Test camera";
    public const int TestWidth = 1280, TestHeight = 720, TestFrameRate = 30;

    readonly bool withTestCamera;
    readonly string deviceFolder;
    readonly Func<string, V4l2Info?> query;
    readonly Dictionary<string, (string Path, V4l2Info Info)> real = new(StringComparer.Ordinal);
    readonly HashSet<string> directShow = new(StringComparer.Ordinal);

    /// <param name="withTestCamera">List the test camera beside real ones (the command line's --camera test).</param>
    /// <param name="deviceFolder">Where the video nodes are; "/dev" on a real machine.</param>
    /// <param name="query">Reads a node's facts; <see cref="V4l2.Query"/> unless a test gives its own.</param>
    public DesktopCameras(bool withTestCamera = false, string deviceFolder = "/dev", Func<string, V4l2Info?>? query = null)
    {
        this.withTestCamera = withTestCamera;
        this.deviceFolder = deviceFolder;
        this.query = query ?? V4l2.Query;
    }

    /// <summary>Listed afresh on every call, so a camera plugged in later shows up at the next scene start.</summary>
    public IReadOnlyList<CameraDevice> Devices
    {
        get
        {
            var list = new List<CameraDevice>();
            real.Clear();
            directShow.Clear();
            if (OperatingSystem.IsWindows())
            {
                // Windows has no video nodes: ffmpeg's DirectShow input lists the cameras.
                foreach (var name in DirectShowCameras.List(Ffmpeg.DecoderCommand))
                    if (directShow.Add(name)) list.Add(new CameraDevice(name, true));
            }
            foreach (var path in VideoNodes())
            {
                if (query(path) is not { CanCapture: true } info) continue;
                string name = info.Card;
                // Two cameras of the same model: the node tells them apart.
                if (real.ContainsKey(name)) name = $"{info.Card} ({path})";
                real[name] = (path, info);
                list.Add(new CameraDevice(name, info.Orientation != V4l2Orientation.Back));
            }
            if (list.Count == 0 || withTestCamera) list.Add(new CameraDevice(TestCameraName, false));
            return list;
        }
    }

    IEnumerable<string> VideoNodes()
    {
        if (!Directory.Exists(deviceFolder)) return [];
        return Directory.EnumerateFileSystemEntries(deviceFolder, "video*")
            .Select(p => (Path: p, Number: int.TryParse(Path.GetFileName(p)[5..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1))
            .Where(x => x.Number >= 0).OrderBy(x => x.Number).Select(x => x.Path);
    }

    public ICameraFeed? Open(string deviceName)
    {
        if (deviceName == TestCameraName) return new FfmpegCameraFeed(TestCameraName, TestSourceArguments());
        if (!real.ContainsKey(deviceName) && !directShow.Contains(deviceName)) _ = Devices;
        if (directShow.Contains(deviceName)) return new FfmpegCameraFeed(deviceName, DirectShowCameras.InputArguments(deviceName));
        if (!real.TryGetValue(deviceName, out var camera)) return null;
        // V4L2 gives the counter-clockwise turn that makes the picture upright; the feed reports it clockwise.
        int clockwise = (360 - ((camera.Info.SensorRotation % 360) + 360) % 360) % 360;
        return new FfmpegCameraFeed(deviceName, ["-f", "v4l2", "-i", camera.Path], clockwise);
    }

    /// <summary>ffmpeg's moving test picture (colour bars, a sweeping gradient, a frame counter) at the camera's rate:
    /// "-re" paces the source like a real camera.</summary>
    public static IReadOnlyList<string> TestSourceArguments() =>
        ["-re", "-f", "lavfi", "-i", $"testsrc2=size={TestWidth}x{TestHeight}:rate={TestFrameRate}"];
}
