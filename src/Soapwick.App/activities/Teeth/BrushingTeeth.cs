using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The brushing activity: every time the brush comes into contact with a dirty tooth, the dirt fades by one step
/// and foam shows; after <see cref="nTouchCount"/> contacts the tooth is clean and its germ leaves. When every tooth
/// is clean the ending plays and the host takes over.
/// </summary>
public class BrushingTeeth : BaseFramework
{
    /// <summary>A tooth and the contacts it still needs.</summary>
    public struct TouchInfo
    {
        public SceneObject obj;
        public int nHP;

        public TouchInfo(SceneObject o, int hp)
        {
            obj = o;
            nHP = hp;
        }
    }

    public List<TouchInfo> lstTeeth = new();
    public List<SceneObject> lstGerm = new();
    public AudioSource? cleanEffectSound;
    public const int nTouchCount = 5;
    public SceneObject? playEnding;
    public float fTouchFactor = 0.2f;
    public int nClearCount;
    public CustomCollisionDected? player;

    static string SoundPath(string name) => ListDataManager.GetResourceContentsPath(ResourceTypes.SOUND) + name;

    protected override void Awake()
    {
        base.Awake();
        isTouchBen = false;

        // Awake runs before the template's children are active, so the lookups walk the activity's own objects.
        var brush = FindInActivity(o => o.Tag == "Player");
        player = brush?.GetComponent<CustomCollisionDected>();
        if (player != null)
        {
            player.OnEnter += OnEnterEvent;
            player.OnExit += OnExitEvent;
            player.OnStay += OnStayEvent;
        }
        else
        {
            Log.Error("[Error] BrushingTeeth: no brush tagged \"Player\" with a CustomCollisionDected");
        }

        playEnding = FindInActivity(o => o.Name == "PlayEnding");
        playEnding?.SetActive(false);

        var teethGroup = FindInActivity(o => o.Name == "TeethGroup");
        if (teethGroup != null)
            foreach (var child in teethGroup.Children)
                if (child.Tag == "Target") lstTeeth.Add(new TouchInfo(child, nTouchCount));

        var germGroup = FindInActivity(o => o.Name == "GermGroup");
        if (germGroup != null) lstGerm.AddRange(germGroup.Children);

        nClearCount = lstTeeth.Count * nTouchCount;

        cleanEffectSound = AddComponent<AudioSource>();
        cleanEffectSound.PlayOnAwake = false;
        cleanEffectSound.Clip = QLResourceLoader.Load<AudioClip>(SoundPath("brush"));

        StartTask(CorGameLogic());
    }

    SceneObject? FindInActivity(Func<SceneObject, bool> match) =>
        SceneObject.SelfAndDescendants().FirstOrDefault(o => o != SceneObject && match(o));

    IEnumerator CorGameLogic()
    {
        QLSoundManager.Instance.PlayBGM(SoundPath("bgm"));
        while (GameLogic()) yield return null;
    }

    /// <summary>True while teeth are left to clean; on the last contact it starts the ending and says false.</summary>
    bool GameLogic()
    {
        if (nClearCount > 0) return true;
        StartTask(AniCorFinish());
        return false;
    }

    void OnEnterEvent(SceneObject obj)
    {
        if (obj.Name == "up") player!.Transform.Rotation = Quaternion.Identity;
        else if (obj.Name == "bottom") player!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

        if (obj.Tag != "Target") return;

        if (cleanEffectSound != null && !cleanEffectSound.IsPlaying) cleanEffectSound.Play();

        int i = lstTeeth.FindIndex(t => t.obj == obj);
        if (i < 0) return;
        var entry = lstTeeth[i];
        if (entry.nHP > 0)
        {
            if (obj.GetComponent<SpriteRenderer>() is { } dirt)
                dirt.Color = dirt.Color with { A = dirt.Color.A - fTouchFactor };
            if (obj.ChildCount > 0)
            {
                var effects = obj.GetChild(0);
                for (int e = 0; e < 2 && e < effects.ChildCount; e++) effects.GetChild(e).SetActive(true);
            }
            entry.nHP--;
            lstTeeth[i] = entry;
            nClearCount--;
        }
        if (entry.nHP < 1)
        {
            if (obj.GetComponent<Collider2D>() is { } collider) collider.Enabled = false;
            if (i < lstGerm.Count && lstGerm[i].GetComponent<Animator>() is { } germ) StartTask(AniCorGerm(germ));
        }
    }

    // Only the start of a contact counts: holding the brush still on a tooth does nothing.
    void OnStayEvent(SceneObject obj) { }
    void OnExitEvent(SceneObject obj) { }

    IEnumerator AniCorGerm(Animator animator)
    {
        animator.ResetToDefault();
        animator.Play(animator.Name + "_out");
        QLSoundManager.Instance.PlaySound(SoundPath("out"), 1f);
        while (animator && animator.GetCurrentState(0).NormalizedTime < 1f) yield return null;
        if (animator) animator.SceneObject.SetActive(false);
    }

    IEnumerator AniCorFinish()
    {
        isTouchBen = true;
        isTouchClear = true;
        if (player != null) player.Transform.Position = Vector3.Zero;
        // The brushing is over: the foam is rinsed off, so the clean teeth shine.
        foreach (var tooth in lstTeeth)
            if (tooth.obj != null && tooth.obj.ChildCount > 0)
                foreach (var foam in tooth.obj.GetChild(0).Children) foam.SetActive(false);

        Animator? ending = null;
        if (playEnding != null)
        {
            playEnding.SetActive(true);
            ending = playEnding.GetComponent<Animator>();
        }
        QLSoundManager.Instance.PlaySound(SoundPath("shiny"), 1f);
        while (ending && ending!.GetCurrentState(0).NormalizedTime < 1f) yield return null;
        yield return Wait.Seconds(1f);

        isTouchBen = false;
        if (activityLoader != null) activityLoader.ShowEnding();
        else Log.Error("[Error] BrushingTeeth: no activity host to show the ending");
    }
}
