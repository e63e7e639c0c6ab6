using System.Collections;
using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Dev;

/// <summary>
/// The main menu on "MainScroll": wires the activity, video, camera, link and info buttons, keeps the video buttons
/// off until their content is on the device, routes the child to a scene, and opens outside links behind the gate.
/// </summary>
public class MainScene : Component
{
    public const int nVideoCnt = 4;
    const float ClickVolume = 0.7f;
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1.0f);

    public List<SceneObject> lstGames = new();
    public List<SceneObject> lstVideos = new();
    public Image? mainTitle;
    FrameTask? corDownload;

    /// <summary>Hands a link to the system's browser; the desktop platform's URL opener unless replaced.</summary>
    public static Action<string> OpenUrl = HostServices.OpenUrlOrLog;

    static readonly Dictionary<string, (string En, string Ko, string Pt, string Es)> linkPaths = new()
    {
        ["Kelp"] = ("11632/22/", "12002/34/", "12072/02/", "12055/03/"),
        ["Tulip"] = ("11442/08/", "11436/13/", "11444/05/", "11443/05/"),
        ["Comet"] = ("10376/06/", "10377/08/", "10383/03/", "10382/03/"),
    };

    protected override void Awake()
    {
        var sound = QLSoundManager.Instance;
        sound.StopBGM();
        sound.PlayBGM(ListDataManager.GetResourceCommonBasePath(ResourceTypes.SOUND) + "bgm_main");

        lstGames.Clear();
        lstVideos.Clear();
        if (FindObject("Content") is { } content) Discover(content);
        for (int i = 0; i < lstGames.Count; i++)
        {
            int index = i;
            lstGames[i].GetComponent<Button>()?.OnClick.AddListener(() => OnClickGameBtn(index));
        }
        // The stars earned by finishing each activity, on its button; the game buttons follow the activity order.
        AddComponent<StarBadges>().Attach(lstGames, [ContentsNames.HANDWASH, ContentsNames.BATH, ContentsNames.BRUSHINGTEETH, ContentsNames.STICKER]);
        for (int i = 0; i < lstVideos.Count; i++)
        {
            int index = i;
            var button = lstVideos[i].GetComponent<Button>();
            button?.OnClick.AddListener(() => OnClickVideoBtn(index));
            if (button != null) button.Interactable = false;
            if (lstVideos[i].GetComponent<Image>() is { } image) image.Color = Grey;
        }
        Bind("CameraBtn", OnClickCameraBtn);
        Bind("WebLinkBtn", OnClickWebLink);
        Bind("KelpLinkBtn", OnClickKelpLink);
        Bind("TulipLinkBtn", OnClickTulipLink);
        Bind("CometLinkBtn", OnClickCometLink);
        Bind("InfoBtn", OnClickInfo);
        Bind("BrushAlongBtn", OnClickBrushAlongBtn);
        Bind("WashAlongBtn", OnClickWashAlongBtn);
        mainTitle = FindObject("MainTitle")?.GetComponent<Image>();

        // Starts the downloads of the chosen language as well: started again here, video 1's transfer was begun twice
        // on every visit and the first one aborted.
        OnChangeLanguage();
        // The brushing reminders a grown-up set are scheduled some days ahead; the menu keeps them topped up.
        RoutineReminders.Refresh(DateTime.Now);
        AppOpenAction();
    }

    static SceneObject? FindObject(string name) => SceneObject.FindIncludingInactive(name);

    /// <summary>Depth first, a child before its own children; "Game" is tested before "Video".</summary>
    void Discover(SceneObject parent)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name.Contains("Game", StringComparison.Ordinal)) lstGames.Add(child);
            else if (child.Name.Contains("Video", StringComparison.Ordinal)) lstVideos.Add(child);
            Discover(child);
        }
    }

    static void Bind(string name, Action action) => FindObject(name)?.GetComponent<Button>()?.OnClick.AddListener(action);

    public void OnChangeLanguage()
    {
        if (mainTitle != null)
        {
            mainTitle.Sprite = QLResourceLoader.Load<Sprite>(ListDataManager.GetResourceCommonBasePath(ResourceTypes.IMAGES)
                + "main-title-" + QLLanguageManager.GetLanguageCode(QLLanguageManager.ContentsLanguage));
        }
        StopTask(corDownload);
        corDownload = null;
        foreach (var video in lstVideos)
        {
            if (video.GetComponent<Button>() is { } button) button.Interactable = false;
            video.FindChild("downloadbar")?.SetActive(false);
            if (video.GetComponent<Image>() is { } image) image.Color = Grey;
        }
        corDownload = StartTask(CorDownloadDLC());
    }

    public IEnumerator CorDownloadDLC()
    {
        var downloader = QLContentsDownloader.Instance;
        downloader.SettingDownloadInfo(QLPatchDataContainer.lstDLCInfo, QLPatcherLocalFileManager.localFolderPath);
        var language = QLLanguageManager.ContentsLanguage;
        for (int i = 0; i < nVideoCnt && i < lstVideos.Count; i++)
        {
            var video = lstVideos[i];
            var bar = video.FindChild("downloadbar");
            bar?.SetActive(false);
            var image = video.GetComponent<Image>();
            var slider = bar?.GetComponent<Slider>();
            if (downloader.IsDownloadRequestFile(i + 1, language))
            {
                bar?.SetActive(true);
                slider?.SetValueWithoutNotify(0);
                downloader.onChangeProgressValue = value => slider?.SetValueWithoutNotify(value);
                yield return downloader.RunDownloadContetnsAsync(language, i + 1);
                downloader.onChangeProgressValue = null;
                yield return Wait.Seconds(0.5f);
                bar?.SetActive(false);
                if (downloader.strDownloadFaildReason.Length > 0)
                {
                    QLNativePopupController.ShowPopupCustom("", downloader.strDownloadFaildReason, null, null, () => { }, null);
                    corDownload = null;
                    yield break;
                }
            }
            // Without a content list (no patch data this start) nothing is downloaded: only a video that is on the
            // device may be offered, or the button would lead to nothing.
            if (!File.Exists(VideoController.GetVideoPath(i, language)))
            {
                Log.Info($"[Download] video {i + 1} is neither on the device nor in the content list");
                continue;
            }
            if (image != null) image.Color = Color.White;
            if (video.GetComponent<Button>() is { } button) button.Interactable = true;
        }
        corDownload = null;
    }

    public void RetryDownload(bool tryState)
    {
        if (!tryState)
        {
            StopTask(corDownload);
            corDownload = null;
        }
        else if (corDownload == null || corDownload.IsDone)
        {
            corDownload = StartTask(CorDownloadDLC());
        }
    }

    protected override void OnApplicationFocus(bool hasFocus) => RetryDownload(hasFocus);

    /// <summary>Once per run: a pending deep link is acted upon, else the server's event popup is offered.</summary>
    void AppOpenAction()
    {
        var deepLink = new QLDeepLinkParser();
        if (!deepLink.isVaildAction && !QLApplication.Instance.isFirstOpenToday)
        {
            try
            {
                new Quillon.Util.EventPopup.QLEventPopupModule(this).ShowPopup();
            }
            catch (Exception e)
            {
                // A shown entry without a usable dialog: the menu works on without the popup.
                Log.Exception(e, "event popup");
            }
        }
        QLApplication.Instance.isFirstOpenToday = true;
    }

    void ClickSound() => QLSoundManager.Instance.PlaySound(ListDataManager.GetResourceCommonBasePath(ResourceTypes.SOUND) + "mover", ClickVolume);

    // The scene a tap chose, from the tap until the scene controller takes over: a second tap in that half second must
    // not change the session the first one's scene will read (a game opened as a video, and so found no activity).
    FrameTask? corSceneChoice;
    bool SceneChosen => corSceneChoice != null || SceneController.isLoading;

    IEnumerator CorSceneChoice(IEnumerator toScene)
    {
        yield return toScene;
        corSceneChoice = null;
    }

    public void OnClickGameBtn(int index)
    {
        if (SceneChosen) return;
        ClickSound();
        ListDataManager.activityName = ActivityNames.GAME;
        GlobalSession.nGameIndex = index;
        corSceneChoice = StartTask(CorSceneChoice(CorBtnAni("GameScene")));
    }

    public void OnClickVideoBtn(int index)
    {
        if (SceneChosen) return;
        ClickSound();
        if (!Ffmpeg.IsInstalled)
        {
            // Nothing could play it: say why instead of opening a scene that stays black.
            QLNativePopupController.ShowToast(Localization.Get("video_tools_missing"), true);
            return;
        }
        ListDataManager.activityName = ActivityNames.VIDEO;
        GlobalSession.nVideoIndex = index;
        corSceneChoice = StartTask(CorSceneChoice(CorBtnAni("VideoScene")));
    }

    public void OnClickCameraBtn()
    {
        if (SceneChosen) return;
        ClickSound();
        ListDataManager.activityName = ActivityNames.CAMERA;
        GlobalSession.nCameraFrameIndex = 0;
        try
        {
            corSceneChoice = StartTask(CorSceneChoice(corOnClickCameraBtn()));
        }
        catch (Exception ex)
        {
            Log.Info("Exception : " + ex.Message);
        }
    }

    /// <summary>The brush-along asks for the camera first, as the photo frame does: with it, the child brushes in front
    /// of their own mirror picture.</summary>
    public void OnClickBrushAlongBtn()
    {
        if (SceneChosen) return;
        ClickSound();
        corSceneChoice = StartTask(CorSceneChoice(CorCameraThen("BrushAlongScene")));
    }

    public void OnClickWashAlongBtn()
    {
        if (SceneChosen) return;
        ClickSound();
        corSceneChoice = StartTask(CorSceneChoice(CorBtnAni("WashAlongScene")));
    }

    IEnumerator CorCameraThen(string sceneName)
    {
        yield return QLPermissionOperator.Instance.corPermissionRequest(PermissionType.Camera);
        yield return CorBtnAni(sceneName);
    }

    public void OnClickWebLink()
    {
        ClickSound();
        var url = Quillon.Util.EngineEditor.QLSettingAppInfomation.Instance.webLinkUrl;
        KidsLock.Open(ok => { if (ok) OpenUrl(url); }, DeviceLanguage.Current);
    }

    public void OnClickKelpLink() => OpenSiblingApp("Kelp");

    public void OnClickTulipLink() => OpenSiblingApp("Tulip");

    public void OnClickCometLink() => OpenSiblingApp("Comet");

    void OpenSiblingApp(string app)
    {
        ClickSound();
        var language = DeviceLanguage.Current;
        var url = Quillon.Util.EngineEditor.QLSettingAppInfomation.Instance.linkSiteBaseUrl + GetLinkPath(app, language);
        KidsLock.Open(ok => { if (ok) OpenUrl(url); }, language);
    }

    /// <summary>The sibling app's path on the link site for a system language.</summary>
    public static string GetLinkPath(string app, SystemLanguage language)
    {
        var p = linkPaths[app];
        return language switch
        {
            SystemLanguage.Korean => p.Ko,
            SystemLanguage.Portuguese => p.Pt,
            SystemLanguage.Spanish => p.Es,
            _ => p.En,
        };
    }

    public void OnClickInfo()
    {
        ClickSound();
        // The account information popup (account wrapper) is this template.
        if (QLResourceLoader.Load<ObjectTemplate>("Prefabs/PopupLoginInfo_landscape") is { } template) SceneObject.Instantiate(template);
    }

    public IEnumerator CorBtnAni(string sceneName)
    {
        yield return Wait.Seconds(0.5f);
        SceneController.Instance.LoadingScene(sceneName);
    }

    public IEnumerator corOnClickCameraBtn()
    {
        yield return QLPermissionOperator.Instance.corPermissionRequest(PermissionType.Camera);
        yield return CorBtnAni("CameraScene");
    }

    [ProcessStateReset]
    internal static void Reset() => OpenUrl = HostServices.OpenUrlOrLog;
}
