/*
 * Runs scene changes and two endless tasks, the back key loop and the asset release loop, on one
 * object that outlives scene loads. The first use of Instance creates that object and starts both
 * tasks, so neither runs before then. The static loading flag ties the parts together: while it is
 * set, LoadingScene ignores requests and the back key loop ignores releases.
 */
using System.Collections;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// Every scene change goes through <see cref="LoadingScene"/>, which drops requests while a load runs. The same
/// object handles the back key and releases unused assets every few seconds.
/// </summary>
public class SceneController : Component
{
    public const float fReleaseRate = 5.0f;
    const float ExitPressSeconds = 2.0f;

    static SceneController? _instance;
    static bool _isLoading;

    public static SceneController Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var obj = new SceneObject("SceneController");
                SceneObject.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<SceneController>();
                _instance.StartTask(_instance.CorBackBtnUpdate());
                _instance.StartTask(_instance.CorReleaseMemoryUnused());
            }
            return _instance;
        }
    }

    public static bool isLoading => _isLoading;

    /// <summary>Holds the loading flag in tests, where a background load may finish between any two frames.</summary>
    internal static void HoldLoading(bool loading) => _isLoading = loading;

    public void LoadingScene(string sceneName)
    {
        if (_isLoading) return;
        StartTask(CorLoadingScene(sceneName));
    }

    public void OnBack() => LoadingScene("MainScene");

    IEnumerator CorLoadingScene(string sceneName)
    {
        _isLoading = true;
        var operation = Scenes.LoadAsync(sceneName);
        // Activation is held back so the old scene stays until loading reaches 0.9 or is done.
        operation.AllowSceneActivation = false;
        while (operation.Progress < 0.9f && !operation.IsDone) yield return true;
        operation.AllowSceneActivation = true;
        // Cleared once activation is allowed, without waiting for IsDone; requests are accepted
        // again from here.
        _isLoading = false;
    }

    IEnumerator CorReleaseMemoryUnused()
    {
        var wait = Wait.Seconds(fReleaseRate);
        while (true)
        {
            Resources.UnloadUnusedAssets();
            yield return wait;
        }
    }

    IEnumerator CorBackBtnUpdate()
    {
        float startTime;
        while (true)
        {
            // One release is offered in a fixed order: the open gate, the scene's takers, popups,
            // the menu, then exit. Each branch that uses it yields a frame, so the same release is
            // not handled twice.
            if (!Input.BackKeyReleased || _isLoading)
            {
                yield return null;
                continue;
            }
            string activeScene = Scenes.ActiveSceneName;
            var gate = SceneObject.FindWithTag("KidsLock");
            if (gate != null)
            {
                gate.GetComponent<KidsLock>()?.Close();
                yield return null;
                continue;
            }
            if (SceneObject.FindObjectsOfType<IBackKeyTaker>().Any(t => t.TakeBackKey()))
            {
                yield return null;
                continue;
            }
            // RemovePopup must stay first: it closes the popups even in MainScene, and having
            // closed one also loads MainScene again.
            if (PopupManager.RemovePopup() || activeScene != "MainScene")
            {
                OnBack();
                yield return null;
                continue;
            }
            // Without this frame, the release that shows the toast would also count as the
            // confirming one.
            yield return null;
            startTime = Time.Seconds;
            QLNativePopupController.ShowToast(Localization.Get("exit_program"), false);
            // With the toast at 10.0 s, a release at 11.5 s quits; one at 12.5 s goes through the
            // whole order again.
            while (Time.Seconds - startTime < ExitPressSeconds)
            {
                if (Input.BackKeyReleased && !_isLoading)
                {
                    Log.Info("앱 종료");
                    Application.Quit();
                    break;
                }
                yield return null;
            }
        }
    }

    [ProcessStateReset]
    internal static void Reset()
    {
        _instance = null;
        _isLoading = false;
    }
}
