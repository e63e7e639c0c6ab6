/*
 * Checks how ffmpeg's DirectShow listing becomes a list of camera names, and how a name becomes
 * ffmpeg's input arguments.
 */
using Soapwick.Platform;

namespace Soapwick.Platform.Tests.Windows;

public class DirectShowCamerasTests
{
    [Fact]
    public void The_video_devices_of_ffmpegs_listing_are_the_cameras_and_open_by_name()
    {
        const string listing = """
            [dshow @ 000001c8b0a7e0c0] "Integrated Camera" (video)
            [dshow @ 000001c8b0a7e0c0]   Alternative name "@device_pnp_\\?\usb#vid_04f2&pid_b6d9&mi_00"
            [dshow @ 000001c8b0a7e0c0] "Microphone Array (Realtek(R) Audio)" (audio)
            [dshow @ 000001c8b0a7e0c0] "OBS Virtual Camera" (video)
            [dshow @ 000001c8b0a7e0c0] "Integrated Camera" (video)
            dummy: Immediate exit requested
            """;
        // Only quoted names marked (video) count: the microphone and the alternative name drop
        // out, and the second "Integrated Camera" merges with the first, whose place it keeps.
        Assert.Equal(["Integrated Camera", "OBS Virtual Camera"], DirectShowCameras.Parse(listing));
        Assert.Empty(DirectShowCameras.Parse("dummy: Immediate exit requested"));
        Assert.Equal(["-f", "dshow", "-i", "video=Integrated Camera"], DirectShowCameras.InputArguments("Integrated Camera"));
    }
}
