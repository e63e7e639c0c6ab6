using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The song-video scene: plays the downloaded video the menu chose in the contents language, then the other three in
/// turn, and goes back to the menu when each has been started once. The control panel (home, previous, play or
/// pause, next) and the time slider slide in on every touch and out three seconds after the last one, but not while
/// the video is paused: the child needs the play button to go on.
/// </summary>
public class VideoController : Component
{
    // Heights from the centre of the 1440-high design canvas: flush with its top and bottom edges when shown, beyond
    // them when hidden. The panels hang from those edges, so on a taller canvas (a squarer window) they keep to them.
    const float PanelShownY = 651.5f, PanelHiddenY = 800f;
    const float SliderShownY = -670f, SliderHiddenY = -800f;
    const float PanelSlideSeconds = 0.5f;
    // Between two seeks while the slider is dragged: each one restarts the decoder.
    const float SeekInterval = 0.15f;

    public int nVideoCnt = 4;
    public VideoFilePlayer? mediaPlayer;
    public Slider? timeSlider;
    public Slider? bufferingSlider;
    public SceneObject? handle;
    public SceneObject? controllPanel;
    public SceneObject? sliderPanel;
    public SceneObject? playBtn, pauseBtn;
    public Text? currentTime, durationTime;
    public Material? mtPanel;
    public FrameTask? corPanel;
    public bool isPlay;
    public FrameTask? corPlay;
    public List<int> lstPlayList = [0, 1, 2, 3];

    /// <summary>Seconds a file may take to become playable before it is given up (a broken or cut download).</summary>
    public static float fPlayableTimeout = 10f;

    [ProcessStateReset]
    internal static void Reset() => fPlayableTimeout = 10f;

    RawImage? screen;
    readonly List<TweenHandle> panelTweens = [];
    bool seekPending;
    float lastSeekTime = float.NegativeInfinity;

    protected override void Awake()
    {
        QLSoundManager.Instance.StopBGM();
        mediaPlayer = GetComponent<VideoFilePlayer>();
        screen = GetComponent<RawImage>();
        timeSlider = Find("Slider")?.GetComponent<Slider>();
        bufferingSlider = Find("SliderBuffering")?.GetComponent<Slider>();
        handle = Find("Handle");
        controllPanel = Find("ControllPanel");
        sliderPanel = Find("SliderPanel");
        playBtn = controllPanel?.FindChild("PlayBtn");
        pauseBtn = controllPanel?.FindChild("PauseBtn");
        currentTime = Find("CurrentTime")?.GetComponent<Text>();
        durationTime = Find("DurationTime")?.GetComponent<Text>();

        Find("HomeBtn")?.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            QLSoundManager.Instance.PlaySound(ListDataManager.GetResourceCommonBasePath(ResourceTypes.SOUND) + "mover", 0.7f);
            JumpHomeScene();
        });
        playBtn?.GetComponent<Button>()?.OnClick.AddListener(ChangePlayState);
        pauseBtn?.GetComponent<Button>()?.OnClick.AddListener(ChangePlayState);
        controllPanel?.FindChild("PrevBtn")?.GetComponent<Button>()?.OnClick.AddListener(() => JumpVideo(-1));
        controllPanel?.FindChild("NextBtn")?.GetComponent<Button>()?.OnClick.AddListener(() => JumpVideo(1));
        // Only the child's drags reach here: the playback position is written without notifying.
        timeSlider?.OnValueChanged.AddListener(_ => seekPending = true);

        mtPanel = controllPanel?.GetComponent<Graphic>()?.Material;
        corPanel = StartTask(ShowCorPanel());
        InitVideoClip();
    }

    static SceneObject? Find(string name) => SceneObject.FindIncludingInactive(name);

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) TouchBeganEvent();
        if (seekPending && Time.UnscaledSeconds - lastSeekTime >= SeekInterval)
        {
            seekPending = false;
            lastSeekTime = Time.UnscaledSeconds;
            SeekVideoFrame();
        }
        FitPicture();
    }

    /// <summary>The picture fills the window at its own aspect ratio, with black bars where the shapes differ.</summary>
    void FitPicture()
    {
        if (screen == null || mediaPlayer == null) return;
        if (screen.Texture != mediaPlayer.Texture) screen.Texture = mediaPlayer.Texture;
        if (screen.Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var area = new Vector2(parent.Rect.Width, parent.Rect.Height);
        int w = mediaPlayer.Info.Width, h = mediaPlayer.Info.Height;
        if (w <= 0 || h <= 0 || area.X <= 0 || area.Y <= 0) return;
        float scale = MathF.Min(area.X / w, area.Y / h);
        var size = new Vector2(w * scale, h * scale);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        screen.Color = Color.White;
    }

    public void ChangePlayState()
    {
        if (mediaPlayer == null) return;
        if (isPlay) mediaPlayer.Pause();
        else mediaPlayer.Play();
        isPlay = !isPlay;
        playBtn?.SetActive(!isPlay);
        pauseBtn?.SetActive(isPlay);
    }

    public void SeekVideoFrame()
    {
        if (mediaPlayer?.Control == null || timeSlider == null) return;
        mediaPlayer.Control.SeekTo((long)(timeSlider.Value * mediaPlayer.Info.DurationMs));
    }

    public void JumpVideo(int jumpNum)
    {
        int index = GlobalSession.nVideoIndex + jumpNum;
        if (index < 0) index = 3;
        else if (index >= 4) index = 0;
        GlobalSession.nVideoIndex = index;
        InitVideoClip();
    }

    public void JumpHomeScene() => SceneController.Instance.LoadingScene("MainScene");

    public void TouchBeganEvent()
    {
        StopTask(corPanel);
        corPanel = StartTask(ShowCorPanel());
    }

    public void TouchEndedEvent() { }

    /// <summary>"&lt;index + 1&gt;_&lt;LANG&gt;.mp4" in the download folder.</summary>
    public static string GetVideoPath(int index, SystemLanguage language)
    {
        // Entered without the menu (a direct start), the downloader has not named its folder yet.
        if (QLContentsDownloader.downloadPath.Length == 0) _ = QLContentsDownloader.Instance;
        return Path.Combine(QLContentsDownloader.downloadPath,
            (index + 1) + "_" + QLLanguageManager.GetLanguageCode(language).ToUpperInvariant() + ".mp4");
    }

    public void InitVideoClip()
    {
        var path = GetVideoPath(GlobalSession.nVideoIndex, QLLanguageManager.ContentsLanguage);
        if (!File.Exists(path))
        {
            JumpHomeScene();
            return;
        }
        if (mediaPlayer == null) return;
        Log.Info($"[Video] {Path.GetFileName(path)}");
        mediaPlayer.VideoPath = path;
        mediaPlayer.Open(path, autoPlay: false);
        isPlay = false;
        ChangePlayState();
        StopTask(corPlay);
        corPlay = StartTask(PlayCor());
    }

    public IEnumerator PlayCor()
    {
        var player = mediaPlayer!;
        // Wall-clock time: probing and decoding the first frame are background work, not frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (player.Control == null || !player.Control.CanPlay)
        {
            // A file that never becomes playable (broken, cut short) must not hold the scene.
            if (player.State == VideoState.Error || waited.Elapsed.TotalSeconds >= fPlayableTimeout)
            {
                Log.Error($"[Error] video {Path.GetFileName(player.VideoPath)} cannot be played ({player.Error ?? "not ready in time"}); going on");
                // A broken download is fetched again; one only slow to start is kept.
                if (player.State == VideoState.Error && player.VideoPath is { Length: > 0 } broken)
                    QLContentsDownloader.ForgetUnplayable(broken, player.Error ?? "a decoding error");
                lstPlayList.Remove(GlobalSession.nVideoIndex);
                corPlay = null;
                if (lstPlayList.Count == 0) JumpHomeScene();
                else JumpVideo(1);
                yield break;
            }
            yield return null;
        }

        if (durationTime != null) durationTime.Value = FormatTime(player.Info.DurationMs);
        lstPlayList.Remove(GlobalSession.nVideoIndex);
        while (GameLogic()) yield return null;

        // Cleared first: the next video's task takes the handle, and this one ends on its own a frame later.
        corPlay = null;
        if (lstPlayList.Count == 0) JumpHomeScene();
        else JumpVideo(1);
        yield return null;
    }

    public bool GameLogic()
    {
        var player = mediaPlayer!;
        if (player.Control == null) return true;
        if (handle?.Transform is RectTransform h) h.AnchoredPosition = new Vector2(0, h.AnchoredPosition.Y);
        if (player.Control.IsFinished)
        {
            Log.Info($"[Video] {Path.GetFileName(player.VideoPath)} ended at {FormatTime(player.Control.CurrentTimeMs)}");
            ChangePlayState();
            return false;
        }
        long current = player.Control.CurrentTimeMs, duration = player.Info.DurationMs;
        if (currentTime != null) currentTime.Value = FormatTime(current);
        timeSlider?.SetValueWithoutNotify(duration > 0 ? (float)current / duration : 0f);
        return true;
    }

    /// <summary>Minutes and seconds, two digits each: 125,400 ms is "02:05"; 0 or less is "00:00".</summary>
    public static string FormatTime(long milliseconds)
    {
        double seconds = Math.Max(0, milliseconds) * 0.001;
        int minutes = (int)(seconds / 60);
        int rest = (int)(seconds % 60);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    public IEnumerator ShowCorPanel()
    {
        foreach (var t in panelTweens) t.Cancel();
        panelTweens.Clear();
        SlideY(controllPanel, PanelShownY);
        SlideY(sliderPanel, SliderShownY);
        while (mtPanel != null && mtPanel.Color.A <= 1f)
        {
            SetPanelAlpha(mtPanel.Color.A + 0.05f);
            yield return Wait.Seconds(0.01f);
        }
        yield return Wait.Seconds(3f);
        while (!isPlay) yield return null;
        SlideY(controllPanel, PanelHiddenY);
        SlideY(sliderPanel, SliderHiddenY);
        while (mtPanel != null && mtPanel.Color.A >= 0f)
        {
            SetPanelAlpha(mtPanel.Color.A - 0.05f);
            yield return Wait.Seconds(0.01f);
        }
        corPanel = null;
    }

    void SetPanelAlpha(float alpha)
    {
        var c = mtPanel!.Color;
        mtPanel.Color = new Color(c.R, c.G, c.B, alpha);
    }

    void SlideY(SceneObject? panel, float designY)
    {
        if (panel?.Transform is not RectTransform rt) return;
        float from = rt.AnchoredPosition.Y;
        float to = AnchoredY(rt, designY);
        panelTweens.Add(Tween.Float(this, from, to, PanelSlideSeconds, v => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v)));
    }

    /// <summary>A height from the design canvas's centre as the anchored position of a panel hung from the canvas's
    /// top edge (anchor 1), bottom edge (anchor 0) or centre.</summary>
    public static float AnchoredY(RectTransform rt, float designY)
    {
        float designHeight = rt.GetComponentInParent<CanvasScaler>()?.ReferenceResolution.Y ?? 0f;
        return designY - (rt.AnchorMin.Y - 0.5f) * designHeight;
    }
}
