/*
 * Tests how a camera texture takes pictures from a camera, shows them and lets go of the camera
 * when it stops or fails. A scripted camera stands in as both provider and feed: a test queues
 * pictures on it, steps the harness so that the texture picks them up, and then looks at the
 * texture and at what the camera got back. The provider is set before the runtime starts, and a
 * texture has to be played before it shows anything.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.CameraCapture;

public class CameraTextureTests
{
    /// <summary>One camera whose frames the test hands in, and which it can make fail.</summary>
    sealed class ScriptedCamera : ICameraProvider, ICameraFeed
    {
        readonly Queue<byte[]> frames = new();
        public readonly List<byte[]> Returned = new();
        public bool Disposed, Failed;
        public IReadOnlyList<CameraDevice> Devices => [new("desk", true)];
        /// <summary>
        /// Provider and feed are the same object, so a test can look at Disposed and Returned
        /// directly. Any name but "desk" gives null, which is how a missing camera is played out.
        /// </summary>
        public ICameraFeed? Open(string deviceName) => deviceName == "desk" ? this : null;
        public int Width => 4;
        public int Height => 2;
        public int RotationAngle => 270;
        public bool VerticallyMirrored => true;
        /// <summary>
        /// A failed camera counts as ended once its queue is empty, so pictures sent before the
        /// failure can still be taken.
        /// </summary>
        public bool Ended => Failed && frames.Count == 0;
        public string? Error => Failed ? "device unplugged" : null;
        /// <summary>
        /// A picture is 4 × 2 pixels of 4 bytes, 32 bytes with one value throughout, so checking
        /// the first byte identifies the picture whatever the row or channel order.
        /// </summary>
        public void Send(byte value) => frames.Enqueue(Enumerable.Repeat(value, 4 * 2 * 4).ToArray());
        public bool TryTake(out byte[] rgba) => frames.TryDequeue(out rgba!);
        public void Return(byte[] rgba) => Returned.Add(rgba);
        public void Dispose() => Disposed = true;
    }

    static Harness Boot(ScriptedCamera camera) =>
        Harness.Boot(beforeStart: rt => rt.Module<CameraSystem>().Provider = camera);

    [Fact]
    public void Each_frame_shows_the_newest_picture_and_gives_the_one_before_back()
    {
        var camera = new ScriptedCamera();
        using var h = Boot(camera);
        var texture = new CameraTexture("desk");
        // Until a picture arrives the size is a 16 × 16 placeholder and Texture is null, even
        // while playing.
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        texture.Play();
        Assert.True(texture.IsPlaying);
        h.Frames(1);
        Assert.Null(texture.Texture);

        camera.Send(10);
        h.Frames(1);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(10, texture.Texture!.GetPixels()[0]);
        Assert.Equal((true, 270), (texture.VideoVerticallyMirrored, texture.VideoRotationAngle));
        int version = texture.Texture.Version;
        // A frame without a new picture must leave the version alone, since a change would mean
        // the same pixels were set again.
        h.Frames(1);
        Assert.Equal(version, texture.Texture.Version);

        camera.Send(20);
        h.Frames(1);
        Assert.Equal(20, texture.Texture.GetPixels()[0]);
        // The first buffer comes back when the second picture replaces it. The one still on show
        // is not returned, hence a single entry.
        Assert.Equal(10, Assert.Single(camera.Returned)[0]);
        Assert.Equal(2, texture.FramesShown);

        texture.Stop();
        Assert.True(camera.Disposed);
        Assert.False(texture.IsPlaying);
        Assert.Equal(0, h.Runtime.Module<CameraSystem>().PlayingCount);
    }

    [Fact]
    public void A_camera_that_fails_while_playing_stops_the_texture_with_a_log_line()
    {
        var camera = new ScriptedCamera();
        using var h = Boot(camera);
        var texture = new CameraTexture("desk");
        texture.Play();
        camera.Send(1);
        h.Frames(1);
        // The queue is empty by now, so Ended turns true at once and the next frame has to notice
        // it, stop the texture, dispose the feed and take over its error.
        camera.Failed = true;
        h.Frames(1);
        Assert.False(texture.IsPlaying);
        Assert.True(camera.Disposed);
        Assert.Equal("device unplugged", texture.Error);
        Assert.Contains(h.Errors, e => e == "[Error] camera desk: device unplugged");
        // The last picture stays on the texture.
        Assert.Equal(1, texture.Texture!.GetPixels()[0]);
    }

    [Fact]
    public void Playing_a_camera_that_is_not_there_logs_and_does_not_play()
    {
        using var h = Boot(new ScriptedCamera());
        var texture = new CameraTexture("gone");
        texture.Play();
        Assert.False(texture.IsPlaying);
        Assert.Contains(h.Errors, e => e.Contains("no camera named \"gone\""));
    }

    [Fact]
    public void Without_a_camera_provider_there_are_no_devices_and_nothing_plays()
    {
        using var h = Harness.Boot();
        // No device name is given here, so this covers asking for whatever camera there is when
        // there is none.
        var nothing = new CameraTexture();
        Assert.Empty(CameraTexture.Devices);
        nothing.Play();
        Assert.False(nothing.IsPlaying);
        Assert.Contains(h.Errors, e => e.Contains("there is no camera to play"));
    }
}
