using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// An orthographic camera looking down the z axis. <see cref="OrthographicSize"/> is half the height of the view
/// in world units; the width follows the screen's aspect, unless <see cref="MinAspect"/> keeps a width on screen. The
/// camera of the object tagged "MainCamera" is the main one.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize { get; set; } = 5f;
    /// <summary>The narrowest width-to-height ratio whose whole width stays in view: on a screen narrower than this the
    /// view grows taller (the picture smaller) so that 2 × <see cref="OrthographicSize"/> × MinAspect world units
    /// still fit across. 0 lets the width follow the screen, cutting the sides of a narrow screen.</summary>
    public float MinAspect { get; set; }
    /// <summary>World units across the screen's shorter side (0 for none): the view keeps that many units on the short
    /// side of any window, so what it shows keeps its size relative to the short side and a longer side shows more.
    /// When set, it takes the place of <see cref="OrthographicSize"/> and <see cref="MinAspect"/>.</summary>
    public float ShortSide { get; set; }
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera, in hierarchy order, whose object is tagged "MainCamera".</summary>
    public static Camera? Main => EngineRuntime.Current?.Components.InHierarchyOrder<Camera>().FirstOrDefault(c => c.Tag == MainCameraTag);

    static Vector2 ScreenSize => EngineRuntime.Current is { } rt ? new Vector2(rt.Screen.Width, rt.Screen.Height) : new Vector2(1560, 720);

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * ViewHalfHeight / ScreenSize.Y;

    /// <summary>Half the height of the view in world units: <see cref="OrthographicSize"/>, or more on a screen
    /// narrower than <see cref="MinAspect"/>.</summary>
    public float ViewHalfHeight
    {
        get
        {
            var size = ScreenSize;
            float aspect = size.Y > 0 ? size.X / size.Y : 1f;
            if (ShortSide > 0) return aspect >= 1f ? ShortSide / 2f : ShortSide / 2f / aspect;
            return MinAspect > 0 && aspect < MinAspect ? OrthographicSize * MinAspect / aspect : OrthographicSize;
        }
    }

    /// <summary>Half the width of the view in world units.</summary>
    public float ViewHalfWidth
    {
        get
        {
            var size = ScreenSize;
            return ViewHalfHeight * (size.Y > 0 ? size.X / size.Y : 1f);
        }
    }

    /// <summary>The view's world rectangle (its centre is the camera's position).</summary>
    public Rect ViewRect
    {
        get
        {
            var p = Transform.Position;
            float hw = ViewHalfWidth, hh = ViewHalfHeight;
            return new Rect(p.X - hw, p.Y - hh, 2f * hw, 2f * hh);
        }
    }

    /// <summary>Screen pixels (origin bottom-left) to a world point on the camera's z plane offset by <c>screen.Z</c>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = ScreenSize;
        var p = Transform.Position;
        float upp = UnitsPerPixel;
        return new Vector3(p.X + (screen.X - size.X / 2f) * upp, p.Y + (screen.Y - size.Y / 2f) * upp, p.Z + screen.Z);
    }

    /// <summary>A world point to screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = ScreenSize;
        var p = Transform.Position;
        float upp = UnitsPerPixel;
        return new Vector3(size.X / 2f + (world.X - p.X) / upp, size.Y / 2f + (world.Y - p.Y) / upp, world.Z - p.Z);
    }
}
