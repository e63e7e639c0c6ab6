using System.Collections;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// Host of "GameScene": shows the activity chosen on the main menu (an object template under its own transform),
/// swaps to the previous or next one of the ring, plays the reward when an activity is finished and then moves on,
/// and takes the child home.
/// </summary>
public class ActivityLoader : Component
{
    public SceneObject? activityObj;
    public SceneObject? prizeObj;
    /// <summary>The "all clean!" finale after the last activity of the ring, while it shows.</summary>
    public RingFinale? finale;
    public FrameTask? corEnding;
    public List<string> lstGameNames;

    public ActivityLoader()
    {
        lstGameNames = new List<string> { ContentsNames.HANDWASH, ContentsNames.BATH, ContentsNames.BRUSHINGTEETH, ContentsNames.STICKER };
    }

    static string MoverSound => ListDataManager.GetResourceCommonBasePath("sounds") + "mover";

    protected override void Start()
    {
        var home = SceneObject.Find("HomeBtn")?.GetComponent<Button>();
        if (home != null)
            home.OnClick.AddListener(() =>
            {
                QLSoundManager.Instance.PlaySound(MoverSound, 0.7f);
                SceneController.Instance.LoadingScene("MainScene");
            });
        else
            Log.Error("[Error] ActivityLoader: no \"HomeBtn\" in the scene");
        InitActivity();
    }

    /// <summary>For the scene's arrow buttons: -1 the previous activity, +1 the next.</summary>
    public void OnJumpScene(int jumpNum)
    {
        QLSoundManager.Instance.PlaySound(MoverSound, 0.7f);
        JumpGameScene(jumpNum);
    }

    public void JumpGameScene(int jumpNum)
    {
        int index = GlobalSession.nGameIndex + jumpNum;
        if (index < 0) index = lstGameNames.Count - 1;
        else if (index >= lstGameNames.Count) index = 0;
        GlobalSession.nGameIndex = index;
        InitActivity();
    }

    /// <summary>Called by an activity when the child has finished it.</summary>
    public void ShowEnding()
    {
        ActivityStars.Earn(ListDataManager.contentsName);
        StopTask(corEnding);
        corEnding = StartTask(CorEnding());
    }

    void InitActivity()
    {
        if (activityObj)
        {
            SceneObject.DestroyImmediate(activityObj!);
        }
        activityObj = null;
        if (prizeObj)
        {
            SceneObject.DestroyImmediate(prizeObj!);
        }
        prizeObj = null;
        if (finale) SceneObject.DestroyImmediate(finale!.SceneObject);
        finale = null;
        if (corEnding != null)
        {
            StopTask(corEnding);
            corEnding = null;
        }

        QLSoundManager.Instance.StopBGM();
        // An index outside the ring fails here with the list's out-of-range error, as it should.
        ListDataManager.contentsName = lstGameNames[GlobalSession.nGameIndex];
        var templatePath = ListDataManager.GetResourceContentsPath("prefabs") + "activity";
        var template = QLResourceLoader.Load<ObjectTemplate>(templatePath);
        if (template == null)
        {
            // Without it the activity would be an empty screen with nothing to say why.
            Log.Error($"[Error] activity \"{ListDataManager.contentsName}\" has no template at \"{templatePath}\"");
            return;
        }
        activityObj = SceneObject.Instantiate(template);
        activityObj.SetParent(SceneObject, worldPositionStays: true);
        // The idle hint and the reactions to progress, on top of the activity's own play.
        activityObj.AddComponent<ActivityDelight>();
    }

    /// <summary>With reduced motion the confetti falls for a moment only; the star and ribbon stay.</summary>
    static IEnumerator CorShortConfetti(SceneObject prize)
    {
        yield return Wait.Seconds(0.6f);
        if (!prize) yield break;
        foreach (var piece in prize.Children)
            if (piece.Name.StartsWith("confetti", StringComparison.Ordinal)) piece.SetActive(false);
    }

    IEnumerator CorEnding()
    {
        QLSoundManager.Instance.PlaySound(ListDataManager.GetResourceCommonBasePath("sounds") + "prize", 1f);
        var template = QLResourceLoader.Load<ObjectTemplate>(ListDataManager.GetResourceCommonBasePath("prefabs") + "prizemotioncanvas");
        if (template != null)
        {
            prizeObj = SceneObject.Instantiate(template);
            var canvas = prizeObj.GetComponent<Canvas>();
            if (canvas != null) canvas.WorldCamera = Camera.Main;
            if (MotionSettings.ReducedMotion) StartTask(CorShortConfetti(prizeObj));
        }
        yield return Wait.Seconds(2f);
        // The whole ring done: a moment of its own before it starts again with hand washing.
        if (GlobalSession.nGameIndex == lstGameNames.Count - 1)
        {
            if (prizeObj) SceneObject.DestroyImmediate(prizeObj!);
            prizeObj = null;
            finale = RingFinale.Show(SceneObject);
            var shown = finale;
            yield return Wait.Until(() => !shown || shown.Done);
        }
        // Cleared before the jump, so the jump's clean-up does not stop the task it is called from.
        corEnding = null;
        JumpGameScene(1);
    }
}
