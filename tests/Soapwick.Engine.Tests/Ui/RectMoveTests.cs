/*
 * Checks that a position written from code is carried back into the anchored position, so that
 * later layout passes keep it instead of restoring the old place.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Ui;

public class RectMoveTests
{
    [Fact]
    public void A_rectangle_moved_by_code_stays_where_it_was_put_through_later_layouts()
    {
        using var h = Harness.Boot();
        var canvas = UiScene.Canvas();
        var rt = UiScene.Rect(canvas.SceneObject, "Sticker", new Vector2(100, 50), new Vector2(80, 80));
        h.Frames(2);
        var laidOut = rt.Position;

        rt.Position = laidOut + new Vector3(30, -20, 0);   // a drag in world units
        h.Frames(2);
        Assert.Equal(laidOut + new Vector3(30, -20, 0), rt.Position);
        // The move shows up one to one in canvas units: 100 + 30 and 50 - 20.
        Assert.Equal(new Vector2(130, 30), rt.AnchoredPosition);

        rt.LocalPosition += new Vector3(-30, 20, 0);        // a shake frame back to the start
        h.Frames(2);
        Assert.Equal(laidOut, rt.Position);
        Assert.Equal(new Vector2(100, 50), rt.AnchoredPosition);
    }
}
