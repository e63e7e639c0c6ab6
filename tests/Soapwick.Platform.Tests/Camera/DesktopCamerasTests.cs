/*
 * Checks how DesktopCameras turns device nodes into a list of named cameras. A temporary folder
 * plays the device folder, and a delegate answers the V4L2 question for a node by its file name,
 * so no hardware is involved. Make writes the node files and builds the object; the tests then
 * compare Devices or open a camera by name.
 */
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Camera;

public sealed class DesktopCamerasTests : IDisposable
{
    readonly string dev = TempFolder.Create("soapwick-dev");

    public void Dispose() => TempFolder.Delete(dev);

    DesktopCameras Make(bool test, Dictionary<string, V4l2Info?> nodes)
    {
        foreach (var n in nodes.Keys) File.WriteAllText(Path.Combine(dev, n), "");
        // This name has the video prefix but no number, and the lookup gives null for it, so it
        // must neither be listed nor upset the ordering by number.
        File.WriteAllText(Path.Combine(dev, "videoX"), "");
        return new DesktopCameras(test, dev, path => nodes.GetValueOrDefault(Path.GetFileName(path)));
    }

    [Fact]
    public void Capture_nodes_are_cameras_in_node_order_facing_the_user_unless_V4L2_says_back()
    {
        // video10 comes first here and would also sort before video2 as text; the expected order
        // 0, 2, 3, 10 needs a numeric comparison.
        var cameras = Make(false, new()
        {
            ["video10"] = new("Rear Cam", true, V4l2Orientation.Back, 90),
            ["video0"] = new("Integrated Webcam", true, V4l2Orientation.Unknown, 0),
            ["video1"] = new("Integrated Webcam", false, V4l2Orientation.Unknown, 0), // its metadata node
            ["video2"] = new("USB Camera", true, V4l2Orientation.External, 0),
            ["video3"] = new("USB Camera", true, V4l2Orientation.External, 0),
            ["video4"] = null, // not a V4L2 device
        });
        // video1 drops out because it does not capture. video3 repeats the name of video2, so its
        // path is added to keep names unique for Open.
        Assert.Equal(
        [
            new("Integrated Webcam", true), new("USB Camera", true), new($"USB Camera ({Path.Combine(dev, "video3")})", true), new("Rear Cam", false),
        ], cameras.Devices);
        Assert.Null(cameras.Open("no such camera"));
        // V4L2 names the counter-clockwise turn that sets the picture upright; the feed says it clockwise.
        using var rear = cameras.Open("Rear Cam")!;
        // The node reports 90 counter-clockwise, which is 360 - 90 = 270 clockwise.
        Assert.Equal(270, rear.RotationAngle);
    }

    [Theory]
    [InlineData(false, false, new[] { DesktopCameras.TestCameraName })]
    [InlineData(true, false, new[] { DesktopCameras.TestCameraName })]
    [InlineData(false, true, new[] { "Webcam" })]
    [InlineData(true, true, new[] { "Webcam", DesktopCameras.TestCameraName })]
    public void The_test_camera_is_listed_when_there_is_no_real_one_or_when_asked_for(bool asked, bool realCamera, string[] names)
    {
        // Without a real camera the flag makes no difference; with one, it decides whether the
        // test camera follows it.
        var cameras = Make(asked, realCamera ? new() { ["video0"] = new("Webcam", true, V4l2Orientation.Front, 0) } : new());
        Assert.Equal(names, cameras.Devices.Select(d => d.Name));
    }
}
