using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.Framework;

/// <summary>Records what the framework forwards to a touchable object.</summary>
sealed class RecordingTool : QLBaseInteractive
{
    public int Began, Moved, Ended;
    public override void TouchBegenEvent() => Began++;
    public override void TouchMovedEvent()
    {
        Moved++;
        Transform.Position = new Vector3(BaseFramework.curTouchPos, 0f);
    }
    public override void TouchEndedEvent() => Ended++;
}

/// <summary>A 1560×720 screen, the main camera at the origin (5 units half-height), a framework controller and a
/// 2×2 tool at the world origin (the screen's centre, 780, 360).</summary>
sealed class TouchFixture : IDisposable
{
    public readonly Harness H;
    public readonly RecordingTool Tool;
    public readonly BaseFramework Framework;

    public TouchFixture()
    {
        H = AppBoot.Boot();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var tool = new SceneObject("Tool");
        tool.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        Tool = tool.AddComponent<RecordingTool>();
        Framework = new SceneObject("Controller").AddComponent<BaseFramework>();
        H.Frames(1);
    }

    public static readonly Vector2 Centre = new(780, 360);
    public static readonly Vector2 Empty = new(300, 600);

    /// <summary>One frame with the given touches.</summary>
    public void Touches(params Touch[] touches)
    {
        H.Input.Enqueue(f => f.Touches.AddRange(touches));
        H.Frames(1);
    }

    public static Touch T(int finger, TouchPhase phase, Vector2 pos) => new(finger, phase, pos);

    public void Dispose() => H.Dispose();
}
