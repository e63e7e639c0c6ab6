using System.Collections;
using System.Numerics;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// Base of every activity controller: each frame it reads the touch screen, finds the touchable object under a
/// finger when it goes down, and forwards begin, move and end to it for as long as that finger stays down.
/// An object held by one finger cannot be taken by another until every finger is off the screen.
/// </summary>
public class BaseFramework : Component
{
    /// <summary>Fingers tracked; ids are the platform's and index <see cref="hits"/> directly.</summary>
    public const int MaxFingers = 20;

    /// <summary>True: touch input is ignored entirely (during an activity's animations, while a popup is open).</summary>
    public static bool isTouchBen;
    /// <summary>True: on the next frame all touch state is dropped instead of reading input; then it clears.</summary>
    public static bool isTouchClear;
    /// <summary>World position of the touch processed last, whatever the finger.</summary>
    public static Vector2 curTouchPos;

    [ProcessStateReset]
    internal static void ResetTouchState()
    {
        isTouchBen = isTouchClear = false;
        curTouchPos = Vector2.Zero;
    }

    protected RaycastHit2D[] hits = new RaycastHit2D[MaxFingers];
    protected RaycastHit2D hit;
    protected RaycastHit2D hitDummy;
    protected List<SceneObject> touchObjs = new();
    protected Vector3 screenBoundMin;
    protected Vector3 screenBoundMax;
    protected ActivityLoader? activityLoader;

    /// <summary>Creation step; subclasses call it first from their own.</summary>
    protected override void Awake()
    {
        activityLoader = SceneObject.Find("ActivityRoot")?.GetComponent<ActivityLoader>();
        hits = new RaycastHit2D[MaxFingers];
        touchObjs = new List<SceneObject>();
        isTouchBen = false;
        isTouchClear = false;
        screenBoundMin = new Vector3(0.1f * Screen.Width, 0.1f * Screen.Height, 0f);
        screenBoundMax = new Vector3(0.95f * Screen.Width, 0.95f * Screen.Height, 0f);
    }

    protected override void Update()
    {
        if (isTouchClear)
        {
            isTouchClear = false;
            TouchClear();
        }
        else
        {
            InputTouch();
        }
    }

    protected void TouchClear()
    {
        touchObjs.Clear();
        for (int i = 0; i < hits.Length; i++) hits[i] = hitDummy;
    }

    /// <summary>Switches input off for <paramref name="time"/> seconds of scaled time.</summary>
    public static void TouchBen(float time)
    {
        isTouchBen = true;
        StaticTaskRunner.DoTask(CorTouchBen(time));
    }

    static IEnumerator CorTouchBen(float time)
    {
        yield return Wait.Seconds(time);
        isTouchBen = false;
    }

    protected void InputTouch()
    {
        if (isTouchBen) return;
        if (Input.TouchCount == 0)
        {
            TouchClear();
            return;
        }
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            // Ids past the array bound are not tracked at all.
            if (touch.FingerId < 0 || touch.FingerId >= MaxFingers) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Began: OnTouchBegin(touch); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: OnTouchDrag(touch); break;
                case TouchPhase.Ended: OnTouchEnd(touch); break;
                    // A cancelled finger gets no call; what it holds stays held until all fingers are lifted.
            }
        }
    }

    /// <summary>Clamps a screen point into the 10 %..95 % band, converts it to the world and stores it in
    /// <see cref="curTouchPos"/>.</summary>
    protected Vector2 ScreenToWorld(Vector2 screen)
    {
        float x = Math.Clamp(screen.X, screenBoundMin.X, screenBoundMax.X);
        float y = Math.Clamp(screen.Y, screenBoundMin.Y, screenBoundMax.Y);
        var camera = Camera.Main;
        var world = camera != null ? camera.ScreenToWorldPoint(new Vector3(x, y, 0f)) : new Vector3(x, y, 0f);
        curTouchPos = new Vector2(world.X, world.Y);
        return curTouchPos;
    }

    protected void OnTouchBegin(Touch touch)
    {
        var world = ScreenToWorld(touch.Position);
        hit = Physics2D.Raycast(world, Vector2.Zero);
        hits[touch.FingerId] = hit;
        if (hit.Collider == null) return;

        var obj = hit.Collider.SceneObject;
        if (touchObjs.Contains(obj))
        {
            hits[touch.FingerId] = hitDummy;
            return;
        }
        touchObjs.Add(obj);
        obj.GetComponent<QLBaseInteractive>()?.TouchBegenEvent();
    }

    protected void OnTouchDrag(Touch touch)
    {
        ScreenToWorld(touch.Position);
        Interactive(hits[touch.FingerId])?.TouchMovedEvent();
    }

    protected void OnTouchEnd(Touch touch)
    {
        var held = hits[touch.FingerId];
        var interactive = Interactive(held);
        if (interactive == null) return;
        interactive.TouchEndedEvent();
        touchObjs.Remove(held.Collider!.SceneObject);
    }

    static QLBaseInteractive? Interactive(RaycastHit2D h) =>
        h.Collider is { } c && c.SceneObject ? c.SceneObject.GetComponent<QLBaseInteractive>() : null;

    // ---- the mouse variant: one pointer from the left button, using the single hit ----

    protected void InputTouchEditor()
    {
        if (isTouchBen) return;
        if (Input.GetMouseButtonDown(0)) OnTouchBegin();
        else if (Input.GetMouseButton(0)) OnTouchDrag();
        else if (Input.GetMouseButtonUp(0)) OnTouchEnd();
    }

    protected void OnTouchBegin()
    {
        var world = ScreenToWorld(Input.MousePosition);
        hit = Physics2D.Raycast(world, Vector2.Zero);
        if (hit.Collider == null) return;
        var obj = hit.Collider.SceneObject;
        if (touchObjs.Contains(obj))
        {
            hit = hitDummy;
            return;
        }
        touchObjs.Add(obj);
        obj.GetComponent<QLBaseInteractive>()?.TouchBegenEvent();
    }

    protected void OnTouchDrag()
    {
        ScreenToWorld(Input.MousePosition);
        Interactive(hit)?.TouchMovedEvent();
    }

    protected void OnTouchEnd()
    {
        var interactive = Interactive(hit);
        if (interactive == null) return;
        interactive.TouchEndedEvent();
        touchObjs.Remove(hit.Collider!.SceneObject);
    }
}
