using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The brush-along ("BrushAlongScene"): two minutes of brushing in four zones of 30 s (upper left, upper right,
/// lower left, lower right, as the child sees them in a mirror). The buddy shows the zone with a brush going in small
/// circles, the clock counts down from 2:00, each zone change chimes and moves the glow, and the germs of the zone
/// under way fade as its half minute passes. With a camera the child may use, their own picture is shown beside
/// the buddy as a mirror (flipped), the zone marked over it.
/// </summary>
public class BrushAlong : RoutineScene
{
    public const float ZoneSeconds = 30f;
    public static readonly string[] Zones = ["upper_left", "upper_right", "lower_left", "lower_right"];
    const int GermsPerZone = 3;

    // Where each zone is on the buddy's grin, the chart and the mirror (design units from their centres).
    static readonly Vector2[] OnBuddy = [new(-44, -46), new(44, -46), new(-42, -120), new(42, -120)];
    static readonly Vector2[] OnChart = [new(-130, 62), new(130, 62), new(-130, -62), new(130, -62)];
    static readonly Vector2[] OnMirror = [new(-55, -55), new(55, -55), new(-55, -125), new(55, -125)];

    public Image? buddy, brush, motionArrow, chartGlow, mirrorMark;
    public RawImage? mirror;
    public CameraTexture? webcamTexture;
    public CameraDevice currentDevice;
    public readonly List<Image>[] germs = [new(), new(), new(), new()];
    Vector3 buddyRest = Vector3.One;
    float hop, glowPop, motionTime;

    public override string Kind => RoutineKinds.Brush;
    protected override string Music => RoutineUi.Sounds + "brush_music";
    bool HasMirror => webcamTexture != null;
    // With the mirror, the buddy and the mirror sit side by side, or the mirror under the buddy in a column.
    protected override Vector2 SizeA(bool column) => !HasMirror ? new Vector2(560, 600) : column ? new Vector2(560, 1120) : new Vector2(1020, 600);
    Vector2 buddyAt = new(0, 20);
    protected override Vector2 SizeB => new(640, 500);
    protected override Color ClockColor => new(0.11f, 0.37f, 0.6f, 1f);

    protected override IEnumerable<RoutineClock.Step> Steps() => Zones.Select(z => new RoutineClock.Step(z, ZoneSeconds));

    protected override string ClockLeft() => RoutineClock.Format(clock!.Total - clock.Elapsed);

    protected override void Awake()
    {
        OpenCamera();
        base.Awake();
    }

    /// <summary>The photo-frame camera's way to a camera: unless the camera permission was refused, the second camera
    /// when there are two, else the first; none leaves the buddy alone.</summary>
    void OpenCamera()
    {
        if (QLPermissionOperator.Instance.CheckPermission(PermissionType.Camera) is not (PermissionState.Granted or PermissionState.ShouldAsk))
        {
            Log.Info("Brush-along: no camera permission, the buddy brushes alone");
            return;
        }
        var devices = CameraTexture.Devices;
        if (devices.Length == 0)
        {
            Log.Info("Brush-along: no camera, the buddy brushes alone");
            return;
        }
        currentDevice = devices.Length >= 2 ? devices[1] : devices[0];
        webcamTexture = new CameraTexture(currentDevice.Name);
        webcamTexture.Play();
    }

    protected override void BuildStage(SceneObject a, SceneObject b)
    {
        float buddyX = HasMirror ? -250 : 0;
        buddyAt = new Vector2(buddyX, 20);
        buddy = RoutineUi.Picture(a, "Buddy", RoutineUi.Images + "buddy", new Vector2(500, 500), buddyAt, touchable: true);
        buddyRest = buddy.Transform.LocalScale;
        buddy.SceneObject.AddComponent<Button>().OnClick.AddListener(() => React(buddy.Transform, buddyRest));
        brush = RoutineUi.Picture(buddy.SceneObject, "Brush", "gamescenes/game/teeth/images/toothbrush", new Vector2(220, 110));
        motionArrow = RoutineUi.Picture(a, "Motion", RoutineUi.Images + "circle_arrow", new Vector2(120, 120), new Vector2(buddyX - 200, -220));
        if (HasMirror)
        {
            var frame = RoutineUi.Box(a, "Mirror", new Vector2(480, 480), null, new Vector2(260, 10));
            frame.SceneObject.AddComponent<RectMask2D>();
            mirror = RoutineUi.Box(frame.SceneObject, "Picture", new Vector2(480, 480)).SceneObject.AddComponent<RawImage>();
            mirror.RaycastTarget = false;
            mirror.Enabled = false;
            mirrorMark = RoutineUi.Picture(frame.SceneObject, "ZoneMark", RoutineUi.Images + "zone_glow", new Vector2(150, 100));
            RoutineUi.Picture(a, "MirrorFrame", RoutineUi.Images + "mirror_frame", new Vector2(540, 540), new Vector2(260, 10));
        }

        var chart = RoutineUi.Picture(b, "Teeth", RoutineUi.Images + "teeth_chart", new Vector2(600, 460));
        chartGlow = RoutineUi.Picture(chart.SceneObject, "ZoneGlow", RoutineUi.Images + "zone_glow", new Vector2(270, 170));
        // Three germs a zone, far enough apart that none lies on another even as they sway (64 units wide, turned
        // by up to 8 degrees they take 72).
        var spread = new[] { new Vector2(-76, 10), new Vector2(0, -16), new Vector2(76, 10) };
        for (int z = 0; z < Zones.Length; z++)
        {
            for (int g = 0; g < GermsPerZone; g++)
            {
                var germ = RoutineUi.Picture(chart.SceneObject, $"Germ_{Zones[z]}_{g}", $"gamescenes/game/teeth/images/germ_{(z + g) % 3 + 1}",
                    new Vector2(64, 64), OnChart[z] + spread[g] * new Vector2(1, z < 2 ? 1 : -1), touchable: true);
                var rest = germ.Transform.LocalScale;
                germ.SceneObject.AddComponent<Button>().OnClick.AddListener(() => TouchGerm(germ, rest));
                germs[z].Add(germ);
            }
        }
    }

    protected override void Arranged(bool column)
    {
        if (!HasMirror || buddy == null) return;
        buddyAt = column ? new Vector2(0, 290) : new Vector2(-250, 20);
        var mirrorAt = column ? new Vector2(0, -270) : new Vector2(260, 10);
        buddy.RectTransform.AnchoredPosition = buddyAt;
        if (motionArrow != null) motionArrow.RectTransform.AnchoredPosition = buddyAt + (column ? new Vector2(-220, -200) : new Vector2(-200, -240));
        foreach (var name in new[] { "Mirror", "MirrorFrame" })
            if (buddy.SceneObject.Parent?.FindChild(name)?.Transform is RectTransform rt) rt.AnchoredPosition = mirrorAt;
    }

    void TouchGerm(Image germ, Vector3 rest)
    {
        if (germ.Color.A < 0.05f) return;
        QLSoundManager.Instance.PlaySound(DelightSubject.SqueakSound, 0.8f);
        if (Calm) return;
        // A startled hop in size (the germs' sway is their turning, which the frame's animation owns).
        Tween.Float(this, 0f, 1f, ActivityDelight.ReactionSeconds, p =>
            {
                float k = 1f + 0.4f * MathF.Sin(p * MathF.PI);
                germ.Transform.LocalScale = new Vector3(rest.X * k, rest.Y * k, rest.Z);
            })
            .OnComplete(() => germ.Transform.LocalScale = rest);
    }

    protected override void OnStep(int step, bool cue)
    {
        var at = OnChart[step];
        if (chartGlow != null) ((RectTransform)chartGlow.Transform).AnchoredPosition = at;
        if (mirrorMark != null) ((RectTransform)mirrorMark.Transform).AnchoredPosition = OnMirror[step];
        if (brush != null)
        {
            bool left = step % 2 == 0;
            brush.Transform.LocalScale = new Vector3(left ? -1 : 1, 1, 1);
        }
        for (int z = 0; z < step; z++) foreach (var g in germs[z]) RoutineUi.SetAlpha(g, 0);
        if (cue)
        {
            glowPop = 1;
            hop = Calm ? 0 : 1;
        }
        PlaceBrush(0);
    }

    void PlaceBrush(float t)
    {
        if (brush == null) return;
        int step = StepIndex;
        bool left = step % 2 == 0;
        // The brush's head is at its left end, a third of its length from the middle; flipped for a left zone, the
        // handle then points out to the left, and the head sits on the zone either way.
        var circle = Calm ? Vector2.Zero : new Vector2(MathF.Cos(t * 14f), MathF.Sin(t * 14f)) * 14f;
        ((RectTransform)brush.Transform).AnchoredPosition = OnBuddy[step] * 500f / 560f + (left ? -1 : 1) * new Vector2(73, 0) + circle;
    }

    protected override void Animate(float dt)
    {
        motionTime += dt;
        PlaceBrush(motionTime);
        // The zone under way loses its germs as its half minute passes.
        int step = StepIndex;
        float left = 1f - clock!.StepElapsed / ZoneSeconds;
        foreach (var g in germs[step]) RoutineUi.SetAlpha(g, left);
        // With reduced motion (which may be switched on mid-routine) the arrow and the germs stand still, upright.
        bool calm = Calm;
        if (motionArrow != null) motionArrow.Transform.LocalEulerAngles = new Vector3(0, 0, calm ? 0 : -motionTime * 200f);
        foreach (var list in germs)
            for (int i = 0; i < list.Count; i++)
                list[i].Transform.LocalEulerAngles = new Vector3(0, 0, calm ? 0 : 8f * MathF.Sin(motionTime * 3f + i * 1.7f));
        if (chartGlow != null)
        {
            glowPop = Math.Max(0, glowPop - dt * 2.5f);
            float k = 1f + 0.35f * glowPop;
            chartGlow.Transform.LocalScale = new Vector3(k, k, 1);
            if (mirrorMark != null) mirrorMark.Transform.LocalScale = new Vector3(k, k, 1);
        }
        if (buddy != null)
        {
            hop = Math.Max(0, hop - dt * 2.5f);
            ((RectTransform)buddy.Transform).AnchoredPosition = buddyAt + new Vector2(0, 40f * MathF.Sin(hop * MathF.PI));
        }
        ShowMirror();
    }

    /// <summary>The camera picture as a mirror: flipped left to right, covering the frame along its shorter side.</summary>
    void ShowMirror()
    {
        if (mirror == null || webcamTexture is not { IsPlaying: true } cam) return;
        mirror.Texture = cam.Texture;
        mirror.Enabled = cam.Texture != null;
        mirror.RectTransform.SizeDelta = PhotoFrameManager.PreviewSize(cam.Width, cam.Height, new Vector2(480, 480));
        mirror.Transform.LocalScale = new Vector3(-1, cam.VideoVerticallyMirrored ? -1 : 1, 1);
        mirror.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -cam.VideoRotationAngle * MathF.PI / 180f);
    }

    protected override void OnFinished()
    {
        foreach (var list in germs) foreach (var g in list) RoutineUi.SetAlpha(g, 0);
        StopCamera();
    }

    void StopCamera()
    {
        webcamTexture?.Stop();
        webcamTexture = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopCamera();
    }
}
