using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// Added to each activity by its host, on top of the activity's own behaviour (it never touches the game's state):
/// <list type="bullet">
/// <item>an idle hint — after <see cref="IdleSeconds"/> without a touch, a pointing hand picks up a see-through copy of
/// the tool and slides it to the nearest piece that still needs it, twice (once with reduced motion), then fades;
/// any touch hides it at once. It is drawn on a canvas of its own that takes no pointer events and has no
/// colliders, so it cannot press, drag or touch anything;</item>
/// <item>a reaction to each piece the activity finishes — a short squash and stretch of what the piece belongs to,
/// and a giggle, squeak or twinkle, never two reaction sounds at once.</item>
/// </list>
/// </summary>
public class ActivityDelight : Component
{
    public const float IdleSeconds = 5f;
    public const float SlideSeconds = 1.2f;
    public const float ReactionSeconds = 0.36f;
    public const string HandSprite = "_common/images/delight/hint_hand";
    /// <summary>The fingertip in the hand picture, as a fraction of its size from the bottom-left.</summary>
    static readonly Vector2 Fingertip = new(62f / 180f, 1f - 14f / 220f);

    DelightSubject? subject;
    float idle;
    FrameTask? corHint;
    SceneObject? hintCanvas;
    Image? hand, ghost;
    Vector2 ghostSize;
    readonly HashSet<SceneObject> done = new();
    readonly Dictionary<SceneObject, Vector3> restScale = new();
    readonly List<TweenHandle> reactions = new();
    float soundFreeAt;

    /// <summary>True while the hint shows.</summary>
    public bool IsHintShowing => hintCanvas is { ActiveSelf: true };

    /// <summary>Pieces finished since the activity started (each reacted to once).</summary>
    public int Reactions { get; private set; }

    /// <summary>Reaction sounds started; at most one plays at a time.</summary>
    public int ReactionSounds { get; private set; }

    protected override void Start()
    {
        subject = DelightSubject.For(SceneObject);
        if (subject == null) { Enabled = false; return; }
        foreach (var p in subject.Pieces()) if (p.Done) done.Add(p.Target);
        BuildHint();
    }

    protected override void Update()
    {
        if (subject == null) return;
        React();
        if (Input.TouchCount > 0 || Input.GetMouseButton(0))
        {
            idle = 0;
            HideHint();
            return;
        }
        if (corHint != null) return;
        idle += Time.DeltaTime;
        if (idle >= IdleSeconds && !BaseFramework.isTouchBen && NextGesture() != null) corHint = StartTask(CorHint());
    }

    // ---- reactions ----

    void React()
    {
        foreach (var piece in subject!.Pieces())
        {
            if (!piece.Done || !done.Add(piece.Target)) continue;
            Reactions++;
            if (subject.ReactorFor(piece.Target) is { } reactor && reactor.ActiveInHierarchy) Squash(reactor);
            PlayReactionSound();
        }
    }

    void Squash(SceneObject reactor)
    {
        var t = reactor.Transform;
        if (!restScale.TryGetValue(reactor, out var rest)) restScale[reactor] = rest = t.LocalScale;
        // Squash wide and low, stretch tall and thin, settle: the volume stays about the same.
        reactions.Add(Tween.Float(this, 0f, 1f, ReactionSeconds, p =>
        {
            if (!reactor) return;
            float s = 0.14f * MathF.Sin(p * MathF.PI * 2f) * (1f - p);
            t.LocalScale = new Vector3(rest.X * (1f + s), rest.Y * (1f - s), rest.Z);
        }).OnComplete(() => { if (reactor) t.LocalScale = rest; }));
    }

    void PlayReactionSound()
    {
        if (Time.RealtimeSinceStartup < soundFreeAt) return;
        var clip = QLResourceLoader.Load<AudioClip>(subject!.Sound);
        if (clip == null) return;
        soundFreeAt = Time.RealtimeSinceStartup + Math.Max(0.1f, clip.Length);
        ReactionSounds++;
        QLSoundManager.Instance.PlaySound(clip, 0.8f);
    }

    // ---- idle hint ----

    /// <summary>The tool to pick up and the piece to take it to: the open piece nearest its tool.</summary>
    (SceneObject Tool, SceneObject Target)? NextGesture()
    {
        (SceneObject, SceneObject)? best = null;
        float bestDistance = float.MaxValue;
        foreach (var p in subject!.Pieces())
        {
            if (p.Done || p.Tool is not { ActiveInHierarchy: true } tool || !p.Target.ActiveInHierarchy) continue;
            float d = Vector2.Distance(ScreenPoint(tool), ScreenPoint(p.Target));
            if (d < bestDistance) { bestDistance = d; best = (tool, p.Target); }
        }
        return best;
    }

    IEnumerator CorHint()
    {
        int slides = MotionSettings.ReducedMotion ? 1 : 2;
        for (int i = 0; i < slides; i++)
        {
            if (NextGesture() is not { } gesture) break;
            ShowAt(gesture.Tool);
            var from = ScreenPoint(gesture.Tool);
            var to = ScreenPoint(gesture.Target);
            yield return Fade(0f, 1f, 0.25f);
            float t = 0;
            while (t < SlideSeconds)
            {
                t += Time.DeltaTime;
                float e = Smooth(Math.Min(1f, t / SlideSeconds));
                Place(Vector2.Lerp(from, to, e));
                yield return null;
            }
            yield return Wait.Seconds(0.35f);
            yield return Fade(1f, 0f, 0.25f);
        }
        // Shown; the next one waits for another stretch without a touch.
        idle = 0;
        corHint = null;
        hintCanvas?.SetActive(false);
    }

    static float Smooth(float x) => x * x * (3f - 2f * x);

    IEnumerator Fade(float from, float to, float seconds)
    {
        float t = 0;
        while (t < seconds)
        {
            t += Time.DeltaTime;
            SetAlpha(from + (to - from) * Math.Min(1f, t / seconds));
            yield return null;
        }
    }

    void SetAlpha(float a)
    {
        if (hand != null) hand.Color = new Color(1, 1, 1, a);
        if (ghost != null) ghost.Color = new Color(1, 1, 1, 0.6f * a);
    }

    void HideHint()
    {
        if (corHint != null) { StopTask(corHint); corHint = null; }
        hintCanvas?.SetActive(false);
    }

    void BuildHint()
    {
        hintCanvas = new SceneObject("IdleHint", rectTransform: true);
        hintCanvas.SetParent(SceneObject, worldPositionStays: false);
        var canvas = hintCanvas.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 900;
        ghost = Picture("Tool", null);
        hand = Picture("Hand", QLResourceLoader.Load<Sprite>(HandSprite));
        hintCanvas.SetActive(false);
    }

    Image Picture(string name, Sprite? sprite)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.SetParent(hintCanvas!, worldPositionStays: false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    void ShowAt(SceneObject tool)
    {
        // Sized by the window's short side, so a tall window does not make the hand bigger than what it carries.
        float h = Math.Min(Screen.Width, Screen.Height);
        var (toolSprite, toolSize) = OnScreen(tool);
        ghostSize = toolSprite == null ? Vector2.Zero : Fit(toolSprite, Math.Clamp(Math.Max(toolSize.X, toolSize.Y), 0.08f * h, 0.3f * h));
        // The hand is about as tall as the tool it carries is long.
        float handHeight = Math.Clamp(Math.Max(ghostSize.X, ghostSize.Y), 0.12f * h, 0.26f * h);
        if (ghost != null)
        {
            ghost.Sprite = toolSprite;
            ghost.Enabled = toolSprite != null;
            ((RectTransform)ghost.Transform).SizeDelta = ghostSize;
        }
        if (hand != null) ((RectTransform)hand.Transform).SizeDelta = new Vector2(handHeight * 180f / 220f, handHeight);
        SetAlpha(0);
        Place(ScreenPoint(tool));
        hintCanvas?.SetActive(true);
    }

    static Vector2 Fit(Sprite s, float side)
    {
        float w = s.TextureRect.Width, h = s.TextureRect.Height;
        float k = side / Math.Max(1f, Math.Max(w, h));
        return new Vector2(w * k, h * k);
    }

    /// <summary>The tool's picture and its size on the screen in pixels.</summary>
    static (Sprite? Sprite, Vector2 Size) OnScreen(SceneObject tool)
    {
        if (tool.GetComponentInChildren<SpriteRenderer>() is { Sprite: { } sprite } renderer && Camera.Main is { } camera)
        {
            var scale = renderer.Transform.LossyScale;
            var units = new Vector2(sprite.TextureRect.Width * Math.Abs(scale.X), sprite.TextureRect.Height * Math.Abs(scale.Y)) / sprite.PixelsPerUnit;
            return (sprite, units / camera.UnitsPerPixel);
        }
        if (tool.GetComponentInChildren<Image>() is { Sprite: { } picture } image && image.Transform is RectTransform rt)
        {
            var r = UiGeometry.ScreenRect(rt);
            return (picture, new Vector2(r.Width, r.Height));
        }
        return (null, Vector2.Zero);
    }

    /// <summary>The tool's copy centred on <paramref name="screen"/>, the fingertip under its middle as if holding it.</summary>
    void Place(Vector2 screen)
    {
        float scale = hintCanvas?.GetComponent<Canvas>()?.ScaleFactor is float f && f > 0 ? f : 1f;
        var p = screen / scale;
        if (ghost != null) ((RectTransform)ghost.Transform).AnchoredPosition = p;
        if (hand != null)
        {
            var rt = (RectTransform)hand.Transform;
            var hold = p - new Vector2(0, 0.2f * ghostSize.Y / scale);
            rt.AnchoredPosition = hold + rt.SizeDelta * (new Vector2(0.5f, 0.5f) - Fingertip);
        }
    }

    /// <summary>Where an object shows on the screen (pixels, origin bottom-left).</summary>
    static Vector2 ScreenPoint(SceneObject o)
    {
        if (o.Transform is RectTransform rt && o.GetComponentInParent<Canvas>() != null)
            return UiGeometry.ScreenRect(rt).Center;
        var camera = Camera.Main;
        var w = o.Transform.Position;
        if (camera == null) return new Vector2(w.X, w.Y);
        var s = camera.WorldToScreenPoint(w);
        return new Vector2(s.X, s.Y);
    }

    protected override void OnDestroy()
    {
        foreach (var r in reactions) r.Cancel();
        foreach (var (o, scale) in restScale) if (o) o.Transform.LocalScale = scale;
    }
}
