using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// What the brush-along and the wash-along share: the routine's clock on the frame's scaled time, a stage of two
/// panels (side by side in a landscape window, one above the other in a portrait one), the clock in the bar above
/// them, pausing (the
/// pause button, the home button, the back key, the window minimised) with a sheet to resume or leave, the end with
/// a celebration, a star and the day's record, and the routine kept in the history however it ends. Nothing on
/// it needs reading; every button can be reached with Tab and pressed with Enter, and Space pauses and resumes.
/// </summary>
public abstract class RoutineScene : Component, IBackKeyTaker
{
    public const float IdleHintSeconds = 5f;
    const string CommonSounds = "_common/sounds/";

    public RoutineClock? clock;
    public RectTransform? panelA, panelB, boxA, boxB;
    public Text? clockText;
    public SceneObject? pauseSheet, endSheet, hintHand;
    public Button? pauseBtn, homeBtn, resumeBtn, leaveBtn, againBtn, endHomeBtn;
    public Image? background;
    public List<Image> todayStars = new();

    protected RectTransform Root => (RectTransform)SceneObject.Transform;
    int shownStep = -1;
    bool recorded;
    DateTimeOffset startedAt;
    float idle;
    (float W, float H) laidOutFor;

    /// <summary>"brush" or "wash".</summary>
    public abstract string Kind { get; }
    protected abstract IEnumerable<RoutineClock.Step> Steps();
    protected abstract string Music { get; }
    /// <summary>The design size of the first panel's content (it is scaled to fit the panel): its pieces in a row,
    /// or (<paramref name="column"/>) in a column, where the stage has one (the same size where not).</summary>
    protected abstract Vector2 SizeA(bool column);
    protected abstract Vector2 SizeB { get; }
    /// <summary>The first panel's pieces were put in a row or a column: the stage moves them to suit.</summary>
    protected virtual void Arranged(bool column) { }
    protected abstract void BuildStage(SceneObject a, SceneObject b);
    /// <summary>A new step has begun (also the first one, with <paramref name="cue"/> false).</summary>
    protected abstract void OnStep(int step, bool cue);
    /// <summary>Every frame while the routine runs: the stage follows the clock.</summary>
    protected abstract void Animate(float dt);
    protected abstract string ClockLeft();
    protected abstract Color ClockColor { get; }

    public bool IsPaused => clock?.Paused == true;
    public bool IsFinished => clock?.IsDone == true;
    public int StepIndex => clock?.StepIndex ?? 0;

    /// <summary>Whether reduced motion is asked for: nothing moves that need not.</summary>
    protected static bool Calm => MotionSettings.ReducedMotion;

    protected override void Awake()
    {
        clock = new RoutineClock(Steps());
        startedAt = DateTimeOffset.Now;
        background = RoutineUi.Picture(SceneObject, "bg", RoutineUi.Images + "bg_wall", new Vector2(1800, 1680));
        background.PreserveAspect = false;
        panelA = RoutineUi.Fill(SceneObject, "PanelA");
        panelB = RoutineUi.Fill(SceneObject, "PanelB");
        panelA.SceneObject.AddComponent<CanvasGroup>();
        panelB.SceneObject.AddComponent<CanvasGroup>();
        boxA = RoutineUi.Box(panelA.SceneObject, "Stage", SizeA(false));
        boxB = RoutineUi.Box(panelB.SceneObject, "Stage", SizeB);
        BuildStage(boxA.SceneObject, boxB.SceneObject);
        BuildBar();
        BuildPauseSheet();
        BuildEndSheet();
        var hand = RoutineUi.Picture(SceneObject, "IdleHint", ActivityDelight.HandSprite, new Vector2(150, 183));
        hintHand = hand.SceneObject;
        hintHand.SetActive(false);
        Layout();
    }

    protected override void Start()
    {
        QLSoundManager.Instance.StopBGM();
        QLSoundManager.Instance.PlayBGM(Music);
        ShowStep();
    }

    void BuildBar()
    {
        homeBtn = RoutineUi.RoundButton(SceneObject, "HomeBtn", "gamescenes/game/_common/images/btn_home", 110,
            new Vector2(0, 1), new Vector2(80, -76), Pause);
        pauseBtn = RoutineUi.RoundButton(SceneObject, "PauseBtn", RoutineUi.Images + "btn_pause", 110,
            new Vector2(1, 1), new Vector2(-80, -76), Pause);
        // The clock sits in the bar, outside the stage that is scaled to fit, so it keeps its size against the
        // window's short side in every arrangement.
        var top = new Vector2(0.5f, 1);
        var pill = RoutineUi.Picture(SceneObject, "ClockPill", RoutineUi.Images + "cell", new Vector2(280, 110));
        pill.PreserveAspect = false;
        pill.Color = new Color(1, 1, 1, 0.85f);
        pill.RectTransform.AnchorMin = pill.RectTransform.AnchorMax = top;
        pill.RectTransform.AnchoredPosition = new Vector2(0, -76);
        clockText = RoutineUi.Label(SceneObject, "Clock", new Vector2(280, 110), 80, ClockColor);
        clockText.RectTransform.AnchorMin = clockText.RectTransform.AnchorMax = top;
        clockText.RectTransform.AnchoredPosition = new Vector2(0, -76);
        clockText.Value = ClockLeft();
    }

    void BuildPauseSheet()
    {
        var sheet = RoutineUi.Fill(SceneObject, "PauseSheet").SceneObject;
        var dim = sheet.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.1f, 0.25f, 0.6f);
        resumeBtn = RoutineUi.RoundButton(sheet, "ResumeBtn", RoutineUi.Images + "btn_resume", 260, new Vector2(0.5f, 0.5f), new Vector2(-150, 0), Resume);
        leaveBtn = RoutineUi.RoundButton(sheet, "LeaveBtn", "gamescenes/game/_common/images/btn_home", 180, new Vector2(0.5f, 0.5f), new Vector2(170, 0), Leave);
        pauseSheet = sheet;
        sheet.SetActive(false);
    }

    void BuildEndSheet()
    {
        var sheet = RoutineUi.Fill(SceneObject, "EndSheet").SceneObject;
        var dim = sheet.AddComponent<Image>();
        dim.Color = new Color(1f, 0.97f, 0.8f, 0.55f);
        RoutineUi.Picture(sheet, "Glow", "_common/images/prize/glow", new Vector2(620, 620), new Vector2(0, 60));
        RoutineUi.Picture(sheet, "Star", StarBadges.StarOn, new Vector2(300, 300), new Vector2(0, 80));
        for (int i = 0; i < 5; i++)
        {
            var c = RoutineUi.Picture(sheet, "confetti" + i, $"_common/images/prize/confetti_{i + 1}", new Vector2(60, 60),
                new Vector2(-420 + i * 210, 300));
            c.RaycastTarget = false;
        }
        RoutineUi.Box(sheet, "Today", new Vector2(700, 90), null, new Vector2(0, -140));
        againBtn = RoutineUi.RoundButton(sheet, "AgainBtn", RoutineUi.Images + "btn_again", 150, new Vector2(0.5f, 0.5f), new Vector2(-110, -275), Again);
        endHomeBtn = RoutineUi.RoundButton(sheet, "EndHomeBtn", "gamescenes/game/_common/images/btn_home", 150, new Vector2(0.5f, 0.5f), new Vector2(110, -275), Home);
        endSheet = sheet;
        sheet.SetActive(false);
    }

    protected override void Update()
    {
        if (clock == null) return;
        if (laidOutFor != (Screen.Width, Screen.Height)) Layout();
        if (Input.GetKeyDown(KeyCode.Space) && !IsFinished)
        {
            if (IsPaused) Resume(); else Pause();
        }
        if (!IsPaused && !IsFinished)
        {
            clock.Advance(Time.DeltaTime);
            ShowStep();
            Animate(Time.DeltaTime);
            if (clock.IsDone) Finish();
        }
        if (clockText != null) clockText.Value = ClockLeft();
        IdleHint();
    }

    void ShowStep()
    {
        int step = clock!.StepIndex;
        if (step == shownStep) return;
        bool cue = shownStep >= 0;
        shownStep = step;
        if (cue && !clock.IsDone) QLSoundManager.Instance.PlaySound(CueSound, 0.9f);
        OnStep(step, cue);
    }

    protected virtual string CueSound => RoutineUi.Sounds + "zone_cue";

    /// <summary>Side by side or one above the other, whichever shows the stage larger (side by side in landscape
    /// windows, stacked in portrait ones and, with the mirror's wide panel, in square ones); the background covers
    /// the window without being stretched. The bar (home, clock, pause) keeps its size against the short side.</summary>
    void Layout()
    {
        laidOutFor = (Screen.Width, Screen.Height);
        Canvas.ForceUpdateCanvases();
        var root = Root.Rect;
        const float bar = 150f;
        float below = Math.Max(1, root.Height - bar);
        // Side by side or stacked, the first panel's pieces in a row or a column: whichever shows the stage largest,
        // each panel given the share of the window its content's design size asks for.
        Vector2 b = SizeB;
        var (portrait, column, share, best) = (false, false, 0.5f, -1f);
        foreach (var (stack, col) in new[] { (false, false), (true, false), (true, true) })
        {
            var a = SizeA(col);
            float f = stack ? a.Y / (a.Y + b.Y) : a.X / (a.X + b.X);
            float k = stack
                ? Math.Min(RoutineUi.FitScale(a, new Vector2(root.Width, below * f)), RoutineUi.FitScale(b, new Vector2(root.Width, below * (1 - f))))
                : Math.Min(RoutineUi.FitScale(a, new Vector2(root.Width * f, below)), RoutineUi.FitScale(b, new Vector2(root.Width * (1 - f), below)));
            if (k > best + 1e-4f) (portrait, column, share, best) = (stack, col, f, k);
        }
        float top = root.Height <= 0 ? 1 : 1 - bar / root.Height;
        if (portrait)
        {
            RoutineUi.Anchor(panelA!, 0, top * (1 - share), 1, top);
            RoutineUi.Anchor(panelB!, 0, 0, 1, top * (1 - share));
        }
        else
        {
            RoutineUi.Anchor(panelA!, 0, 0, share, top);
            RoutineUi.Anchor(panelB!, share, 0, 1, top);
        }
        boxA!.SizeDelta = SizeA(column);
        Arranged(column);
        Canvas.ForceUpdateCanvases();
        RoutineUi.FitInto(boxA!, panelA!);
        RoutineUi.FitInto(boxB!, panelB!);
        if (background?.Sprite is { } s && root.Width > 0)
        {
            float k = Math.Max(root.Width / s.TextureRect.Width, root.Height / s.TextureRect.Height);
            background.RectTransform.SizeDelta = new Vector2(s.TextureRect.Width * k, s.TextureRect.Height * k);
        }
        // The sheets' buttons, star and record need 760x700 units (the confetti may fall outside).
        float fit = Math.Min(1f, Math.Min(root.Width / 760f, root.Height / 700f));
        foreach (var sheet in new[] { pauseSheet, endSheet })
            foreach (var child in sheet!.Children)
                if (child.GetComponent<Image>() is { } && child.Transform is RectTransform rt && rt.AnchorMin == rt.AnchorMax)
                    rt.LocalScale = new Vector3(fit, fit, 1);
    }

    /// <summary>While a sheet lies over the stage, nothing under it can be touched or reached with Tab.</summary>
    void StageTakesTouches(bool yes)
    {
        foreach (var panel in new[] { panelA, panelB })
            if (panel?.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Interactable = yes;
        foreach (var button in new[] { homeBtn, pauseBtn })
            if (button != null) button.Interactable = yes;
    }

    public void Pause()
    {
        if (clock == null || IsFinished || IsPaused) return;
        clock.Paused = true;
        QLSoundManager.Instance.PauseBGM();
        QLSoundManager.Instance.PlaySound(CommonSounds + "mover", 0.7f);
        pauseSheet?.SetActive(true);
        StageTakesTouches(false);
        idle = 0;
        Log.Info($"Routine {Kind}: paused at {clock.Elapsed:0.0} s");
    }

    public void Resume()
    {
        if (clock == null || !IsPaused) return;
        clock.Paused = false;
        QLSoundManager.Instance.ResumeBGM();
        QLSoundManager.Instance.PlaySound(CommonSounds + "mover", 0.7f);
        pauseSheet?.SetActive(false);
        StageTakesTouches(true);
        hintHand?.SetActive(false);
    }

    /// <summary>Leaves a paused routine for the menu; it is kept as left early.</summary>
    public void Leave()
    {
        Record();
        Home();
    }

    void Home()
    {
        QLSoundManager.Instance.PlaySound(CommonSounds + "mover", 0.7f);
        SceneController.Instance.LoadingScene("MainScene");
    }

    void Again()
    {
        QLSoundManager.Instance.PlaySound(CommonSounds + "mover", 0.7f);
        SceneController.Instance.LoadingScene(SceneObject.Scene?.Name ?? "MainScene");
    }

    void Finish()
    {
        Record();
        pauseBtn?.SceneObject.SetActive(false);
        homeBtn?.SceneObject.SetActive(false);
        QLSoundManager.Instance.StopBGM();
        QLSoundManager.Instance.PlaySound(RoutineUi.Sounds + "celebrate", 1f);
        ShowToday();
        endSheet?.SetActive(true);
        StageTakesTouches(false);
        idle = 0;
        OnFinished();
        StartTask(CorCelebrate());
    }

    protected virtual void OnFinished() { }

    /// <summary>Keeps the routine once: finished with its whole length, or left early with the seconds done.</summary>
    void Record()
    {
        if (recorded || clock == null) return;
        int seconds = (int)Math.Floor(clock.Elapsed + 1e-3);
        if (!clock.IsDone && seconds < 1) return;
        recorded = true;
        RoutineHistory.Add(RoutineRecord.Now(Kind, startedAt, seconds, clock.IsDone));
    }

    /// <summary>The day's record: one star for each routine finished today, a picture of which under it.</summary>
    void ShowToday()
    {
        var row = endSheet!.FindChild("Today");
        if (row == null) return;
        var today = DateOnly.FromDateTime(DateTime.Now);
        var done = RoutineHistory.Read().Where(r => r.Finished && DateOnly.FromDateTime(r.At) == today).TakeLast(8).ToList();
        float step = 84, x0 = -(done.Count - 1) * step / 2;
        for (int i = 0; i < done.Count; i++)
        {
            var star = RoutineUi.Picture(row, "TodayStar" + i, StarBadges.StarOn, new Vector2(72, 72), new Vector2(x0 + i * step, 10));
            todayStars.Add(star);
            string icon = done[i].Kind == RoutineKinds.Wash ? "clean_hands" : done[i].At.Hour < RoutineCalendar.EveningFromHour ? "sun" : "moon";
            RoutineUi.Picture(row, "TodayKind" + i, RoutineUi.Images + icon, new Vector2(40, 40), new Vector2(x0 + i * step, -42));
        }
    }

    IEnumerator CorCelebrate()
    {
        var star = endSheet!.FindChild("Star")!.Transform;
        var glow = endSheet.FindChild("Glow")!.Transform;
        float t = 0;
        var confetti = endSheet.Children.Where(c => c.Name.StartsWith("confetti", StringComparison.Ordinal)).ToList();
        var start = confetti.Select(c => ((RectTransform)c.Transform).AnchoredPosition).ToList();
        while (endSheet)
        {
            t += Time.DeltaTime;
            float pop = t < 0.5f ? 0.3f + 0.7f * Ease(t / 0.5f) : 1f;
            float beat = Calm ? 1f : 1f + 0.05f * MathF.Sin(t * 5f);
            star.LocalScale = new Vector3(pop * beat, pop * beat, 1);
            if (!Calm) glow.LocalEulerAngles = new Vector3(0, 0, t * 20f);
            for (int i = 0; i < confetti.Count; i++)
            {
                var rt = (RectTransform)confetti[i].Transform;
                float fall = Calm ? Math.Min(t, 0.6f) : t;
                rt.AnchoredPosition = start[i] + new Vector2(30 * MathF.Sin(fall * 2 + i), -((fall * 160 + i * 90) % 700));
                rt.LocalEulerAngles = new Vector3(0, 0, fall * 90 * (i % 2 == 0 ? 1 : -1));
            }
            yield return null;
        }
    }

    /// <summary>Overshoots a little and settles: a pop.</summary>
    static float Ease(float x) => 1 + 2.7f * MathF.Pow(x - 1, 3) + 1.7f * MathF.Pow(x - 1, 2);

    /// <summary>On a sheet that waits for a touch, the pointing hand shows the button to press after 5 s.</summary>
    void IdleHint()
    {
        var target = endSheet is { ActiveSelf: true } ? againBtn : pauseSheet is { ActiveSelf: true } ? resumeBtn : null;
        if (target == null || Input.TouchCount > 0 || Input.GetMouseButton(0) || Input.GetKeyDown(KeyCode.Tab))
        {
            idle = 0;
            hintHand?.SetActive(false);
            return;
        }
        idle += Time.DeltaTime;
        if (idle < IdleHintSeconds || hintHand == null) return;
        hintHand.SetActive(true);
        hintHand.Transform.SetAsLastSibling();
        var r = UiGeometry.ScreenRect((RectTransform)target.Transform);
        float scale = SceneObject.GetComponent<Canvas>()?.ScaleFactor is float f && f > 0 ? f : 1f;
        float bob = Calm ? 0 : 18 * MathF.Sin((idle - IdleHintSeconds) * 5f);
        var rt = (RectTransform)hintHand.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(r.Center.X / scale + 40, (r.Center.Y - r.Height * 0.45f) / scale - 80 + bob);
    }

    public bool TakeBackKey()
    {
        if (clock == null || IsFinished) return false;
        if (IsPaused) Leave(); else Pause();
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Pause();
    }

    protected override void OnDestroy() => Record();

    /// <summary>A quick squash and stretch of something touched, with a giggle.</summary>
    protected void React(Transform t, Vector3 rest)
    {
        QLSoundManager.Instance.PlaySound(DelightSubject.GiggleSound, 0.8f);
        if (Calm) return;
        Tween.Float(this, 0f, 1f, ActivityDelight.ReactionSeconds, p =>
        {
            float s = 0.14f * MathF.Sin(p * MathF.PI * 2f) * (1f - p);
            t.LocalScale = new Vector3(rest.X * (1f + s), rest.Y * (1f - s), rest.Z);
        }).OnComplete(() => t.LocalScale = rest);
    }
}
