/*
 * Counts the dirt spots rubbed clean by the soap and, when the count reaches the number found at
 * creation, plays the closing animation and tells the host. Awake finds the scene objects by name
 * and tag, hooks the soap's contact callbacks and starts CorGameLogic. The callbacks and that task
 * meet in nClear: OnEnterEvent raises it, and the task compares it with lstDust.Length each frame
 * before starting AniCorFinish. Finger input comes from the base class, whose static flags also
 * lock the screen during the ending.
 */
using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// Hand wash: the child rubs the soap over the dirt spots. Each contact fades a spot by 0.1; from half faded it
/// foams; at 0 it is clean. When every spot is clean the hands are rinsed, the foam bursts, a shine plays and the
/// host shows the reward.
/// </summary>
public class HandWash : BaseFramework
{
    public SceneObject? subPlayer;
    public SceneObject? playEnding;
    public SceneObject? waterObj;
    public Vector3 playerFirstPos;
    public SceneObject[] lstDust = [];
    public List<Animator> lstAniCleanBubble = new();
    public AudioSource? cleanEffectSound;
    public int nClear = 0;
    public CustomCollisionDected? player;

    static string Sounds => ListDataManager.GetResourceContentsPath("sounds");

    protected override void Awake()
    {
        base.Awake();
        isTouchBen = false;

        var soap = SceneObject.FindWithTag("Player");
        player = soap?.GetComponent<CustomCollisionDected>();
        if (player != null)
        {
            player.OnEnter += OnEnterEvent;
            player.OnExit += OnExitEvent;
            player.OnStay += OnStayEvent;
        }
        else
        {
            Log.Error("[Error] HandWash: no soap (tag \"Player\" with CustomCollisionDected)");
        }

        if (soap != null)
        {
            playerFirstPos = soap.Transform.Position;
            subPlayer = soap.FindChild("SoapEffect");
            subPlayer?.SetActive(false);
        }

        playEnding = SceneObject.Find("EndShine");
        playEnding?.SetActive(false);
        // The search goes by tag and not by parent, so any object tagged "Target" adds to the
        // number that must be cleaned.
        lstDust = SceneObject.FindAllWithTag("Target");
        waterObj = SceneObject.Find("waterDrop");
        waterObj?.SetActive(false);

        cleanEffectSound = AddComponent<AudioSource>();
        cleanEffectSound.PlayOnAwake = false;
        cleanEffectSound.Clip = QLResourceLoader.Load<AudioClip>(Sounds + "cleaning");

        StartTask(CorGameLogic());
    }

    /// <summary>
    /// With no spots found, 0 &lt; 0 fails at once and the ending starts without any rubbing.
    /// </summary>
    IEnumerator CorGameLogic()
    {
        QLSoundManager.Instance.PlayBGM(Sounds + "bgm");
        while (nClear < lstDust.Length) yield return Wait.NextFrame;
        StartTask(AniCorFinish());
    }

    /// <summary>
    /// Fades on entry, not while the soap rests on a spot, so the child has to rub back and forth.
    /// A spot that starts at alpha 1 foams at about the fifth contact and is clean at about the
    /// tenth.
    /// </summary>
    void OnEnterEvent(SceneObject obj)
    {
        if (obj.Tag != "Target") return;
        if (cleanEffectSound != null && !cleanEffectSound.IsPlaying) cleanEffectSound.Play();

        var dust = obj.GetComponent<SpriteRenderer>();
        if (dust == null) return;
        var color = dust.Color with { A = dust.Color.A - 0.1f };
        dust.Color = color;

        if (color.A <= 0.5f && obj.FindChild("cleanBubble") is { } bubble)
        {
            bubble.SetActive(true);
            // Each contact from half faded on adds the animator again, so one foam can be in the
            // list several times; AniCorFinish then restarts it repeatedly within a single frame.
            if (bubble.GetComponent<Animator>() is { } ani) lstAniCleanBubble.Add(ani);
        }
        if (color.A <= 0f)
        {
            // With its collider off the spot makes no more contacts, so it is counted once.
            // DelightSubject also reads the disabled collider as "done".
            if (obj.GetComponent<BoxCollider2D>() is { } box) box.Enabled = false;
            nClear++;
        }
    }

    void OnStayEvent(SceneObject obj)
    {
        if (obj.Tag == "staticObj") subPlayer?.SetActive(true);
    }

    void OnExitEvent(SceneObject obj)
    {
        if (obj.Tag == "staticObj") subPlayer?.SetActive(false);
    }

    IEnumerator AniCorFinish()
    {
        // Update tests isTouchClear before it reads input, so held fingers are dropped even while
        // input is locked. A finger still on the soap then causes no end event, which is why scale
        // and place are restored here.
        isTouchBen = true;
        isTouchClear = true;
        var soap = player != null ? player.SceneObject : null;
        if (soap != null)
        {
            Tween.Scale(soap.Transform, Vector3.One, 0.2f);
            Tween.Move(soap.Transform, playerFirstPos, 0.2f);
            if (soap.GetComponent<Animator>() is { } soapAni) soapAni.Enabled = false;
        }
        if (SceneObject.Find("hands")?.GetComponent<Animator>() is { } hands)
        {
            hands.ResetToDefault();
            hands.Play("clear");
        }
        waterObj?.SetActive(true);
        yield return Wait.Seconds(1f);

        foreach (var ani in lstAniCleanBubble)
        {
            ani.ResetToDefault();
            ani.Play("out");
        }
        yield return Wait.Seconds(1f);

        // Ending the loops, instead of hiding the water now, lets drops already in the air finish
        // falling during the next wait.
        if (waterObj != null)
            foreach (var stream in waterObj.Children)
                foreach (var drop in stream.Children)
                    if (drop.GetComponent<ParticleSystem>() is { } ps) ps.Main.Looping = false;
        yield return Wait.Seconds(3f);
        // The last drops have fallen: the tap is off for the shine and the reward.
        waterObj?.SetActive(false);

        if (playEnding != null)
        {
            playEnding.GetComponent<Animator>()?.ResetToDefault();
            QLSoundManager.Instance.PlaySound(Sounds + "clean", 1f);
            playEnding.SetActive(true);
        }
        yield return Wait.Seconds(2f);

        // Input has been locked for 1 + 1 + 3 + 2 = 7 seconds of waits; the flag is static, so it
        // is released before the host takes over.
        isTouchBen = false;
        activityLoader?.ShowEnding();
    }
}
