/*
 * Supplies the hand-washing content for the shared routine scene: the list of timed steps, a large
 * animated picture in the first panel, and a progress board in the second. The base class builds
 * its clock from Steps, then calls BuildStage once, OnStep whenever the clock's step index
 * changes, and Animate on each running frame. Step indices tie it together: the motions sit
 * between the steps before and after them, and the same offset from the first motion picks the
 * icon, star and dirt spot. OnStep sets the state that holds for a whole step, while Animate
 * handles what changes within it.
 */
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The wash-along ("WashAlongScene"): wet, soap, scrub for 20 s in six motions shown one after another (palms,
/// backs, between the fingers, thumbs, fingertips, wrists) with the scrub clock counting down from 0:20, rinse, dry.
/// The big picture shows the step under way moving as the hands should; the dirt on it fades motion by motion.
/// </summary>
public class WashAlong : RoutineScene
{
    public const float ScrubSeconds = 20f;
    public static readonly string[] Motions = ["palms", "backs", "between", "thumbs", "fingertips", "wrists"];
    /// <summary>
    /// Index of the first motion in the list from Steps, so it must equal the length of Before: wet
    /// is 0, soap 1, palms 2.
    /// </summary>
    public const int FirstMotion = 2;
    static readonly (string Name, float Seconds)[] Before = [("wet", 4f), ("soap", 4f)];
    static readonly (string Name, float Seconds)[] After = [("rinse", 5f), ("dry", 4f)];
    /// <summary>
    /// One spot per motion, in the same order, as offsets from the picture's centre; OnStep and
    /// Animate look spots up by motion index.
    /// </summary>
    static readonly Vector2[] DirtAt = [new(-70, 40), new(60, 70), new(-20, -30), new(80, -40), new(-90, -90), new(30, 130)];

    public Image? picture, glow;
    public readonly List<Image> motionIcons = new();
    public readonly List<Image> motionStars = new();
    public readonly List<Image> dirt = new();
    public readonly List<Image> stepIcons = new();
    Vector3 pictureRest = Vector3.One;
    /// <summary>
    /// motionTime drives the sway and keeps running across steps; pop jumps to 1 on a step change
    /// and decays to 0.
    /// </summary>
    float motionTime, pop;

    public override string Kind => RoutineKinds.Wash;
    protected override string Music => RoutineUi.Sounds + "wash_song";
    protected override string CueSound => RoutineUi.Sounds + "step_cue";
    protected override Vector2 SizeA(bool column) => new(620, 620);
    /// <summary>
    /// Holds the board with its current icon enlarged: the cells reach 240 up, and the bottom strip
    /// at 1.3 scale reaches 240 down and 305 sideways.
    /// </summary>
    protected override Vector2 SizeB => new(640, 500);
    protected override Color ClockColor => new(0.64f, 0.15f, 0.37f, 1f);
    static int LastMotion => FirstMotion + Motions.Length - 1;

    /// <summary>
    /// Yields ten steps lasting 37 s: wet 0, soap 1, motions 2 to 7 at about 3.33 s each, rinse 8,
    /// dry 9.
    /// </summary>
    protected override IEnumerable<RoutineClock.Step> Steps()
    {
        foreach (var (n, s) in Before) yield return new(n, s);
        foreach (var m in Motions) yield return new(m, ScrubSeconds / Motions.Length);
        foreach (var (n, s) in After) yield return new(n, s);
    }

    /// <summary>The scrub's own clock: 0:20 until the scrubbing starts, 0:00 once it is over.</summary>
    protected override string ClockLeft() => RoutineClock.Format(clock!.LeftOf(FirstMotion, LastMotion));

    public static string PictureOf(string step) => RoutineUi.Images + (Motions.Contains(step) ? "motion_" + step : "step_" + step);

    protected override void BuildStage(SceneObject a, SceneObject b)
    {
        var disc = RoutineUi.Picture(a, "Disc", RoutineUi.Images + "dot", new Vector2(600, 600));
        disc.Color = new Color(1, 1, 1, 0.7f);
        glow = RoutineUi.Picture(a, "Glow", "_common/images/prize/glow", new Vector2(620, 620));
        RoutineUi.SetAlpha(glow, 0.5f);
        picture = RoutineUi.Picture(a, "Picture", PictureOf("wet"), new Vector2(520, 520), touchable: true);
        pictureRest = picture.Transform.LocalScale;
        picture.SceneObject.AddComponent<Button>().OnClick.AddListener(() => React(picture.Transform, pictureRest));
        // The spots are children of the picture, so they move and scale with it, and they take no
        // touches, which leaves taps to the picture's button.
        for (int i = 0; i < DirtAt.Length; i++)
            dirt.Add(RoutineUi.Picture(picture.SceneObject, "Dirt" + i, $"gamescenes/game/handwash/images/dirt_{i + 1}", new Vector2(70, 70), DirtAt[i]));

        // The six motions, three by two, in the order they come.
        for (int i = 0; i < Motions.Length; i++)
        {
            // Column is i % 3 and row is i / 3: motion 4 lands at (0, -35), the middle of the
            // lower row.
            var at = new Vector2(-190 + (i % 3) * 190, 155 - (i / 3) * 190);
            var cell = RoutineUi.Picture(b, "Motion_" + Motions[i], RoutineUi.Images + "cell", new Vector2(170, 170), at);
            cell.PreserveAspect = false;
            cell.Color = new Color(1, 1, 1, 0.6f);
            motionIcons.Add(RoutineUi.Picture(cell.SceneObject, "Icon", PictureOf(Motions[i]), new Vector2(150, 150)));
            var star = RoutineUi.Picture(cell.SceneObject, "Done", StarBadges.StarOn, new Vector2(60, 60), new Vector2(60, 60));
            star.SceneObject.SetActive(false);
            motionStars.Add(star);
        }
        // Wet, soap, scrub, rinse, dry along the bottom.
        string[] strip = ["wet", "soap", "palms", "rinse", "dry"];
        // The order must match the numbers Stage returns; the palms picture stands for the whole
        // scrub.
        for (int i = 0; i < strip.Length; i++)
            stepIcons.Add(RoutineUi.Picture(b, "Step_" + strip[i], PictureOf(strip[i]), new Vector2(100, 100), new Vector2(-240 + i * 120, -175)));
    }

    /// <summary>Which of the five stages (wet, soap, scrub, rinse, dry) a step belongs to.</summary>
    static int Stage(int step) => step < FirstMotion ? step : step <= LastMotion ? 2 : step - LastMotion + 2;

    /// <summary>
    /// Derives everything from the step index rather than from the previous step, so the board is
    /// right whichever step came before.
    /// </summary>
    protected override void OnStep(int step, bool cue)
    {
        var name = clock!.Steps[step].Name;
        if (picture != null) picture.Sprite = QLResourceLoader.Load<Sprite>(PictureOf(name));
        // Negative before the scrub (-2 for wet), 0 to 5 during it, and 6 or 7 for rinse and dry.
        int motion = step - FirstMotion;
        for (int i = 0; i < motionIcons.Count; i++)
        {
            bool now = i == motion;
            motionIcons[i].Transform.LocalScale = now ? new Vector3(1.15f, 1.15f, 1) : Vector3.One;
            // The motion under way sits on a bright cell.
            if (motionIcons[i].SceneObject.Parent?.GetComponent<Image>() is { } cell)
                cell.Color = now ? new Color(1f, 0.9f, 0.4f, 1f) : new Color(1, 1, 1, 0.6f);
            // Motions already done are dimmed behind their star; the current and coming ones stay
            // opaque.
            RoutineUi.SetAlpha(motionIcons[i], now || motion < 0 || i > motion ? 1f : 0.55f);
            motionStars[i].SceneObject.SetActive(i < motion || step > LastMotion);
        }
        for (int i = 0; i < stepIcons.Count; i++)
        {
            bool now = i == Stage(step);
            stepIcons[i].Transform.LocalScale = now ? new Vector3(1.3f, 1.3f, 1) : Vector3.One;
            RoutineUi.SetAlpha(stepIcons[i], now ? 1f : 0.5f);
        }
        // Rinsed off: no dirt is left.
        if (step > LastMotion) foreach (var d in dirt) RoutineUi.SetAlpha(d, 0);
        // Animate stops fading a spot when its step ends, possibly just short of clear, so the
        // spots of earlier motions are set to zero here.
        for (int i = 0; i < motion && i < dirt.Count; i++) RoutineUi.SetAlpha(dirt[i], 0);
        if (cue) pop = 1;
    }

    protected override void Animate(float dt)
    {
        motionTime += dt;
        int step = StepIndex;
        int motion = step - FirstMotion;
        // Fades with the share of the step done: 1 s into a 3.33 s motion leaves an alpha of 0.7.
        if (motion >= 0 && motion < dirt.Count) RoutineUi.SetAlpha(dirt[motion], 1f - clock!.StepElapsed / clock.Current.Seconds);
        if (picture == null) return;
        // Falls from 1 to 0 in a third of a second, shrinking the picture from 1.12 back to its
        // normal size.
        pop = Math.Max(0, pop - dt * 3f);
        float k = 1f + 0.12f * pop;
        picture.Transform.LocalScale = new Vector3(k, k, 1);
        if (Calm)
        {
            ((RectTransform)picture.Transform).AnchoredPosition = Vector2.Zero;
            return;
        }
        // Scrubbing rubs to and fro; the other steps sway gently.
        bool scrub = motion >= 0 && motion < Motions.Length;
        // While scrubbing, the vertical swing runs at twice the horizontal rate, which traces a
        // figure of eight.
        float amp = scrub ? 14f : 5f, rate = scrub ? 12f : 3f;
        ((RectTransform)picture.Transform).AnchoredPosition = new Vector2(amp * MathF.Sin(motionTime * rate), scrub ? 6f * MathF.Sin(motionTime * rate * 2) : 0);
        if (glow != null) glow.Transform.LocalEulerAngles = new Vector3(0, 0, motionTime * 15f);
    }
}
