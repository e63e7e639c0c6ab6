using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// Bath: the child sprays the bubbles off a character in a bathtub with a water gun. A direct hit wears a bubble
/// down by one; holding the stream on it wears it down over time. Once more than 85 % are popped the rest pop at
/// once, the gun slides away, the character laughs and the host shows the reward.
/// </summary>
public partial class Bath : BaseFramework
{
    public const int nMaxHp = 3;
    public const float fMaxLifeTime = 0.5f;

    public List<TouchInfo> lstBubble = new();
    public int nClearCount = 0;
    public Animator? aniGun;
    public Animator? aniResult;
    public SceneObject? fxBubble;
    public SceneObject? fxFin;
    public CustomCollisionDected? player;

    /// <summary>The character variant and bubble set in play.</summary>
    const int PlayIndex = 2;
    static readonly Color BathtubTint = new(1f, 228f / 255f, 241f / 255f, 1f);

    static string Sounds => ListDataManager.GetResourceContentsPath("sounds");

    protected override void Awake()
    {
        base.Awake();
        isTouchBen = false;
        player = SceneObject.FindWithTag("Player")?.GetComponent<CustomCollisionDected>();
        if (player != null)
        {
            player.OnEnter += OnEnterEvent;
            player.OnExit += OnExitEvent;
            player.OnStay += OnStayEvent;
        }
        else
        {
            Log.Error("[Error] Bath: no water stream (tag \"Player\" with CustomCollisionDected)");
        }

        var charactors = SceneObject.Find("charactors");
        var bubbleGroup = SceneObject.Find("bubbleGroup");
        if (charactors == null || bubbleGroup == null)
        {
            Log.Error("[Error] Bath: the template needs \"charactors\" and \"bubbleGroup\"");
            return;
        }
        // Both need at least three children; a shorter template fails here, loudly.
        var characterInPlay = charactors.GetChild(PlayIndex);
        var setInPlay = bubbleGroup.GetChild(PlayIndex);
        for (int i = 0; i < bubbleGroup.ChildCount; i++)
        {
            if (i == PlayIndex) continue;
            charactors.GetChild(i).SetActive(false);
            bubbleGroup.GetChild(i).SetActive(false);
        }

        foreach (var group in setInPlay.Children)
            foreach (var bubble in group.Children)
                if (bubble.GetComponent<Animator>() is { } ani) lstBubble.Add(new TouchInfo(ani, nMaxHp, fMaxLifeTime));

        aniGun = SceneObject.Find("WaterGun")?.GetComponent<Animator>();
        aniResult = characterInPlay.GetComponent<Animator>();
        fxBubble = SceneObject.Find("fx_bubble");
        fxBubble?.SetActive(false);
        fxFin = SceneObject.Find("fx_fin");
        fxFin?.SetActive(false);

        if (SceneObject.Find("bathtub") is { } bathtub)
            foreach (var part in bathtub.Children)
                if (part.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = BathtubTint;

        StartTask(CorGameLogic());
    }

    IEnumerator CorGameLogic()
    {
        QLSoundManager.Instance.PlayBGM(Sounds + "bgm");
        while (GameLogic()) yield return Wait.NextFrame;
    }

    int IndexOf(SceneObject obj)
    {
        for (int i = 0; i < lstBubble.Count; i++)
            if (lstBubble[i].animator != null && lstBubble[i].animator.SceneObject == obj) return i;
        return -1;
    }

    void Pop(int index, string sound)
    {
        var bubble = lstBubble[index].animator;
        QLSoundManager.Instance.PlaySound(Sounds + sound, 1f);
        if (bubble.GetComponent<Collider2D>() is { } collider) collider.Enabled = false;
        bubble.ResetToDefault();
        bubble.Play("pop");
        fxBubble?.SetActive(false);
        nClearCount++;
    }

    void OnEnterEvent(SceneObject obj)
    {
        if (obj.Tag != "Target") return;
        fxBubble?.SetActive(true);
        int i = IndexOf(obj);
        if (i < 0) return;
        var info = lstBubble[i];
        if (info.nHP >= 1) lstBubble[i] = new TouchInfo(info.animator, info.nHP - 1, fMaxLifeTime);
        else Pop(i, "Bubble(reverb)");
    }

    void OnStayEvent(SceneObject obj)
    {
        if (obj.Tag != "Target") return;
        fxBubble?.SetActive(true);
        int i = IndexOf(obj);
        if (i < 0) return;
        var info = lstBubble[i];
        if (info.nHP > 0 && info.fLifeTime <= 0f) lstBubble[i] = new TouchInfo(info.animator, info.nHP - 1, fMaxLifeTime);
        // Contacts run at the fixed step, so a step's time is the fixed step, not the frame's.
        else if (info.nHP > 0) lstBubble[i] = new TouchInfo(info.animator, info.nHP, info.fLifeTime - Physics2D.FixedDeltaTime);
        else Pop(i, "Bubble");
    }

    void OnExitEvent(SceneObject obj)
    {
        if (obj.Tag != "Target") return;
        fxBubble?.SetActive(false);
        int i = IndexOf(obj);
        if (i < 0) return;
        var info = lstBubble[i];
        if (info.nHP > 0) lstBubble[i] = new TouchInfo(info.animator, info.nHP, fMaxLifeTime);
    }

    /// <summary>True while the game goes on; on the frame more than 85 % are popped, pops the rest and starts the ending.</summary>
    bool GameLogic()
    {
        if ((float)nClearCount <= 0.85f * lstBubble.Count) return true;

        QLSoundManager.Instance.PlaySound(Sounds + "Bubble(reverb)", 1f);
        foreach (var info in lstBubble)
        {
            if (info.animator == null || !info.animator.SceneObject.ActiveInHierarchy) continue;
            info.animator.ResetToDefault();
            info.animator.Play("pop");
        }
        StartTask(AniCorFinish());
        return false;
    }

    IEnumerator AniCorFinish()
    {
        isTouchBen = true;
        isTouchClear = true;
        if (aniGun != null)
        {
            // Out past the visible edge on its own side (x = ±8.5 was still inside a wide window), whatever the
            // window's shape.
            var gun = aniGun.Transform;
            var cam = Camera.Main;
            float centre = cam?.Transform.Position.X ?? 0f;
            float half = cam != null ? cam.ViewHalfHeight * Screen.Width / Math.Max(1f, Screen.Height) : 8.5f;
            float side = gun.Position.X >= centre ? 1f : -1f;
            Tween.Move(gun, new Vector3(centre + side * (half + 3f), gun.Position.Y, gun.Position.Z), 0.5f);
        }
        fxFin?.SetActive(true);
        if (aniGun != null)
        {
            aniGun.ResetToDefault();
            aniGun.Play("gun_idle");
        }
        yield return Wait.Seconds(1f);

        if (aniResult != null)
        {
            aniResult.ResetToDefault();
            aniResult.Play("end");
        }
        yield return Wait.For(StartTask(QLSoundManager.Instance.PlaySoundASync(Sounds + "hehe")));

        QLSoundManager.Instance.PlaySound(Sounds + "success", 1f);
        yield return Wait.Seconds(3f);

        isTouchBen = false;
        activityLoader?.ShowEnding();
    }
}
