/*
 * Checks the order HierarchyOrder.Sort gives to scene objects: parents before their children,
 * siblings by position, and kept objects after those of the active scene. Each test builds a small
 * tree in a booted harness and compares the sorted names as one string.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Objects;

public class HierarchyOrderTests
{
    /// <summary>
    /// Sorts a copy, so the caller's scrambled array can be sorted again after the tree changes.
    /// The selector returns the item itself because the list already holds scene objects.
    /// </summary>
    static string Sorted(IEnumerable<SceneObject> objects)
    {
        var list = objects.ToList();
        HierarchyOrder.Sort(list, o => o);
        return string.Join(" ", list.Select(o => o.Name));
    }

    [Fact]
    public void Objects_sort_depth_first_with_siblings_in_order_and_follow_sibling_moves()
    {
        using var h = Harness.Boot();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        var b0 = new SceneObject("B0");
        var b1 = new SceneObject("B1");
        var a0 = new SceneObject("A0");
        b0.SetParent(b);
        b1.SetParent(b);
        a0.SetParent(a);
        var all = new[] { b1, c, a0, b, b0, a };

        Assert.Equal("A A0 B B0 B1 C", Sorted(all));

        // Moving C affects the roots and moving B1 only the children of B, so both levels must
        // follow their new positions.
        c.SetAsFirstSibling();
        b1.SetAsFirstSibling();
        Assert.Equal("C A A0 B B1 B0", Sorted(all));
        // B is missing from this list, yet its children still sort by its place in the tree, after
        // C.
        Assert.Equal("C B1 B0", Sorted([b0, c, b1]));
    }

    [Fact]
    public void Kept_objects_sort_after_the_active_scene()
    {
        using var h = Harness.Boot();
        var kept = new SceneObject("Kept");
        SceneObject.DontDestroyOnLoad(kept);
        var later = new SceneObject("Later");
        // Kept was created first but comes last, so belonging to the active scene outranks
        // creation order.
        Assert.Equal("Later Kept", Sorted([kept, later]));
    }
}
