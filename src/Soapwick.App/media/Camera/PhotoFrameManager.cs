using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Dev;

/// <summary>
/// The photo-frame camera on "CameraScene": the live camera picture inside the mask, one of the frames of "Frames"
/// over it, a side bar with the shutter, the camera switch, the frame arrows and home. A capture reads the screen
/// inside the mask back at the end of the frame, encodes and saves it off the main thread into the gallery's
/// "Soapwick" album, and flashes white while the shutter is blocked.
/// </summary>
public class PhotoFrameManager : Component
{
    public const string AlbumName = "Soapwick";
    public const float WideScreenRatio = 1.7582417f;
    public const float SideBarNarrowX = 793f, SideBarWideX = 964f;

    public SceneObject? mask;
    public Vector2 maskRectSize;
    public RawImage? previewImage;
    public Image? splashImage;
    public RectTransform? SideBar;
    public Button? camButton;
    public float screenRatio;
    public CameraTexture? webcamTexture;
    public CameraDevice[] devices = [];
    public CameraDevice currentDevice;
    public Canvas? canvas;
    public List<SceneObject> lstFrames = new();

    // A shutter tap waits a frame or two for its read-back before the flash blocks the button; a second tap in
    // that time must not start a second capture.
    bool isCapturing;
    FrameTask? corFsm;
    (int W, int H) measuredFor;

    /// <summary>The last photo handed to the gallery, once its save has finished (for the scene's own checks).</summary>
    public GallerySave? LastSave { get; private set; }

    static string Sounds => ListDataManager.GetResourcePath("sounds");
    static string CommonSounds => ListDataManager.GetResourceCommonBasePath("sounds");

    protected override void Start()
    {
        Init();
        QLSoundManager.Instance.StopBGM();
        QLSoundManager.Instance.PlayBGM(Sounds + "bgm");

        var permission = QLPermissionOperator.Instance.CheckPermission(PermissionType.Camera);
        if (permission is PermissionState.Granted or PermissionState.ShouldAsk)
        {
            devices = CameraTexture.Devices;
            if (devices.Length == 0) Log.Info("Photo frame: no camera on this device, the frames work without a picture");
            else
            {
                currentDevice = devices.Length >= 2 ? devices[1] : devices[0];
                webcamTexture = new CameraTexture(currentDevice.Name);
            }
        }
        else Log.Info("Photo frame: the camera may not be used, the frames work without a picture");

        lstFrames.Clear();
        if (SceneObject.FindIncludingInactive("Frames") is { } frames) lstFrames.AddRange(frames.Children);

        if (SceneObject.FindIncludingInactive("HomeBtn")?.GetComponent<Button>() is { } home) home.OnClick.AddListener(OnClickHome);
        WireButtons();

        ChangeFrame(0);
        webcamTexture?.Play();
        corFsm = StartTask(Fsm());
    }

    /// <summary>A desktop window can be resized: the mask is measured and the side bar placed again for the new
    /// screen, so the side bar stays on screen and a photo still covers the mask.</summary>
    protected override void Update()
    {
        if (measuredFor != (Screen.Width, Screen.Height)) Init();
    }

    /// <summary>The side bar's and the decoration's buttons, by name.</summary>
    void WireButtons()
    {
        void Bind(string name, Action action)
        {
            if (SceneObject.FindIncludingInactive(name)?.GetComponent<Button>() is { } b) b.OnClick.AddListener(action);
        }
        if (camButton != null) camButton.OnClick.AddListener(OnClickCapture);
        Bind("SwitchCamBtn", OnSwitchCam);
        Bind("PrevFrameBtn", () => ChangeFrame(-1));
        Bind("NextFrameBtn", () => ChangeFrame(1));
        var deco = SceneObject.FindIncludingInactive("CamAboveObj")?.GetComponent<PhotoFrame.Corvel.CamAboveObj>();
        if (deco != null)
        {
            Bind("PlusBtn", deco.OnClickPlus);
            Bind("MinusBtn", deco.OnClickMinus);
        }
    }

    /// <summary>Measures the mask in screen space, places the side bar by the screen's shape, then shows the canvas
    /// through the main camera.</summary>
    public void Init()
    {
        if (mask == null) return;
        canvas = mask.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        Canvas.ForceUpdateCanvases();
        var rect = ((RectTransform)mask.Transform).Rect;
        maskRectSize = new Vector2(rect.Width, rect.Height);
        screenRatio = mask.Parent?.Transform.LocalScale.X ?? 1f;
        if (SideBar != null)
        {
            float x = (float)Screen.Width / Screen.Height < WideScreenRatio ? SideBarNarrowX : SideBarWideX;
            // Those places assume a landscape screen; on a narrower one (a portrait window) the bar keeps to the
            // right edge of what is visible instead of leaving it.
            float visibleHalf = ((RectTransform)canvas.Transform).Rect.Width / 2f - SideBar.Rect.Width / 2f;
            SideBar.AnchoredPosition = new Vector2(Math.Min(x, visibleHalf), 0);
        }
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Camera.Main;
        measuredFor = (Screen.Width, Screen.Height);
    }

    public void ChangeFrame(int jumpNum)
    {
        if (jumpNum != 0) QLSoundManager.Instance.PlaySound(CommonSounds + "mover", 0.7f);
        if (lstFrames.Count == 0) return;
        foreach (var f in lstFrames) f.SetActive(false);
        int index = GlobalSession.nCameraFrameIndex + jumpNum;
        if (index < 0) index = lstFrames.Count - 1;
        else if (index >= lstFrames.Count) index = 0;
        lstFrames[index].SetActive(true);
        GlobalSession.nCameraFrameIndex = index;
    }

    public void OnSwitchCam()
    {
        QLSoundManager.Instance.PlaySound(Sounds + "turn", 1f);
        if (webcamTexture == null || devices.Length <= 1) return;
        webcamTexture.Stop();
        currentDevice = webcamTexture.DeviceName == devices[0].Name ? devices[1] : devices[0];
        webcamTexture.DeviceName = currentDevice.Name;
        webcamTexture.Play();
    }

    public void OnClose()
    {
        QLSoundManager.Instance.PlaySound(CommonSounds + "mover", 0.7f);
        StartTask(Close());
    }

    /// <summary>Home: the camera is stopped before the menu loads, so it does not run on unseen.</summary>
    void OnClickHome()
    {
        QLSoundManager.Instance.PlaySound(CommonSounds + "mover", 0.7f);
        StopCamera();
        SceneController.Instance.LoadingScene("MainScene");
    }

    public void OnClickCapture()
    {
        if (isCapturing || (camButton != null && !camButton.Interactable)) return;
        isCapturing = true;
        StartTask(Capture());
    }

    /// <summary>The preview loop: whenever a camera plays, its picture is shown and fitted every frame.</summary>
    public IEnumerator Fsm()
    {
        while (true)
        {
            yield return WaitVideo();
            yield return ShowVideo();
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator WaitVideo()
    {
        while (webcamTexture is not { IsPlaying: true }) yield return Wait.NextFrame;
    }

    public IEnumerator ShowVideo()
    {
        if (webcamTexture is not { IsPlaying: true } cam) yield break;
        if (previewImage != null)
        {
            previewImage.Texture = cam.Texture;
            // Until the first picture arrives the preview stays off: a raw image without a texture would be a white box.
            previewImage.Enabled = cam.Texture != null;
            SetScreenRatio();
            var t = previewImage.Transform;
            t.LocalScale = new Vector3(currentDevice.IsFrontFacing ? -1 : 1, cam.VideoVerticallyMirrored ? -1 : 1, 1);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -cam.VideoRotationAngle * MathF.PI / 180f);
        }
        yield return Wait.EndOfFrame;
    }

    /// <summary>The preview covers the mask along the picture's shorter side and overflows along the longer one;
    /// a square picture covers the whole mask.</summary>
    public void SetScreenRatio()
    {
        if (webcamTexture == null || previewImage == null) return;
        previewImage.RectTransform.SizeDelta = PreviewSize(webcamTexture.Width, webcamTexture.Height, maskRectSize);
    }

    public static Vector2 PreviewSize(int w, int h, Vector2 mask)
    {
        if (w <= 0 || h <= 0) return mask;
        if (h < w) return new Vector2(mask.Y * w / h, mask.Y);
        if (w < h) return new Vector2(mask.X, mask.X * h / w);
        float side = MathF.Max(mask.X, mask.Y);
        return new Vector2(side, side);
    }

    /// <summary>The screen rectangle a capture reads (pixels, origin bottom-left): the mask's size, centred, from the
    /// bottom edge; clamped to the screen so a small window still gives a picture.</summary>
    public static Rect CaptureRect(Vector2 captureSize, int screenWidth, int screenHeight)
    {
        int w = (int)captureSize.X, h = (int)captureSize.Y;
        int x = (int)(screenWidth * 0.5f - captureSize.X * 0.5f);
        int x0 = Math.Clamp(x, 0, screenWidth), x1 = Math.Clamp(x + w, 0, screenWidth);
        return new Rect(x0, 0, x1 - x0, Math.Clamp(h, 0, screenHeight));
    }

    public IEnumerator Capture()
    {
        var size = maskRectSize * screenRatio;
        Log.Info($"Photo frame: capture size {size.X} x {size.Y}");
        yield return Wait.EndOfFrame;
        var rect = CaptureRect(size, Screen.Width, Screen.Height);
        Log.Info($"Photo frame: capture rectangle x {rect.X}, y {rect.Y}, {rect.Width} x {rect.Height}");
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            isCapturing = false;
            yield break;
        }
        var read = ScreenCapture.ReadPixels(rect, rgb: true);
        // The host reads the rectangle once this frame is drawn; the flash starts after that, so it is not in the photo.
        yield return Wait.For(read);
        string fileName = "photoFrame_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + "_{0}.png";
        // Runs on the scene-independent runner: a child who leaves at once still gets the photo.
        StaticTaskRunner.DoTask(CorSavePhoto(read.Texture, fileName));
        yield return Splash(splashImage, 1);
        isCapturing = false;
    }

    /// <summary>Encodes the PNG on a worker (about 80 ms for a large photo) and hands it to the gallery, which
    /// writes it off the main thread too; the toast comes back on the main thread.</summary>
    IEnumerator CorSavePhoto(Texture2D? picture, string fileName)
    {
        if (picture == null)
        {
            Log.Error("[Error] Photo frame: the screen could not be read back");
            yield break;
        }
        var encoding = Task.Run(picture.EncodeToPng);
        yield return Wait.Until(() => encoding.IsCompleted);
        if (encoding.IsFaulted)
        {
            var why = encoding.Exception?.GetBaseException().Message ?? "PNG encoding failed";
            Log.Error("[Error] Photo frame: " + why);
            QLNativePopupController.ShowToast(why, false);
            yield break;
        }
        if (!HostServices.IsInstalled)
        {
            Log.Error("[Error] Photo frame: there is no gallery to save into");
            yield break;
        }
        LastSave = HostServices.Current.Gallery.SaveImageToGallery(encoding.Result, AlbumName, fileName, error =>
            QLNativePopupController.ShowToast(error ?? Localization.Get("photo_saved_success_msg"), false));
    }

    public IEnumerator Splash(Image? image, float time)
    {
        yield return Wait.EndOfFrame;
        StartTask(BlockCamButton(time + 1.5f));
        QLSoundManager.Instance.PlaySound(Sounds + "capture", 1f);
        if (image == null) yield break;
        var c = new Color(1, 1, 1, 1);
        image.Color = c;
        yield return Wait.Seconds(0.1f);
        while (c.A > 0)
        {
            c = c with { A = c.A - Time.DeltaTime / time };
            image.Color = c;
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator BlockCamButton(float time)
    {
        if (camButton == null) yield break;
        camButton.Interactable = false;
        if (camButton.GetComponent<Image>() is { } grey) grey.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        yield return Wait.Seconds(time);
        camButton.Interactable = true;
        if (camButton.GetComponent<Image>() is { } white) white.Color = Color.White;
    }

    public IEnumerator Close()
    {
        StopCamera();
        yield return Wait.NextFrame;
        SceneController.Instance.LoadingScene("MainScene");
    }

    /// <summary>Asks for the gallery permission: a refusal sends the child to the settings page when there is one,
    /// else back to the menu. A frame task, since the permission dialog answers later.</summary>
    public IEnumerator CheckAuthorization()
    {
        var gallery = HostServices.Current.Gallery;
        var permission = gallery.CheckPermission();
        if (permission == GalleryPermission.Denied)
        {
            if (gallery.CanOpenSettings)
            {
                QLNativePopupController.ShowToast("접근 권한이 없습니다. 설정에서 권한을 허용해주세요.", true);
                gallery.OpenSettings();
            }
            else
            {
                QLNativePopupController.ShowToast("접근 권한이 없습니다.", true);
                SceneController.Instance.LoadingScene("MainScene");
            }
            yield break;
        }
        if (permission == GalleryPermission.ShouldAsk)
        {
            var request = gallery.RequestPermission();
            yield return Wait.For(request);
        }
        if (gallery.CheckPermission() != GalleryPermission.Granted)
        {
            QLNativePopupController.ShowToast("접근 권한이 없습니다.", true);
            SceneController.Instance.LoadingScene("MainScene");
        }
    }

    void StopCamera()
    {
        webcamTexture?.Stop();
        webcamTexture = null;
    }

    protected override void OnDestroy() => StopCamera();
}
