/*
 * Checks that the component registry lists just those components that are enabled and sit on
 * active objects, and that it can be asked by class, base class or interface. One test switches
 * components off and on in different ways and queries the registry after each change.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class ComponentRegistryTests
{
    interface IMarked;
    class Base : Component, IMarked;
    class Derived : Base;
    class Other : Component;

    [Fact]
    public void The_registry_holds_exactly_the_enabled_components_on_active_objects()
    {
        using var h = Harness.Boot();
        var registry = h.Runtime.Components;
        var a = new SceneObject("a").AddComponent<Base>();
        var b = new SceneObject("b").AddComponent<Derived>();
        var c = new SceneObject("c").AddComponent<Derived>();
        new SceneObject("d").AddComponent<Other>();

        // Base and IMarked both count a, b and c, since Derived inherits from Base. Other stands
        // outside and is never included.
        Assert.Equal(3, registry.Enabled<Base>().Count());
        Assert.Equal(3, registry.Enabled<IMarked>().Count());
        Assert.Equal(2, registry.Enabled<Derived>().Count());

        // One component is switched off by its own flag and one through its object, and either is
        // enough to remove it.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        Assert.Equal([c], registry.Enabled<Base>());
        SceneObject.DestroyImmediate(c.SceneObject);
        Assert.Empty(registry.Enabled<IMarked>());

        a.Enabled = true;
        b.SceneObject.SetActive(true);
        var list = new List<Base>();
        registry.Collect(list);
        // Compared as sets, so the order in which components return to the registry does not
        // matter.
        Assert.Equal(new HashSet<Base> { a, b }, list.ToHashSet());
        Assert.Equal(1, registry.Count<Other>());
    }
}
