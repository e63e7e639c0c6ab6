/*
 * Steps a box collider and a circle collider through the engine to check that
 * CustomCollisionDected hands contacts on to its OnEnter, OnStay and OnExit callbacks. The same
 * sequence must hold for solid colliders and for triggers, and a contact with no callbacks set
 * must log no error naming the component.
 */
using Quillon.Dev;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.Framework;

public class CustomCollisionDectedTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Contacts_become_enter_stay_exit_with_the_other_object(bool trigger)
    {
        using var h = AppBoot.Boot();
        var tool = new SceneObject("Tool");
        tool.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        var forwarder = tool.AddComponent<CustomCollisionDected>();
        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(5, 0, 0);
        spot.AddComponent<CircleCollider2D>();

        var seen = new List<string>();
        forwarder.OnEnter = o => seen.Add("enter " + o.Name);
        forwarder.OnStay = o => seen.Add("stay " + o.Name);
        forwarder.OnExit = o => seen.Add("exit " + o.Name);

        // The tool is still at its starting place, five units from the spot, so nothing may be
        // reported yet.
        h.Seconds(0.1);
        Assert.Empty(seen);
        tool.Transform.Position = new Vector3(5, 0, 0);
        // This wait has to be long enough for at least one stay to follow the enter.
        h.Seconds(0.1);
        tool.Transform.Position = new Vector3(-5, 0, 0);
        h.Seconds(0.1);

        Assert.Equal("enter Spot", seen[0]);
        Assert.Contains("stay Spot", seen);
        Assert.Equal("exit Spot", seen[^1]);
        Assert.Single(seen, s => s.StartsWith("enter", StringComparison.Ordinal));
        Assert.Single(seen, s => s.StartsWith("exit", StringComparison.Ordinal));
    }

    [Fact]
    public void Empty_callbacks_are_skipped()
    {
        using var h = AppBoot.Boot();
        var tool = new SceneObject("Tool");
        tool.AddComponent<BoxCollider2D>();
        tool.AddComponent<CustomCollisionDected>();
        // Both boxes share the default position, so they overlap and a contact arises while the
        // callbacks are still unset.
        new SceneObject("Spot").AddComponent<BoxCollider2D>();
        h.Seconds(0.1);
        Assert.DoesNotContain(h.Errors, e => e.Contains(nameof(CustomCollisionDected)));
    }
}
