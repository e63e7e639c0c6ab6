using System.Numerics;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>World positions and pivots of UI rectangles; a rect transform moved by code keeps its anchored
/// position in step, so the layout leaves it where it was put.</summary>
static class UiPlacement
{
    public static Vector2 Size(RectTransform rt) =>
        rt.Rect.Width > 0 || rt.Rect.Height > 0 ? new Vector2(rt.Rect.Width, rt.Rect.Height) : rt.SizeDelta;

    public static void SetWorldPosition(RectTransform rt, Vector3 world) => rt.Position = world;

    /// <summary>Moves the pivot's y, shifting the anchored position so the rectangle stays where it is.</summary>
    public static void SetPivotY(RectTransform rt, float pivotY)
    {
        float dy = (pivotY - rt.Pivot.Y) * Size(rt).Y;
        rt.Pivot = new Vector2(0.5f, pivotY);
        rt.LocalPosition += new Vector3(0, dy, 0); // moves the anchored position with it
    }
}
