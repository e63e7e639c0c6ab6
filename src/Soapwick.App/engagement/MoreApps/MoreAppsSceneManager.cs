/*
 * Builds a scrolling page of app banners from the scene's objects and the shared catalogue. Awake
 * measures the screen, picks and sizes the canvas from that, and then starts three tasks: the
 * loading indicator, the banner fill and the back key watch. The indicator turns until the fill
 * lowers isLoading. Banners load one after another, and each can be tapped only once its picture
 * has been read from disk. A tap has to pass KidsLock before OpenBanner tries the installed app
 * and then the store. OpenUrl and OpenInstalledApp are static, so a replacement lasts beyond one
 * page until Reset.
 */
using System.Collections;
using System.Numerics;
using Quillon.Dev;
using Quillon.Util.EngineEditor;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Util.MoreApps;

/// <summary>
/// The more-apps page: the portrait or landscape layout, a grid with one banner per sibling app fading in as its
/// picture arrives, a banner's tap through the parental gate to the installed app or its store page, and the way
/// back to the main menu.
/// </summary>
public class MoreAppsSceneManager : Component
{
    /// <summary>
    /// Lengths are in canvas units, not screen pixels; InitReactiveObjects divides the screen
    /// height by the canvas scale before using them.
    /// </summary>
    public const int iphoneOffset = 123;
    public const int bannerPadding = 50;
    public const int bannerSize_landscape = 550;
    public const int bannerSize_portarait = 693;
    public const int titleBarHeight = 286;
    public const float bannerFadeTime = 0.5f;
    const string bannerTemplate = "MoreApps/BannerButton";
    const string amazonStoreLink = "amzn://apps/android?p={0}";

    public bool isIphoneXRatio;
    public bool isLandscape;
    public SceneObject? portraitCanvas;
    public SceneObject? landscapeCanvas;
    public SceneObject? mainCanvas;
    public RectTransform? bannerContainerRect;
    public ObjectTemplate? bannerPrafab;
    public bool isLoading;
    public MoreAppsDataManager? dataManager;

    /// <summary>Opens a store page; the desktop platform's URL opener unless replaced.</summary>
    public static Action<string> OpenUrl = HostServices.OpenUrlOrLog;
    /// <summary>Opens an installed app by its link; false when none is installed.</summary>
    public static Func<string, bool> OpenInstalledApp = QLNativeManager.DetectAppInstalledAndOpen;

    SceneObject? loading;
    Button? backButton;

    protected override void Awake()
    {
        dataManager = MoreAppsDataManager.Instance;
        // The order counts: the layout reads the flags set here, and the tasks use the objects the
        // layout finds. The indicator starts before the fill so that isLoading is raised before
        // the fill lowers it; the other way round its loop would not end.
        InitScreenState();
        InitReactiveObjects();
        StartTask(OnLoading());
        StartTask(SetMoreAppScene());
        StartTask(CheckBackKey());
    }

    public void InitScreenState()
    {
        // A square screen counts as portrait.
        isLandscape = Screen.Width > Screen.Height;
        float ratio = Screen.Width / (float)Screen.Height;
        // The two limits are reciprocals, so a device gets the same answer either way up.
        // 1920x1080 gives 1.778 and stays below the limit, while 2436x1125 gives 2.165 and passes
        // it; upright they give 0.5625 and 0.462.
        isIphoneXRatio = isLandscape ? ratio > 1.7888889f : ratio < 0.5590062f;
    }

    public void InitReactiveObjects()
    {
        // A missing template does not stop the page: SetBanner then reports each banner as failed.
        bannerPrafab = Resources.Load<ObjectTemplate>(bannerTemplate);
        if (bannerPrafab == null) Log.Error("[Error] " + bannerTemplate + " not found");
        mainCanvas = isLandscape ? landscapeCanvas : portraitCanvas;
        // Only the chosen canvas is kept, so the layout is fixed for the life of the page.
        SceneObject.Destroy(isLandscape ? portraitCanvas : landscapeCanvas);
        if (mainCanvas == null)
        {
            Log.Error("[Error] the more-apps page has no " + (isLandscape ? "landscape" : "portrait") + " canvas");
            return;
        }
        mainCanvas.SetActive(true);
        // Children are found by name, so renaming one in the scene makes its lookup null and its
        // step below is skipped.
        var scrollView = mainCanvas.FindChild("Scroll View");
        var titleBar = mainCanvas.FindChild("Title Bar");
        var back = titleBar?.FindChild("Btn_back");
        var viewport = scrollView?.FindChild("Viewport");
        var content = viewport?.FindChild("Content");
        loading = mainCanvas.FindChild("Loading");

        if (!isLandscape && viewport?.Transform is RectTransform viewportRect)
        {
            // The canvas's scale from its scaler: the screen's height in canvas units, less the title bar.
            float scale = mainCanvas.GetComponent<CanvasScaler>()?.ScaleFor(new Vector2(Screen.Width, Screen.Height)) ?? 1f;
            // At scale 1, a 1125x2436 screen gives 2436 - 286 = 2150, and then 2027 once the 123
            // units given up by the title bar are taken off.
            float height = Screen.Height / scale - titleBarHeight;
            if (isIphoneXRatio && titleBar?.Transform is RectTransform bar)
            {
                bar.OffsetMax = bar.OffsetMax with { Y = bar.OffsetMax.Y - iphoneOffset };
                height -= iphoneOffset;
            }
            viewportRect.SizeDelta = viewportRect.SizeDelta with { Y = height };
        }
        // Landscape: two rows of banners side by side, scrolled sideways; portrait: two columns, scrolled down.
        if (content?.GetComponent<GridLayoutGroup>() is { } layout)
            layout.Padding = isLandscape ? new RectOffset(bannerPadding, bannerPadding, 0, 0) : new RectOffset(0, 0, bannerPadding, bannerPadding);
        // Must follow the padding assignment above, which would overwrite it. The 173 equals
        // bannerPadding (50) plus iphoneOffset (123), and SetBannerScoll adds the same 123 to the
        // content width.
        if (isLandscape && isIphoneXRatio)
        {
            if (content?.GetComponent<GridLayoutGroup>() is { } grid) grid.Padding.Left = 173;
            if (back?.Transform is RectTransform backRect) backRect.AnchoredPosition += new Vector2(iphoneOffset, 0);
        }
        backButton = back?.GetComponent<Button>();
        backButton?.OnClick.AddListener(OnBackButtonClick);
        bannerContainerRect = content?.Transform as RectTransform;
    }

    public IEnumerator OnLoading()
    {
        loading?.SetActive(true);
        isLoading = true;
        // Keeps the indicator up for at least 0.3 seconds, even when everything is already on
        // disk.
        yield return Wait.Seconds(0.3f);
        // The angle is in radians: 4 per second, whatever the frame rate, makes a full turn in
        // about 1.6 seconds.
        while (isLoading)
        {
            // The indicator turns while it waits.
            if (loading != null) loading.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -4f * Time.DeltaTime);
            yield return null;
        }
        loading?.SetActive(false);
        yield return null;
    }

    public IEnumerator SetMoreAppScene()
    {
        yield return Wait.EndOfFrame;
        // A try with only a finally may contain yields, which one with a catch may not.
        try
        {
            var manager = dataManager!;
            // Skipped when the catalogue is already loaded. If loading fails, m_bannerData is
            // empty and SetBannerScoll logs that and ends.
            if (manager.m_booklist == null) yield return manager.SetData(SystemLanguage.Unknown);
            yield return SetBannerScoll(manager.m_bannerData);
        }
        finally
        {
            // Also when the catalogue or a picture failed: the indicator never stays up for good.
            isLoading = false;
        }
    }

    public IEnumerator SetBannerScoll(Dictionary<string, QLBannerData> bannerDataDic)
    {
        if (bannerDataDic.Count == 0)
        {
            Log.Error("배너리스트가 비어있거나 로드할 수 없습니다.");
            yield break;
        }
        // Two banners share a row, rounded up: 4 give 2 and 5 give 3. In landscape these are the
        // columns that scroll sideways.
        int rows = (bannerDataDic.Count + 1) / 2;
        var container = bannerContainerRect;
        if (container != null)
        {
            var size = container.SizeDelta;
            // Five banners make 3 x (550 + 50) + 50 = 1850 wide in landscape, or 1973 with the
            // offset, and 3 x (693 + 50) + 50 = 2279 high in portrait.
            container.SizeDelta = isLandscape
                ? size with { X = rows * (bannerSize_landscape + bannerPadding) + bannerPadding + (isIphoneXRatio ? iphoneOffset : 0) }
                : size with { Y = rows * (bannerSize_portarait + bannerPadding) + bannerPadding };
        }
        // A short row of banners stands in the middle of the page rather than at its left edge.
        if (isLandscape && container?.SceneObject.Parent?.Transform is RectTransform viewport && container.SizeDelta.X < viewport.Rect.Width)
        {
            // The position is set last because it is measured from the anchors and pivot; with all
            // of them at the middle, 0 means centred.
            container.AnchorMin = container.AnchorMin with { X = 0.5f };
            container.AnchorMax = container.AnchorMax with { X = 0.5f };
            container.Pivot = container.Pivot with { X = 0.5f };
            container.AnchoredPosition = container.AnchoredPosition with { X = 0f };
        }
        int failedCount = 0;
        // Waits for each banner in turn, so failedCount is final after the loop.
        foreach (var banner in bannerDataDic.Values)
            yield return SetBanner(banner, ok => { if (!ok) failedCount++; });
        Log.Info("failedCount : " + failedCount);
        Log.Info(rows.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (failedCount > 0 && container != null)
        {
            var size = container.SizeDelta;
            // The integer division counts whole pairs of failures. Two failures among five
            // landscape banners give 1850 - (550 + 50) = 1250, the width for two columns; a single
            // failure takes off only the padding of 50.
            container.SizeDelta = isLandscape
                ? size with { X = size.X - (bannerSize_landscape * (failedCount / 2) + bannerPadding) }
                : size with { Y = size.Y - (bannerSize_portarait * (failedCount / 2) + bannerPadding) };
        }
        yield return null;
    }

    /// <summary>
    /// Reports once through the callback, false when the banner cannot be shown. The button stays
    /// off until the picture is in place, so a half-loaded banner takes no taps.
    /// </summary>
    public IEnumerator SetBanner(QLBannerData bannerData, Action<bool> callback)
    {
        if (bannerPrafab == null || bannerContainerRect == null)
        {
            callback(false);
            yield break;
        }
        var banner = SceneObject.Instantiate(bannerPrafab, bannerContainerRect.SceneObject);
        var button = banner.GetComponent<Button>();
        if (button != null) button.Interactable = false;
        var background = banner.GetComponent<Image>();
        var picture = banner.FindChild("Image")?.GetComponent<Image>();
        if (background != null)
        {
            background.Color = bannerData.color with { A = 0f };
            // Started as a task of its own, so the coloured background appears while the picture
            // is still downloading.
            StartTask(FadeIn(background, 0.25f));
        }
        if (picture != null) picture.Color = new Color(1f, 1f, 1f, 0f);

        bool available = true;
        yield return MoreAppsDataManager.CheckAndUpdateFile(bannerData, MoreAppsDataManager.localFolderPath, r => available = r);
        // Builds the same path the check has just used. A file of the right length that is not a
        // readable picture gives null here and counts as failed.
        var sprite = available && MoreAppsButtonManager.GetLocalFilePath(MoreAppsDataManager.localFolderPath, bannerData.url ?? "") is { } path
            ? MoreAppsButtonManager.LoadImage(path) : null;
        if (sprite == null)
        {
            callback(false);
            banner.SetActive(false);
            yield break;
        }
        // Reported before the fade, which runs as its own task, so the next banner does not wait
        // for it.
        callback(true);
        if (picture != null)
        {
            picture.Sprite = sprite;
            StartTask(FadeIn(picture, bannerFadeTime));
        }
        if (button != null)
        {
            button.OnClick.AddListener(() => BannerOnClick(banner, bannerData));
            button.Interactable = true;
        }
    }

    public IEnumerator FadeIn(Image image, float time)
    {
        image.Color = image.Color with { A = 0f };
        // Each frame adds its share of the time: at 60 frames a second and 0.5 seconds, about
        // 0.033, so some 30 frames. The cap makes the last value exactly 1, which ends the loop.
        while (image.Color.A < 1f)
        {
            yield return null;
            // Checked after each wait, since the image can be destroyed between frames when the
            // page closes.
            if (image.IsDestroyed) yield break;
            image.Color = image.Color with { A = Math.Min(1f, image.Color.A + Time.DeltaTime / time) };
        }
    }

    public void BannerOnClick(SceneObject banner, QLBannerData bannerData)
    {
        QLSoundManager.Instance.PlaySound(MoreAppsButtonManager.clickSound, 1f);
        KidsLock.Open(passed =>
        {
            if (passed) OpenBanner(banner, bannerData);
            else Log.Info("Fail!");
        }, DeviceLanguage.Current);
    }

    public void OpenBanner(SceneObject banner, QLBannerData bannerData)
    {
        // Sent once per tap, before the app or store opens.
        QLApplication.Instance.StartTask(QLLogSender.SendEventLog("moreapps_btn", null));
        // The store is only the fallback, for when no installed app answers the link.
        if (OpenInstalledApp(bannerData.urlScheme ?? "")) return;
        // Escaped so that a character such as & in the id stays part of the id and does not start
        // another query parameter.
        var storeId = Uri.EscapeDataString(bannerData.stordId ?? "");
        OpenUrl(QLSettingAppInfomation.GetCurrentAndroidPlatform() == AndroidPlatform.Amazon
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, amazonStoreLink, storeId)
            : QLSettingAppInfomation.Instance.storeDetailsUrl + "?id=" + storeId);
    }

    public IEnumerator CheckBackKey()
    {
        // The scene controller handles the back key for every scene (it closes an open gate first, and otherwise
        // asks for the main menu); this page adds its click sound and the same request, which the controller takes once.
        while (SceneObject.ActiveInHierarchy)
        {
            if (Input.BackKeyReleased)
            {
                if (KidsLock.Current is { } gate && gate.SceneObject.ActiveInHierarchy)
                {
                    // The key belongs to the open gate here. The continue skips the yield at the
                    // bottom of the loop, so this wait is also what lets other work run.
                    yield return Wait.Seconds(0.5f);
                    continue;
                }
                // The watch ends after one request, so a second release does not ask again from
                // here.
                OnBackButtonClick();
                yield break;
            }
            yield return null;
        }
    }

    public void OnBackButtonClick()
    {
        QLSoundManager.Instance.PlaySound(MoreAppsButtonManager.clickSound, 1f);
        SceneController.Instance.LoadingScene("MainScene");
    }

    /// <summary>
    /// These static hooks outlive the page, so a replaced one would otherwise carry over to the
    /// next.
    /// </summary>
    [ProcessStateReset]
    internal static void Reset()
    {
        OpenUrl = HostServices.OpenUrlOrLog;
        OpenInstalledApp = QLNativeManager.DetectAppInstalledAndOpen;
    }
}
