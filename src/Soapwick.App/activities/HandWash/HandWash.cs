using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// Hand wash: the child rubs the soap over the dirt spots. Each contact fades a spot by 0.1 (entering a spot is one,
/// and so is each <see cref="RubDistancePerContact"/> rubbed over it without leaving); from half faded it foams; at 0
/// it is clean. When every spot is clean the hands are rinsed, the foam bursts, a shine plays and the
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
            if (soap.GetComponent<ViewAnchor>() is { } anchor) anchor.Replaced += p => playerFirstPos = p;
            subPlayer = soap.FindChild("SoapEffect");
            subPlayer?.SetActive(false);
        }

        playEnding = SceneObject.Find("EndShine");
        playEnding?.SetActive(false);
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

    /// <summary>World units the soap rubs over a spot, without leaving it, that count as one more contact.</summary>
    public const float RubDistancePerContact = 1.5f;

    // Where the soap was last frame over each spot it touches, and how far it has rubbed there since the last count.
    readonly Dictionary<SceneObject, (Vector3 At, float Rubbed)> rubbing = new();

    void OnEnterEvent(SceneObject obj)
    {
        if (obj.Tag != "Target") return;
        if (player != null) rubbing[obj] = (player.Transform.Position, 0f);
        Contact(obj);
    }

    /// <summary>One contact with a spot: it fades by 0.1, foams from half faded, and at 0 it is clean.</summary>
    void Contact(SceneObject obj)
    {
        if (cleanEffectSound != null && !cleanEffectSound.IsPlaying) cleanEffectSound.Play();

        var dust = obj.GetComponent<SpriteRenderer>();
        if (dust == null) return;
        var color = dust.Color with { A = dust.Color.A - 0.1f };
        dust.Color = color;

        if (color.A <= 0.5f && obj.FindChild("cleanBubble") is { } bubble)
        {
            bubble.SetActive(true);
            if (bubble.GetComponent<Animator>() is { } ani) lstAniCleanBubble.Add(ani);
        }
        if (color.A <= 0f)
        {
            if (obj.GetComponent<BoxCollider2D>() is { } box) box.Enabled = false;
            rubbing.Remove(obj);
            nClear++;
        }
    }

    /// <summary>Rubbing in place cleans too: a small child rubs in little circles without ever leaving the spot.</summary>
    void Rub(SceneObject obj)
    {
        if (player == null || !rubbing.TryGetValue(obj, out var r)) return;
        var at = player.Transform.Position;
        float rubbed = r.Rubbed + Vector3.Distance(at, r.At);
        rubbing[obj] = (at, rubbed);
        while (rubbed >= RubDistancePerContact && rubbing.ContainsKey(obj))
        {
            rubbed -= RubDistancePerContact;
            rubbing[obj] = (at, rubbed);
            Contact(obj);
        }
    }

    void OnStayEvent(SceneObject obj)
    {
        if (obj.Tag == "staticObj") subPlayer?.SetActive(true);
        else if (obj.Tag == "Target") Rub(obj);
    }

    void OnExitEvent(SceneObject obj)
    {
        if (obj.Tag == "staticObj") subPlayer?.SetActive(false);
        else if (obj.Tag == "Target") rubbing.Remove(obj);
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
