using System.Numerics;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>World positions and pivots of UI rectangles. The UI layout writes a rect transform's local position from
/// its anchored position every frame, so moving a sticker means moving its anchored position; the local position is
/// updated at once as well, so the new place reads back in the same frame.</summary>
static class UiPlacement
{
    public static Vector2 Size(RectTransform rt) =>
        rt.Rect.Width > 0 || rt.Rect.Height > 0 ? new Vector2(rt.Rect.Width, rt.Rect.Height) : rt.SizeDelta;

    public static void SetWorldPosition(RectTransform rt, Vector3 world)
    {
        var local = rt.Parent == null ? world : rt.Parent.InverseTransformPoint(world);
        var now = rt.LocalPosition;
        rt.AnchoredPosition += new Vector2(local.X - now.X, local.Y - now.Y);
        rt.LocalPosition = local;
    }

    /// <summary>Moves the pivot's y, shifting the anchored position so the rectangle stays where it is.</summary>
    public static void SetPivotY(RectTransform rt, float pivotY)
    {
        float dy = (pivotY - rt.Pivot.Y) * Size(rt).Y;
        rt.Pivot = new Vector2(0.5f, pivotY);
        rt.AnchoredPosition += new Vector2(0, dy);
        rt.LocalPosition += new Vector3(0, dy, 0);
    }
}
