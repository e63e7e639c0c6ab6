/*
 * Checks which collider a point or ray query finds, and in what order when several overlap.
 * Overlaps are ranked by sorting layer, then by order within the layer, then by place in the
 * hierarchy, whereas a ray with a direction ranks by distance. Square builds most of the shapes,
 * and the queries follow without advancing a frame, so changes to transforms and enabled flags
 * must show at once.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class PointQueryTests : IDisposable
{
    readonly Harness h = Harness.Boot();

    /// <summary>
    /// Layers are listed from back to front. The harness field is initialised before this body
    /// runs, so the engine is already booted here.
    /// </summary>
    public PointQueryTests() => SortingLayers.Define("Back", "Default", "Front");

    public void Dispose()
    {
        // The layer list is static and outlives the test, so it is cut back to the single default
        // layer.
        SortingLayers.Define("Default");
        h.Dispose();
    }

    /// <summary>
    /// The box spans -1 to 1 on both axes around its object. With a null layer no renderer is added
    /// and the order is ignored.
    /// </summary>
    static SceneObject Square(string name, string? layer, int order, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        if (layer != null)
        {
            var r = o.AddComponent<SpriteRenderer>();
            r.SortingLayerName = layer;
            r.SortingOrder = order;
        }
        return o;
    }

    // Two overlapping squares made in the order first, second; null layer: no sprite renderer.
    [Theory]
    [InlineData("Front", 0, "Default", 50, "First")]   // the layer beats the order
    [InlineData("Back", 9, "Default", -9, "Second")]
    [InlineData("Default", 3, "Default", 2, "First")]  // same layer: higher order
    [InlineData("Default", 0, "Default", 0, "Second")] // a tie: the later in hierarchy order
    [InlineData(null, 0, "Default", 0, "Second")]      // no renderer counts as Default, 0
    [InlineData("Default", 1, null, 0, "First")]
    [InlineData("Back", 0, null, 0, "Second")]
    public void The_topmost_collider_under_a_point_wins(string? firstLayer, int firstOrder, string? secondLayer, int secondOrder, string expected)
    {
        Square("First", firstLayer, firstOrder);
        Square("Second", secondLayer, secondOrder);
        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f))?.Name);
        // A ray with no direction acts as a point query and must pick the same collider.
        var hit = Physics2D.Raycast(new Vector2(0.5f, 0.5f), Vector2.Zero);
        Assert.Equal(expected, hit.Collider?.Name);
        // The full list comes topmost first, so its head must agree with the single query.
        Assert.Equal(expected, Physics2D.OverlapPointAll(new Vector2(0.5f, 0.5f))[0].Name);
    }

    [Fact]
    public void On_a_tie_a_child_is_above_its_parent_and_a_later_branch_above_an_earlier_one()
    {
        var parent = Square("Parent", "Default", 0);
        var early = Square("EarlyChild", "Default", 0, parent);
        var late = new SceneObject("LateRoot");
        var deep = Square("DeepInLate", "Default", 0, late);
        // With layer and order equal, what comes later in a depth-first walk lies on top: Parent,
        // EarlyChild, then DeepInLate under the later root.
        Assert.Equal(["DeepInLate", "EarlyChild", "Parent"], Physics2D.OverlapPointAll(Vector2.Zero).Select(c => c.Name));
        // Moved out from under the point, leaving the contest to the parent and its children.
        deep.Transform.LocalPosition = new Vector3(10, 0, 0);
        Square("LaterChild", "Default", 0, parent);
        Assert.Equal("LaterChild", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        // Sibling order decides, not creation order: moving the older child to the end puts it on
        // top.
        early.SetAsLastSibling();
        Assert.Equal("EarlyChild", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_found()
    {
        var top = Square("Top", "Front", 0);
        var under = Square("Under", "Back", 0);
        // Switching off the front square must let the query fall through to the one behind, not
        // return nothing.
        top.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Equal("Under", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        under.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.Zero));
    }

    /// <summary>
    /// Each row is a shape, a point and whether it lies inside. Plain boxes reach 0.5 from the
    /// centre, so 0.65 misses; a parent scale of 3 widens that to 1.5 along x but leaves 0.5 along
    /// y; an offset of 1 moves the span to 0.5 to 1.5.
    /// </summary>
    public static TheoryData<string, float, float, bool> Shapes => new()
    {
        { "box rotated 45", 0.65f, 0f, true },     // the corner reaches 0.707
        { "box plain", 0.65f, 0f, false },
        { "box scaled by parent", 1.4f, 0f, true },
        { "box scaled by parent", 0f, 0.6f, false },
        { "box offset", 1.2f, 0f, true },
        { "box offset", -0.2f, 0f, false },
        { "circle scaled", 0.9f, 0f, true },
        { "circle scaled", 1.1f, 0f, false },
        { "concave notch", 0f, 0.5f, false },      // inside the notch of a U
        { "concave notch", -0.75f, 0.5f, true },  // on a prong
        { "concave notch", 0f, -0.5f, true },     // the base
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Colliders_hold_points_through_their_transforms(string shape, float x, float y, bool inside)
    {
        var o = new SceneObject(shape);
        switch (shape)
        {
            case "box rotated 45":
                o.AddComponent<BoxCollider2D>();
                o.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
                break;
            case "box plain":
                o.AddComponent<BoxCollider2D>();
                break;
            case "box scaled by parent":
            {
                var parent = new SceneObject("Parent");
                parent.Transform.LocalScale = new Vector3(3, 1, 1);
                o.SetParent(parent, worldPositionStays: false);
                o.AddComponent<BoxCollider2D>();
                break;
            }
            case "box offset":
                o.AddComponent<BoxCollider2D>().Offset = new Vector2(1, 0);
                break;
            case "circle scaled":
                o.AddComponent<CircleCollider2D>().Radius = 0.5f;
                // The x scale of 2 takes the radius from 0.5 to 1 along x, so 0.9 is inside and
                // 1.1 outside.
                o.Transform.LocalScale = new Vector3(2, 0.5f, 1);
                break;
            case "concave notch":
                o.AddComponent<PolygonCollider2D>().Points =
                    [new(-1, -1), new(1, -1), new(1, 1), new(0.5f, 1), new(0.5f, 0), new(-0.5f, 0), new(-0.5f, 1), new(-1, 1)];
                break;
        }
        Assert.Equal(inside, Physics2D.OverlapPoint(new Vector2(x, y)) != null);
    }

    [Fact]
    public void A_ray_with_a_direction_hits_the_nearest_collider_along_it()
    {
        var near = Square("Near", null, 0);
        near.Transform.LocalPosition = new Vector3(5, 0, 0);
        var far = new SceneObject("Far");
        far.AddComponent<CircleCollider2D>().Radius = 1;
        far.Transform.LocalPosition = new Vector3(9, 0, 0);

        // The direction has length 2, yet the distance is in world units: the box at x = 5 has its
        // near edge at 4.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(2, 0));
        Assert.Equal("Near", hit.Collider?.Name);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector2(4, 0), hit.Point);
        // A limit of 3.9 ends just short of the edge at 4.
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(1, 0), 3.9f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, new Vector2(-1, 0)));
        // Starting at x = 7 leaves Near behind, its right edge being at 6, so the circle from 8 to
        // 10 is hit.
        Assert.Equal("Far", Physics2D.Raycast(new Vector2(7, 0), new Vector2(1, 0)).Collider?.Name);
    }
}
