/*
 * Tests the camera scene by driving the app's real content through a booted harness: taps land on
 * the buttons' screen positions, and results are read from the scene's manager, the log, the
 * sounds started and a temporary picture folder. The nested scene helper does the setup, and its
 * order matters: cameras, image codec and gallery are put in before the app starts, the activity
 * name and stored permission before the scene loads. The fake cameras count openings and closings,
 * so switching can be checked without hardware. The preview and capture sizes are plain
 * calculations, tested by direct calls without a scene.
 */
using System.Numerics;
using PhotoFrame.Corvel;
using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.Engine.Skia;
using Soapwick.Platform;
using Soapwick.TestSupport;
using SoundWatch = Soapwick.App.Tests.activities.SoundWatch;

namespace Soapwick.App.Tests.media;

/// <summary>The camera scene of the app's content, with cameras of the test's own (a fake of one or two cameras,
/// or the machine's, which here is ffmpeg's test picture) and a temporary picture folder.</summary>
public class PhotoFrameTests
{
    /// <summary>
    /// Owns the harness and the picture folder of one test, so tests hold it in a using declaration
    /// to have both released even when an assertion fails.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly Harness H;
        /// <summary>
        /// Both Frames and Tap go through this watcher, which collects the names of the sounds that
        /// start in its Started list.
        /// </summary>
        public readonly SoundWatch Sounds = new();
        public readonly string Pictures = TempFolder.Create("soapwick-pictures");

        public Scene(ICameraProvider? cameras = null, int width = 1560, int height = 720, bool cameraDenied = false)
        {
            H = AppBoot.Boot(AppBoot.RepoContent, width: width, height: height, beforeStart: rt =>
            {
                rt.Options.Host.ImageCodec = new Soapwick.Engine.Skia.SkiaImageCodec();
                // With no provider given, the one from the boot stays, which is how a test gets
                // the desktop's own cameras.
                if (cameras != null) rt.Module<CameraSystem>().Provider = cameras;
                // Redirects saved pictures into this test's folder. The field initialisers run
                // before the constructor body, so Pictures already has its path when the lambda is
                // made.
                DesktopPlatform.Host.Gallery = new GallerySaver(DesktopPlatform.Host.Permissions, () => Pictures);
            });
            // This and the stored permission are static state outside the scene; they are set
            // before the load so that the scene starts with them in place.
            ListDataManager.activityName = ActivityNames.CAMERA;
            // Refused once: the stored answer says so and the host does not grant it.
            if (cameraDenied) StoredSettings.SetInt("Camera", 0);
            H.Runtime.Scenes.Load("CameraScene");
            Frames(2);
        }

        public PhotoFrameManager Manager => H.Get<PhotoFrameManager>("Canvas");
        public void Frames(int n) => Sounds.Frames(H, n);
        /// <summary>
        /// Gives the first active frame, or -1 when none is active. A second active frame would go
        /// unnoticed here, so a test that cares must count them.
        /// </summary>
        public int ActiveFrame => Manager.lstFrames.FindIndex(f => f.ActiveSelf);

        public void Tap(string path)
        {
            // Finds the button's rectangle at the moment of the tap and hits its centre, so the
            // same path works at any screen size and after the layout has moved.
            var r = UiGeometry.ScreenRect((RectTransform)H.Find(path).Transform);
            H.TapScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            Sounds.Look();
        }

        /// <summary>
        /// The folder is missing until something has been saved, and listing a missing folder
        /// throws, so that case gives an empty array. This lets tests poll it while they wait.
        /// </summary>
        public string[] Photos => Directory.Exists(Path.Combine(Pictures, "Soapwick"))
            ? Directory.GetFiles(Path.Combine(Pictures, "Soapwick")) : [];

        public void Dispose()
        {
            // The app goes first, so that it is shut down before its picture folder is removed.
            H.Dispose();
            TempFolder.Delete(Pictures);
        }
    }

    [Fact]
    public void Frames_wrap_round_both_ways_and_only_a_real_change_plays_its_sound()
    {
        using var s = new Scene(new FakeCameras(1));
        Assert.Equal(3, s.Manager.lstFrames.Count);
        Assert.Equal(0, s.ActiveFrame);
        Assert.DoesNotContain("mover", s.Sounds.Started);
        Assert.Contains("bgm", s.Sounds.Started);

        // One step back from index 0 of three frames lands on 2, and one step forward from 2 lands
        // on 0 again. These two changes account for the two "mover" starts counted below.
        s.Tap("Canvas/SideBar/PrevFrameBtn");
        Assert.Equal(2, s.ActiveFrame);
        Assert.Equal(2, GlobalSession.nCameraFrameIndex);
        s.Tap("Canvas/SideBar/NextFrameBtn");
        Assert.Equal(0, s.ActiveFrame);
        s.Frames(6); // the second start of one sound comes a little after the first
        Assert.Equal(2, s.Sounds.Started.Count(n => n == "mover"));

        // Frame 0 is already showing, so this asks for no change, and the count of "mover" must
        // stay at 2.
        s.Manager.ChangeFrame(0);
        s.Frames(2);
        Assert.Equal(2, s.Sounds.Started.Count(n => n == "mover"));
        Assert.Single(s.Manager.lstFrames, f => f.ActiveSelf);
    }

    /// <summary>
    /// The position depends on width divided by height: 2400x1080 (2.22) and 1560x720 (2.17) give
    /// 964, while 1920x1200 (1.6) and 1024x768 (1.33) give 793.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 964f)]
    [InlineData(1920, 1200, 793f)]
    [InlineData(1024, 768, 793f)]
    [InlineData(1560, 720, 964f)]
    public void The_side_bar_sits_by_the_screens_shape_and_stays_on_screen(int width, int height, float x)
    {
        using var s = new Scene(new FakeCameras(1), width, height);
        var bar = (RectTransform)s.H.Find("Canvas/SideBar").Transform;
        Assert.Equal(new Vector2(x, 0), bar.AnchoredPosition);
        var onScreen = UiGeometry.ScreenRect(bar);
        var mask = UiGeometry.ScreenRect((RectTransform)s.H.Find("Canvas/mask").Transform);
        // The bar must end within the right edge of the screen and must not overlap the mask on
        // its left.
        Assert.True(onScreen.XMax <= width && onScreen.X >= mask.XMax, $"side bar {onScreen} beside mask {mask} on {width}x{height}");
        // The ratio is screen pixels per canvas unit, taken from the height alone over 1350 units;
        // 720 pixels give about 0.5333.
        Assert.Equal(height / 1350f, s.Manager.screenRatio, 4);
        Assert.Equal(RenderMode.ScreenSpaceCamera, s.Manager.canvas!.RenderMode);
    }

    [Fact]
    public void A_resized_window_places_the_side_bar_again_and_measures_the_mask_anew()
    {
        using var s = new Scene(new FakeCameras(1));
        // The scene starts at 1560x720, where the bar sits at 964. Changing the size while it runs
        // must move the bar to 793, and the ratio must follow to 768 / 1350, about 0.5689.
        s.H.Runtime.Screen.Width = 1024;
        s.H.Runtime.Screen.Height = 768;
        s.Frames(2);
        Assert.Equal(new Vector2(793, 0), ((RectTransform)s.H.Find("Canvas/SideBar").Transform).AnchoredPosition);
        Assert.Equal(768 / 1350f, s.Manager.screenRatio, 4);
        Assert.Equal(new Vector2(1300, 1350), s.Manager.maskRectSize);
        Assert.Equal(RenderMode.ScreenSpaceCamera, s.Manager.canvas!.RenderMode);
    }

    /// <summary>
    /// The picture's shorter side is fitted to the mask and the other keeps the proportions:
    /// 1280x720 on 600x600 gets height 600 and width 600 * 1280 / 720 = 1066.667. A square picture
    /// takes the mask's larger side, so 600x700 gives 700x700.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 600, 600, 1066.667f, 600)]
    [InlineData(720, 1280, 600, 600, 600, 1066.667f)]
    [InlineData(640, 480, 1380, 1350, 1800, 1350)]
    [InlineData(480, 480, 1380, 1350, 1380, 1380)]
    [InlineData(480, 480, 600, 700, 700, 700)]
    public void The_preview_covers_the_mask_along_the_pictures_shorter_side(int w, int h, float maskW, float maskH, float previewW, float previewH)
    {
        var size = PhotoFrameManager.PreviewSize(w, h, new Vector2(maskW, maskH));
        Assert.Equal(previewW, size.X, 2);
        Assert.Equal(previewH, size.Y, 2);
    }

    [Fact]
    public void With_two_cameras_the_second_plays_mirrored_when_it_faces_the_child_and_the_switch_alternates()
    {
        var cameras = new FakeCameras(2);
        using var s = new Scene(cameras);
        var m = s.Manager;
        // With two devices the scene starts on the second, index 1, not on the first.
        Assert.Equal("cam 1", m.currentDevice.Name);
        s.Frames(2);
        var preview = m.previewImage!;
        Assert.Same(m.webcamTexture!.Texture, preview.Texture);
        Assert.True(preview.Enabled);
        // 1350 * 640 / 480 is 1800. The size comes from the feed's width and height as reported,
        // although this camera is turned by 90 degrees; the turn is applied as a rotation only.
        Assert.Equal(new Vector2(1350f * 640 / 480, 1350), preview.RectTransform.SizeDelta);
        // cam 1 faces the child: mirrored left to right; its sensor is turned 90 degrees.
        Assert.Equal(new Vector3(-1, 1, 1), preview.Transform.LocalScale);
        // The preview is turned against the feed's angle: 90 degrees reported becomes -90 on the
        // image.
        Assert.Equal(-90f, RotationDegrees(preview.Transform.LocalRotation), 2);

        s.Tap("Canvas/SideBar/SwitchCamBtn");
        s.Frames(2);
        Assert.Equal("cam 0", m.currentDevice.Name);
        Assert.Equal("cam 0", m.webcamTexture!.DeviceName);
        Assert.True(m.webcamTexture.IsPlaying);
        Assert.Equal(new Vector3(1, 1, 1), preview.Transform.LocalScale);
        // Switching must dispose the old feed, and just once; a camera left open would show here
        // as 0.
        Assert.Equal(1, cameras.Closed("cam 1"));
        s.Tap("Canvas/SideBar/SwitchCamBtn");
        s.Frames(1);
        Assert.Equal("cam 1", m.currentDevice.Name);
        // The second start of "turn" may be held back a little after the first, so a few frames
        // pass before both are counted.
        s.Frames(6);
        Assert.Equal(2, s.Sounds.Started.Count(n => n == "turn"));
    }

    [Fact]
    public void The_machines_single_camera_is_used_and_the_switch_only_plays_its_sound()
    {
        // No fake: the desktop's cameras, which on a machine without one is ffmpeg's moving test picture.
        using var s = new Scene();
        var m = s.Manager;
        Assert.Single(m.devices);
        Assert.Equal(DesktopCameras.TestCameraName, m.currentDevice.Name);
        s.H.WaitFor(() => m.webcamTexture?.Texture != null, 20, "the first test picture");
        s.Frames(2);
        Assert.Equal(DesktopCameras.TestWidth, m.webcamTexture!.Width);
        // The 1280x720 test picture fills the mask's height of 1350, which makes it 1350 * 1280 /
        // 720 = 2400 wide.
        Assert.Equal(new Vector2(1350f * 1280 / 720, 1350), m.previewImage!.RectTransform.SizeDelta);

        s.Tap("Canvas/SideBar/SwitchCamBtn");
        s.Frames(1);
        Assert.Contains("turn", s.Sounds.Started);
        Assert.True(m.webcamTexture.IsPlaying);
        Assert.Equal(DesktopCameras.TestCameraName, m.webcamTexture.DeviceName);

        // Home stops the camera before the menu loads.
        var camera = m.webcamTexture;
        s.Tap("Canvas/SideBar/HomeBtn");
        // The texture was kept in a local before the tap, so its state can be read without going
        // through the manager while the scene is being left.
        Assert.False(camera.IsPlaying);
        Assert.Equal(0, s.H.Runtime.Module<CameraSystem>().PlayingCount);
        s.H.WaitFor(() => s.H.Runtime.Scenes.ActiveSceneName == "MainScene", 60, "the main menu");
    }

    [Fact]
    public void A_photo_is_the_mask_on_screen_as_RGB_PNG_and_the_shutter_is_blocked_for_two_and_a_half_seconds_from_the_flash()
    {
        using var s = new Scene(new FakeCameras(1));
        var m = s.Manager;
        var shutter = m.camButton!;
        s.Tap("Canvas/SideBar/CaptureBtn");
        // A second tap before the flash has started is ignored.
        s.Tap("Canvas/SideBar/CaptureBtn");
        // The block begins with the flash and not with the tap, so the time is measured from the
        // first frame on which the button is seen disabled.
        s.H.RunUntil(() => !shutter.Interactable, 1, "the shutter block");
        double blockedAt = s.H.Runtime.Clock.Time;
        Assert.Equal(new Color(1, 1, 1, 1), m.splashImage!.Color);
        Assert.Contains("capture", s.Sounds.Started);

        s.H.WaitFor(() => s.Photos.Length > 0 && NativeDialogs.RecentToasts.Any(), 20, "the saved photo and its toast");
        Assert.Contains(NativeDialogs.RecentToasts, t => t.Text == "Photo saved!" && !t.Long);
        var photo = Assert.Single(s.Photos);
        // The name carries the date, the time and a trailing number, which is 1 for this first
        // photo.
        Assert.Matches(@"photoFrame_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_1\.png$", photo);
        // In a PNG the header data starts at byte 16, after the 8-byte signature and the chunk's
        // length and type: width at 16, height at 20, bit depth at 24 and colour type at 25.
        var png = File.ReadAllBytes(photo);
        // IHDR: the mask's size in screen pixels (1300 x 1350 canvas units at 720 / 1350), 8 bits, colour type 2.
        Assert.Equal((693, 720, 8, 2), (BigEndian(png, 16), BigEndian(png, 20), (int)png[24], (int)png[25]));
        Assert.Single(s.H.LogLines, l => l.Text.StartsWith("Photo frame: capture size", StringComparison.Ordinal));
        // The mask is 1300 * 720 / 1350 = 693.33 pixels wide, cut to 693. Centred on 1560 pixels
        // it starts at 433.33, cut to 433.
        Assert.Contains(s.H.LogLines, l => l.Text == "Photo frame: capture rectangle x 433, y 0, 693 x 720");

        // Still blocked just before 2.5 s after the flash: a tap then does nothing.
        s.H.RunUntil(() => s.H.Runtime.Clock.Time >= blockedAt + 2.4, 3);
        Assert.False(shutter.Interactable);
        Assert.True(m.splashImage.Color.A <= 0);
        s.Tap("Canvas/SideBar/CaptureBtn");
        s.H.RunUntil(() => shutter.Interactable, 0.3, "the end of the block");
        Assert.InRange(s.H.Runtime.Clock.Time - blockedAt, 2.45, 2.55);
        // Still one capture in the log after three taps, which shows that both the early second
        // tap and the one during the block were dropped.
        Assert.Single(s.H.LogLines, l => l.Text.StartsWith("Photo frame: capture size", StringComparison.Ordinal));
        Assert.Equal(Color.White, shutter.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// x is half of the space left over: (1560 - 736) / 2 = 412. A width a hair above 736 gives
    /// 411.99997, which is cut to 411 and not rounded. On a 600x400 screen x would be -68, so it
    /// becomes 0 and the size shrinks to the screen.
    /// </summary>
    [Theory]
    [InlineData(736f, 720f, 1560, 720, 412f, 736f, 720f)]
    [InlineData(736.00006f, 720f, 1560, 720, 411f, 736f, 720f)]
    [InlineData(736f, 720f, 600, 400, 0f, 600f, 400f)]
    [InlineData(1104f, 1080f, 2400, 1080, 648f, 1104f, 1080f)]
    public void The_capture_rectangle_is_centred_from_the_bottom_truncated_and_clamped_to_the_screen(float sizeW, float sizeH, int screenW, int screenH,
        float x, float w, float h) =>
        Assert.Equal(new Rect(x, 0, w, h), PhotoFrameManager.CaptureRect(new Vector2(sizeW, sizeH), screenW, screenH));

    [Fact]
    public void Without_the_camera_permission_there_is_no_picture_but_frames_and_photos_work()
    {
        var cameras = new FakeCameras(1);
        using var s = new Scene(cameras, cameraDenied: true);
        var m = s.Manager;
        Assert.Null(m.webcamTexture);
        // Refusal has to stop the scene before it opens a device, not merely hide the picture.
        Assert.Equal(0, cameras.Opened);
        s.Tap("Canvas/SideBar/NextFrameBtn");
        Assert.Equal(1, s.ActiveFrame);
        // With no camera running, the switch must do nothing harmful; the error check at the end
        // covers this tap too.
        s.Tap("Canvas/SideBar/SwitchCamBtn");
        s.Tap("Canvas/SideBar/CaptureBtn");
        s.H.WaitFor(() => s.Photos.Length == 1, 20, "the photo");
        Assert.Null(m.previewImage!.Texture);
        Assert.False(m.previewImage.Enabled);
        Assert.DoesNotContain(s.H.Errors, e => e.Contains("camera", StringComparison.OrdinalIgnoreCase) || e.Contains("Photo", StringComparison.Ordinal));
    }

    /// <summary>
    /// The buttons change the size by 50 within 200 to 600: 550 grows to 600 and 600 stays, 250
    /// shrinks to 200 and 200 stays.
    /// </summary>
    [Theory]
    [InlineData(600f, 50f, 600f)]
    [InlineData(550f, 50f, 600f)]
    [InlineData(200f, -50f, 200f)]
    [InlineData(250f, -50f, 200f)]
    [InlineData(400f, 50f, 450f)]
    public void The_decoration_grows_and_shrinks_only_between_its_sizes(float width, float step, float after)
    {
        using var s = new Scene(new FakeCameras(1));
        var deco = s.H.Get<CamAboveObj>("Canvas/mask/CamAboveObj");
        deco.rectTransform!.SizeDelta = new Vector2(width, width);
        s.Frames(1);
        // Only the sign of the step is used, to choose the button; the amount comes from the scene
        // and is checked through the expected size.
        if (step > 0) s.Tap("Canvas/DecoButtons/PlusBtn"); else s.Tap("Canvas/DecoButtons/MinusBtn");
        s.Frames(1);
        Assert.Equal(new Vector2(after, after), deco.rectTransform.SizeDelta);
    }

    [Fact]
    public void The_decoration_follows_a_drag_but_stays_between_its_corners()
    {
        using var s = new Scene(new FakeCameras(1));
        var deco = s.H.Find("Canvas/mask/CamAboveObj");
        var cam = Camera.Main!;
        // Projects an object's world position to screen pixels, the same space in which the drags
        // are given, so the two can be compared.
        Vector2 Screen(SceneObject o) { var p = cam.WorldToScreenPoint(o.Position); return new Vector2(p.X, p.Y); }
        var start = Screen(deco);
        var min = Screen(s.H.Find("Canvas/mask/decoMin"));
        var max = Screen(s.H.Find("Canvas/mask/decoMax"));
        var inside = new Vector2((min.X + max.X) / 2, (min.Y + max.Y) / 2);
        // The target is the midpoint of the two corner markers, so no limit applies and the
        // decoration must arrive there to within a pixel.
        s.H.DragScreen([start, inside], 0.3);
        Assert.Equal(inside.X, Screen(deco).X, 0);
        Assert.Equal(inside.Y, Screen(deco).Y, 0);
        // This target lies above the 720-pixel screen and close to its left edge. Each axis is
        // limited by itself, so the decoration stops at the left of decoMin and the top of
        // decoMax.
        s.H.DragScreen([inside, new Vector2(5, 2000)], 0.3);
        Assert.Equal(min.X, Screen(deco).X, 0);
        Assert.Equal(max.Y, Screen(deco).Y, 0);
    }

    [Fact]
    public void The_direct_saver_writes_into_my_photo_of_the_picture_folder_and_tells_the_host()
    {
        using var s = new Scene(new FakeCameras(1));
        // This path takes bytes as they are, with no encoding, so three arbitrary bytes are enough
        // and must come back unchanged. Its folder is my_photo, and its file names have no
        // trailing number.
        var task = StaticTaskRunner.DoTask(DataSavemanager.SaveData([1, 2, 3]));
        s.H.WaitFor(() => task.IsDone, 10, "the direct save");
        var file = Assert.Single(Directory.GetFiles(Path.Combine(s.Pictures, "my_photo")));
        Assert.Matches(@"photoFrame_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$", file);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(file));
        Assert.Contains(s.H.LogLines, l => l.Text == "Broadcast android.intent.action.MEDIA_SCANNER_SCAN_FILE file://" + file);
    }

    /// <summary>
    /// Reads four bytes with the highest first, as PNG stores its numbers; 0, 0, 2, 181 gives 2 *
    /// 256 + 181 = 693.
    /// </summary>
    static int BigEndian(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    /// <summary>
    /// Holds for a turn about the z axis only, where Z and W are the sine and cosine of half the
    /// angle. For -90 degrees they are -0.707 and 0.707, so the arc tangent gives -45, which is
    /// doubled.
    /// </summary>
    static float RotationDegrees(Quaternion q) => 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
}

/// <summary>Cameras named "cam 0", "cam 1", ...: odd ones face the user and are turned 90 degrees; each sends a new
/// 640 x 480 picture every frame.</summary>
sealed class FakeCameras(int count) : ICameraProvider
{
    /// <summary>
    /// Counts closings by camera name; a name that was never closed has no entry and reads as 0.
    /// </summary>
    readonly Dictionary<string, int> closed = new();
    public int Opened { get; private set; }
    public int Closed(string name) => closed.GetValueOrDefault(name);

    public IReadOnlyList<CameraDevice> Devices => Enumerable.Range(0, count).Select(i => new CameraDevice($"cam {i}", i % 2 == 1)).ToList();

    public ICameraFeed? Open(string deviceName)
    {
        // An unknown name gives null and is not counted, so Opened holds successful openings only.
        if (!Devices.Any(d => d.Name == deviceName)) return null;
        Opened++;
        // The angle follows the last character of the name, so "cam 1" is turned by 90 degrees and
        // "cam 0" is not.
        return new Feed(this, deviceName, deviceName.EndsWith('1') ? 90 : 0);
    }

    sealed class Feed(FakeCameras owner, string name, int rotation) : ICameraFeed
    {
        public int Width => 640;
        public int Height => 480;
        public int RotationAngle => rotation;
        public bool VerticallyMirrored => false;
        public bool Ended => false;
        public string? Error => null;
        /// <summary>
        /// There is a picture whenever one is asked for, in a new array of four bytes per pixel.
        /// Nothing is reused, so Return has nothing to do.
        /// </summary>
        public bool TryTake(out byte[] rgba) { rgba = new byte[640 * 480 * 4]; return true; }
        public void Return(byte[] rgba) { }
        /// <summary>
        /// Adds one on each call, so disposing one feed twice would show up as two closings.
        /// </summary>
        public void Dispose() => owner.closed[name] = owner.Closed(name) + 1;
    }
}
