/*
 * Moves one sticker with the pointer and decides on release whether it snaps to its outline or
 * slides home. Init must run first: it hooks the pointer events, works out the snapped size and
 * records the place to return to. From then on the state field steers everything, since the
 * pointer handlers, the wiggle and the slide back each test it before acting. The pivot is shared
 * too: WaitAnim moves it to the bottom edge, and code that measures or stores a position centres
 * it first. A correct drop ends with a call to the manager's CheckGameEnded.
 */
using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// One sticker of the tray: the child drags it onto its outline. Dropped within <see cref="targetDistance"/> it
/// snaps in, the outline shows the finished picture and the sticker pops and fades; dropped elsewhere it slides
/// back to its place in the tray.
/// </summary>
public class Sticker : Component
{
    public StickerManager? stickerManager;
    public AudioClip? sound;
    /// <summary>
    /// A press leads from wait to onDrag; release leads to solved, or through onDragWait and
    /// onWrong back to wait. DelightSubject reads this field as well, to tell finished stickers
    /// from those ready to be picked up.
    /// </summary>
    public StickerState state = StickerState.wait;
    public float targetSize;
    public Vector2 effectOffset;
    public Vector2 startPos;
    public SceneObject? target;
    public Sprite? correctImage;
    public RectTransform? rect;
    public Vector2 offset;
    public const float targetDistance = 2.1f;
    public const float onDragWaitTime = 0.1f;

    // Size against the outline: a little larger, so the sticker covers the outline's edge.
    const float TargetFit = 1.07f;
    // A wiggle swings the scale 3 % above its rest and back, with the punch curve.
    const float WiggleAmount = 0.03f;
    const float WiggleSeconds = 1.5f;

    EventTrigger? trigger;
    Image? image;

    static string SoundPath(string name) => ListDataManager.GetResourceContentsPath(ResourceTypes.SOUND) + name;

    Vector2 Position2D => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>
    /// Without a target the point is infinitely far away, so IsOnTarget is false and the sticker
    /// goes back to the tray.
    /// </summary>
    Vector2 TargetPosition => target == null ? new Vector2(float.PositiveInfinity) : new Vector2(target.Position.X, target.Position.Y);

    /// <summary>The snap rule: strictly closer than <see cref="targetDistance"/>.</summary>
    public static bool IsOnTarget(Vector2 stickerPos, Vector2 targetPos) => Vector2.Distance(stickerPos, targetPos) < targetDistance;

    public IEnumerator Init()
    {
        stickerManager = GetComponentInParent<StickerManager>();
        trigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, OnMouseDown);
        trigger.AddListener(EventTriggerType.Drag, OnMouseDrag);
        trigger.AddListener(EventTriggerType.PointerUp, OnMouseUp);
        image = GetComponent<Image>();

        rect = Transform as RectTransform;
        // The ratio of widths, enlarged by TargetFit: an outline 150 wide and a sticker 100 wide
        // give 1.5 * 1.07 = 1.605.
        if (rect != null && target?.Transform is RectTransform targetRect)
            targetSize = UiPlacement.Size(targetRect).X / UiPlacement.Size(rect).X * TargetFit;
        else
            Log.Error($"[Error] Sticker {SceneObject.Path}: needs a rect transform and a target with one");

        yield return null;
        // The first sticker's wiggle may have moved its pivot to the bottom this very frame; the place to come
        // back to is the centre's.
        bool atBottom = rect != null && rect.Pivot.Y == 0f;
        // The position read is the pivot's, so it is centred for the reading and then put back at
        // the bottom for a wiggle that is still running.
        SetPivotCenter();
        startPos = Position2D;
        if (atBottom) SetPivotBottom();
    }

    /// <summary>
    /// Accepts a press at rest or in the short pause after a missed drop; a solved sticker or one
    /// sliding back is left alone.
    /// </summary>
    public void OnMouseDown(PointerEventData? eventData)
    {
        QLSoundManager.Instance.PlaySound(SoundPath("select"), 1f);
        if (state != StickerState.wait && state != StickerState.onDragWait) return;
        state = StickerState.onDrag;
        SetPivotCenter();
        // Keeps the grabbed point under the pointer, and is taken after centring because the pivot
        // change moves the position. Sticker at (3, 2) and pointer at (3.4, 1.9) give (-0.4, 0.1);
        // with the pointer at (5, 3) the sticker goes to (4.6, 3.1).
        offset = Position2D - GetMouseWorldPos();
    }

    public void OnMouseDrag(PointerEventData? eventData)
    {
        if (state != StickerState.onDrag || rect == null) return;
        var p = GetMouseWorldPos() + offset;
        UiPlacement.SetWorldPosition(rect, new Vector3(p, 0f));
        // Tested after the move, so the size already shows whether letting go here would snap.
        float s = IsOnTarget(Position2D, TargetPosition) ? targetSize : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    public void OnMouseUp(PointerEventData? eventData)
    {
        if (state != StickerState.onDrag) return;
        SetPivotCenter();
        if (IsOnTarget(Position2D, TargetPosition))
        {
            // Set before the animation starts, so later presses and drags fail their state tests
            // while it plays.
            state = StickerState.solved;
            StartTask(OnCorrect());
        }
        else
        {
            StartTask(OnWorng());
        }
    }

    /// <summary>One wiggle, ended early once the child takes the sticker.</summary>
    public IEnumerator WaitAnim()
    {
        // Scaling from the bottom edge makes the sticker grow upwards from its base. The pivot
        // stays there afterwards, until a press or Init centres it.
        SetPivotBottom();
        var wiggle = Tween.Float(this, 0f, 1f, WiggleSeconds, p =>
        {
            float v = 1f + WiggleAmount * p;
            Transform.LocalScale = new Vector3(v, v, 1f);
        }).SetEase(Ease.Punch).SetId("sticker_wiggle");
        while (true)
        {
            if (state != StickerState.wait)
            {
                // A wiggle left running would keep overwriting the scale that OnMouseDrag sets.
                wiggle.Cancel();
                yield break;
            }
            if (wiggle.IsDone)
            {
                yield return null;
                yield break;
            }
            yield return null;
        }
    }

    public Vector2 GetMouseWorldPos()
    {
        var camera = Camera.Main;
        var mouse = Input.MousePosition;
        // Without a main camera the result is the raw screen point, not a world position.
        if (camera == null) return mouse;
        var w = camera.ScreenToWorldPoint(new Vector3(mouse, 0f));
        return new Vector2(w.X, w.Y);
    }

    public IEnumerator OnCorrect()
    {
        if (rect != null && target != null) UiPlacement.SetWorldPosition(rect, new Vector3(TargetPosition, 0f));
        // OnMouseDown plays its sound before testing the state, so the state alone would not
        // silence presses on a solved sticker.
        if (trigger != null) trigger.Enabled = false;
        if (target?.GetComponent<Image>() is { } outline) outline.Sprite = correctImage;
        QLSoundManager.Instance.PlaySound(SoundPath("right"), 1f);

        // The tweens run on their own, so each is paired with a wait of the same length to play
        // them in turn. With targetSize 1.605 the scale rises to 1.926, returns, and then the
        // sticker fades to uncover the picture now on the outline.
        Tween.Float(this, targetSize, targetSize * 1.2f, 0.2f, Scale).SetEase(Ease.OutCirc);
        yield return Wait.Seconds(0.2f);
        Tween.Float(this, targetSize * 1.2f, targetSize, 0.2f, Scale).SetEase(Ease.InCirc);
        yield return Wait.Seconds(0.2f);
        Tween.Float(this, 1f, 0f, 0.2f, a => { if (image != null) image.Color = new Color(1f, 1f, 1f, a); });
        yield return Wait.Seconds(0.2f);

        if (image != null) image.Enabled = false;
        // Called after the 0.6 seconds of animation, so the manager's check does not cut into the
        // last sticker's pop.
        stickerManager?.CheckGameEnded();
        yield return null;
    }

    void Scale(float s) => Transform.LocalScale = new Vector3(s, s, 1f);

    /// <summary>
    /// For onDragWaitTime the child may grab the sticker again, which ends this task without the
    /// wrong sound. After that, presses are ignored until the sticker is home.
    /// </summary>
    public IEnumerator OnWorng()
    {
        state = StickerState.onDragWait;
        yield return Wait.Seconds(onDragWaitTime);
        if (state == StickerState.onDrag) yield break;

        QLSoundManager.Instance.PlaySound(SoundPath("wrong"), 1f);
        state = StickerState.onWrong;
        while (true)
        {
            var p = Position2D;
            // Each frame covers a fifth of the remaining way and so never quite arrives; within
            // 0.1 the sticker is put exactly on startPos. From 5 units away that takes 18 frames,
            // as 5 * 0.8^18 is about 0.09.
            if (Vector2.Distance(p, startPos) <= 0.1f)
            {
                if (rect != null) UiPlacement.SetWorldPosition(rect, new Vector3(startPos, 0f));
                state = StickerState.wait;
                yield break;
            }
            if (rect != null) UiPlacement.SetWorldPosition(rect, new Vector3(Vector2.Lerp(p, startPos, 0.2f), 0f));
            yield return null;
        }
    }

    public void SetPivotBottom()
    {
        if (rect != null && rect.Pivot.Y != 0f) UiPlacement.SetPivotY(rect, 0f);
    }

    /// <summary>
    /// Reverses SetPivotBottom and nothing else: a pivot whose Y is not 0 is kept, so repeated
    /// calls change nothing.
    /// </summary>
    public void SetPivotCenter()
    {
        if (rect != null && rect.Pivot.Y == 0f) UiPlacement.SetPivotY(rect, 0.5f);
    }

    protected override void OnDestroy() => Tween.CancelAll();
}
