using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The moment after the fourth activity of the ring, before it starts again: "all clean!" with the four stars popping
/// in one after another over the pictures of the four activities, a twinkle for each and a fanfare. It needs no
/// reading: the stars and the pictures say it. A star touched spins and twinkles. With reduced motion the stars
/// appear without popping and the confetti does not fall.
/// </summary>
public class RingFinale : Component
{
    public const float Seconds = 3.5f;
    public const float StarEvery = 0.35f;
    static readonly string[] Pictures =
    [
        "_common/images/main/btn_game_handwash", "_common/images/main/btn_game_bath",
        "_common/images/main/btn_game_teeth", "_common/images/main/btn_game_sticker",
    ];

    public readonly List<Image> stars = new();
    public bool Done { get; private set; }
    float time;
    (int W, int H) laidOutFor;
    readonly List<Image> pictures = new();
    Text? title;

    /// <summary>The finale on a canvas of its own over the activity host.</summary>
    public static RingFinale Show(SceneObject parent) => RoutineUi.OverlayCanvas("RingFinale", 800, parent).AddComponent<RingFinale>();

    protected override void Awake()
    {
        var dim = SceneObject.AddComponent<Image>();
        dim.Color = new Color(1f, 0.97f, 0.85f, 0.8f);
        // The host's home and arrow buttons still work through it.
        dim.RaycastTarget = false;
        RoutineUi.Picture(SceneObject, "Glow", "_common/images/prize/glow", new Vector2(900, 900), new Vector2(0, 40));
        title = RoutineUi.Label(SceneObject, "Title", new Vector2(1000, 130), 80, new Color(1f, 0.43f, 0.68f, 1f), new Vector2(0, 220));
        title.Value = Localization.Get("finale_all_clean");
        title.OutlineColor = Color.White;
        title.OutlineWidth = 6;
        for (int i = 0; i < Pictures.Length; i++)
        {
            var x = -390 + i * 260;
            pictures.Add(RoutineUi.Picture(SceneObject, "Activity" + i, Pictures[i], new Vector2(200, 200), new Vector2(x, -120)));
            var star = RoutineUi.Picture(SceneObject, "Star" + i, StarBadges.StarOn, new Vector2(170, 170), new Vector2(x, 50), touchable: true);
            star.SceneObject.AddComponent<Button>().OnClick.AddListener(() => StartTask(CorSpin(star.Transform)));
            star.Transform.LocalScale = Vector3.Zero;
            stars.Add(star);
        }
        for (int i = 0; i < 6; i++)
            RoutineUi.Picture(SceneObject, "confetti" + i, $"_common/images/prize/confetti_{i % 5 + 1}", new Vector2(60, 60), new Vector2(-550 + i * 220, 380));
        QLSoundManager.Instance.PlaySound(RoutineUi.Sounds + "celebrate", 1f);
        Layout();
    }

    /// <summary>The four in a row under the title: wide apart where the window is wide, closer and a little smaller
    /// where it is narrower than 1.45:1 (the canvas meets the short side, so a square window has 720 units across),
    /// and two by two in a window taller than 4:3 on its side, which has the height for it.</summary>
    void Layout()
    {
        laidOutFor = (Screen.Width, Screen.Height);
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1;
        bool wide = aspect >= 1.45f, tall = aspect < 0.75f;
        float step = wide || tall ? 260 : 170, picture = wide || tall ? 200 : 150, star = wide || tall ? 170 : 130;
        for (int i = 0; i < pictures.Count; i++)
        {
            var at = tall
                ? new Vector2((i % 2 - 0.5f) * step, i < 2 ? 20 : -360)
                : new Vector2((i - (pictures.Count - 1) / 2f) * step, wide ? -120 : -150);
            var p = pictures[i].RectTransform;
            p.AnchoredPosition = at;
            p.SizeDelta = new Vector2(picture, picture);
            var s = stars[i].RectTransform;
            s.AnchoredPosition = at + new Vector2(0, wide || tall ? 170 : 160);
            s.SizeDelta = new Vector2(star, star);
        }
        if (title != null)
        {
            title.RectTransform.SizeDelta = wide ? new Vector2(1000, 130) : new Vector2(700, 130);
            title.RectTransform.AnchoredPosition = new Vector2(0, tall ? 380 : 220);
        }
    }

    protected override void Update()
    {
        if (laidOutFor != (Screen.Width, Screen.Height)) Layout();
        time += Time.DeltaTime;
        bool calm = MotionSettings.ReducedMotion;
        for (int i = 0; i < stars.Count; i++)
        {
            float t = time - 0.3f - i * StarEvery;
            if (t < 0) continue;
            float was = t - Time.DeltaTime;
            if (was < 0) QLSoundManager.Instance.PlaySound(DelightSubject.TwinkleSound, 0.8f);
            float k = calm ? 1f : t < 0.4f ? Pop(t / 0.4f) : 1f;
            if (stars[i].Transform.LocalEulerAngles.Z == 0) stars[i].Transform.LocalScale = new Vector3(k, k, 1);
        }
        if (!calm)
        {
            foreach (var c in SceneObject.Children)
            {
                if (!c.Name.StartsWith("confetti", StringComparison.Ordinal)) continue;
                var rt = (RectTransform)c.Transform;
                rt.AnchoredPosition += new Vector2(MathF.Sin(time * 3 + rt.AnchoredPosition.X) * 40, -220) * Time.DeltaTime;
                rt.LocalEulerAngles = new Vector3(0, 0, time * 120);
            }
            if (SceneObject.FindChild("Glow") is { } glow) glow.Transform.LocalEulerAngles = new Vector3(0, 0, time * 20);
        }
        if (time >= Seconds) Done = true;
    }

    static float Pop(float x) => 1 + 2.7f * MathF.Pow(x - 1, 3) + 1.7f * MathF.Pow(x - 1, 2);

    IEnumerator CorSpin(Transform star)
    {
        QLSoundManager.Instance.PlaySound(DelightSubject.TwinkleSound, 0.8f);
        if (MotionSettings.ReducedMotion) yield break;
        float t = 0;
        while (t < 0.6f && star)
        {
            t += Time.DeltaTime;
            star.LocalEulerAngles = new Vector3(0, 0, 360f * Math.Min(1f, t / 0.6f));
            yield return null;
        }
        if (star) star.LocalEulerAngles = Vector3.Zero;
    }
}
