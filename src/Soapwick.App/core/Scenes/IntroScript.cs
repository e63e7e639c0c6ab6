using System.Collections;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>
/// The start scene: plays the intro clip for the screen's orientation and the device language while the next scene
/// loads in the background, asks for the policy consent on the first start, then hands over.
/// </summary>
public class IntroScript : Component
{
    public bool skipIntro = false;
    public string nextSceneName = "SplashScene";
    SceneLoadOperation? sceneAsync;
    public const string Video_root = "Intro/Videos/";
    public const string landscape_folder = "Landscape/";
    public const string portrait_folder = "Portrait/";
    public const string introName = "1560x720";
    public const string introNamePortrait = "720x1560";
    public bool isLandscape = false;
    VideoClip? introClip;
    VideoClipPlayer? videoPlayer;
    bool isWaitPolicyAgree = true;

    static readonly Color IntroEndBackground = new(0.48f, 0.87f, 1.0f, 1.0f);

    protected override void Start()
    {
        if (skipIntro)
        {
            GoNextSceneImmediately();
            return;
        }
        InitVideo();
    }

    void InitVideo()
    {
        var path = GetVideoPath();
        introClip = QLResourceLoader.Load<VideoClip>(path, DeviceLanguage.Current);
        if (introClip == null)
        {
            Log.Error("인트로 파일 경로가 존재하지 않습니다. : " + path);
            GoNextSceneImmediately();
            return;
        }
        LoadNextSceneAsync();
        videoPlayer = GetComponent<VideoClipPlayer>() ?? AddComponent<VideoClipPlayer>();
        videoPlayer.Clip = introClip;
        StartTask(PlayVideo());
    }

    IEnumerator PlayVideo()
    {
        var player = videoPlayer!;
        yield return null;
        player.Prepare();
        // A clip that cannot be decoded ends the intro instead of holding it.
        while (!player.IsPrepared && player.State != VideoState.Error) yield return null;
        if (player.State != VideoState.Error)
        {
            player.Play();
            while (player.IsPlaying) yield return null;
        }
        if (Camera.Main is { } camera) camera.BackgroundColor = IntroEndBackground;
        player.Stop();
        if (StoredSettings.GetInt(PolicyPopup.AgreeKey, 0) == 0)
        {
            PolicyPopup.Open(_ => isWaitPolicyAgree = false);
            while (isWaitPolicyAgree) yield return null;
        }
        yield return GoLoadedScene();
    }

    /// <summary>The clip path for the screen; a square screen counts as portrait.</summary>
    public string GetVideoPath()
    {
        isLandscape = Screen.Height < Screen.Width;
        return ClipPath(isLandscape);
    }

    static string ClipPath(bool landscape) => landscape ? Video_root + landscape_folder + introName : Video_root + portrait_folder + introNamePortrait;

    /// <summary>While the window opens, starts decoding the clip this intro will play, so that its first frame is
    /// ready when the scene asks for it and the clip still plays whole from there.</summary>
    [PrepareAhead]
    static void OpenClipAhead(IReadOnlyDictionary<string, object?> fields)
    {
        if (fields.TryGetValue(nameof(skipIntro), out var skip) && skip is true) return;
        var clip = QLResourceLoader.Load<VideoClip>(ClipPath(Screen.Height < Screen.Width), DeviceLanguage.Current);
        if (clip != null) EngineRuntime.Current?.Module<VideoModule>().OpenAhead(clip.SourceFile);
    }

    void GoNextSceneImmediately() => Scenes.Load(nextSceneName);

    void LoadNextSceneAsync()
    {
        sceneAsync = Scenes.LoadAsync(nextSceneName);
        sceneAsync.AllowSceneActivation = false;
    }

    IEnumerator GoLoadedScene()
    {
        var operation = sceneAsync!;
        while (operation.Progress < 0.9f && !operation.IsDone) yield return null;
        operation.AllowSceneActivation = true;
        yield return null;
    }
}
