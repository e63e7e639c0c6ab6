/*
 * Checks how scene objects place, order, copy and message one another, each test running on a
 * freshly booted engine because xUnit builds a new instance per test and disposes it afterwards.
 * Positions are judged by distance, while hierarchy and copies are judged by names and object
 * identity. Holder and Receiver are small components that give copying and messaging something to
 * act on.
 */
using System.Numerics;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class TransformTests : IDisposable
{
    readonly Harness h = Harness.Boot();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Rotation by 90° leaves float rounding behind, so vectors are compared by distance rather
    /// than for equality.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_parents_and_reparenting_keeps_them_when_asked()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("Child");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 4.5f, 0), child.Transform.LocalPosition); // (1,0) - (10,0), turned back 90°, halved

        child.SetParent(null, worldPositionStays: false);
        Near(new Vector3(0, 4.5f, 0), child.Transform.Position);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.SetParent(parent, worldPositionStays: false);
        // Local (1,0) is doubled to (2,0), turned 90° to (0,2), then shifted by the parent's 10 to
        // (10,2).
        Near(new Vector3(10, 2, 0), child.Transform.Position);

        child.Transform.Position = new Vector3(10, 4, 0);
        // Writing the world position solves for the local one: (0,4) from the parent, turned back
        // to (4,0), halved to (2,0).
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Sibling_index_reorders_children_and_paths_find_them()
    {
        var root = new SceneObject("Root");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).SetParent(root);
        // Moving "c" to index 0 pushes "a" and "b" back one place without changing their order.
        root.FindChild("c")!.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], root.Children.Select(c => c.Name));
        root.FindChild("c")!.SetAsLastSibling();
        Assert.Equal(["a", "b", "c"], root.Children.Select(c => c.Name));
        new SceneObject("deep").SetParent(root.FindChild("b"));
        Assert.Equal("Root/b/deep", SceneObject.Find("Root/b/deep")!.Path);
        // A parent may not hang under its own descendant, as that would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.FindChild("b/deep")));
    }

    public class Holder : Component
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public List<Holder> Peers = new();
        /// <summary>
        /// Marked out of copying, so it must be null in the copy even though the original holds an
        /// object.
        /// </summary>
        [NonSerialized] public object? Cache;
    }

    [Fact]
    public void Copies_of_live_objects_point_inside_the_copy_and_keep_outside_references()
    {
        var outside = new SceneObject("Outside");
        var original = new SceneObject("Original");
        var part = new SceneObject("Part");
        part.SetParent(original);
        var holder = original.AddComponent<Holder>();
        var partHolder = part.AddComponent<Holder>();
        holder.Inside = part;
        holder.Outside = outside;
        holder.Peers.Add(partHolder);
        holder.Cache = new object();
        original.Transform.Position = new Vector3(3, 4, 0);

        // Passing a component copies its whole object with children and returns the matching
        // component of the copy. References to copied things are redirected, including those
        // inside lists, while references to anything else stay as they were.
        var copy = SceneObject.Instantiate(holder);
        Assert.NotSame(holder, copy);
        Assert.Same(copy.SceneObject.FindChild("Part"), copy.Inside);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy.Inside!.GetComponent<Holder>(), Assert.Single(copy.Peers));
        Assert.NotSame(holder.Peers, copy.Peers);
        Assert.Null(copy.Cache);
        Near(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.True(copy.IsActiveAndEnabled);
    }

    [Fact]
    public void SendMessage_calls_the_named_method_on_every_component_that_has_it()
    {
        var o = new SceneObject("NimboID");
        var a = o.AddComponent<Receiver>();
        var b = o.AddComponent<Receiver>();
        o.SendMessage("OnLogin", "token-free payload");
        Assert.Equal(["token-free payload"], a.Got);
        Assert.Equal(["token-free payload"], b.Got);
        o.SendMessage("Ping");
        Assert.Equal(["token-free payload", "ping"], a.Got);
    }

    public class Receiver : Component
    {
        public List<string> Got = new();
        /// <summary>
        /// Private on purpose of the check: the method is found by name, whatever its access.
        /// </summary>
        void OnLogin(string payload) => Got.Add(payload);
        void Ping() => Got.Add("ping");
    }
}
