/*
 * Checks that events in an animation clip call component methods by name, with arguments taken
 * from the event's JSON fields. The constructor boots the engine and builds a parent with a
 * Receiver and an Animator, plus a child called Bubble. The test then lets time run and compares
 * the Receiver's log of calls, in order, with what the clip lists.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class AnimationEventTests : IDisposable
{
    /// <summary>
    /// The events are 0.1 s apart so that their order is certain. The second one names no object
    /// and must pass null, and the last one comes after the state switch to show that leaving a
    /// state drops its remaining events.
    /// </summary>
    static readonly string Clip = """
        {
          "length": 1,
          "events": [
            { "time": 0.1, "method": "EventDisable", "object": "Bubble" },
            { "time": 0.2, "method": "EventDisable" },
            { "time": 0.3, "method": "TakeFloat", "float": 0.75 },
            { "time": 0.4, "method": "TakeInt", "int": 3 },
            { "time": 0.5, "method": "TakeText", "asset": "Texts/hello" },
            { "time": 0.6, "method": "TakeRenderer", "object": "Bubble" },
            { "time": 0.7, "method": "Nobody" },
            { "time": 0.8, "method": "SwitchState" },
            { "time": 0.9, "method": "TakeFloat", "float": 9 }
          ]
        }
        """;

    readonly TestContent content = new TestContent()
        .File("Anims/events.anim.json", Clip)
        .File("Anims/quiet.anim.json", """{"length": 1}""")
        .File("Anims/events.controller.json", """{"states": [{"name": "run", "clip": "Anims/events"}, {"name": "quiet", "clip": "Anims/quiet"}]}""")
        .File("Texts/hello.txt", "hello");
    readonly Harness h;
    readonly Receiver receiver;
    readonly SceneObject bubble;

    public AnimationEventTests()
    {
        h = Harness.Boot(content.Directory, step: 0.05);
        var root = new SceneObject("Fx");
        bubble = new SceneObject("Bubble");
        bubble.SetParent(root);
        // TakeRenderer asks for a component rather than an object, so the event naming Bubble
        // needs a SpriteRenderer there to pass on.
        bubble.AddComponent<SpriteRenderer>();
        receiver = root.AddComponent<Receiver>();
        var animator = root.AddComponent<Animator>();
        // The controller is read from the folder given to Boot, so the harness has to be running
        // first.
        animator.Controller = Resources.Load<AnimatorController>("Anims/events");
    }

    public void Dispose()
    {
        // The harness goes first because it was booted on the folder that content then removes.
        h.Dispose();
        content.Dispose();
    }

    sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void EventDisable(SceneObject? obj) => Calls.Add($"disable {(obj == null ? "none" : obj.Name)}");
        public void TakeFloat(float f) => Calls.Add($"float {f}");
        public void TakeInt(int n) => Calls.Add($"int {n}");
        public void TakeText(TextAsset text) => Calls.Add($"asset {text.Text}");
        public void TakeRenderer(SpriteRenderer r) => Calls.Add($"renderer on {r.Name}");
        /// <summary>
        /// Play is called from inside an event, while the animator is still working through this
        /// clip.
        /// </summary>
        public void SwitchState() { Calls.Add("switch"); GetComponent<Animator>()!.Play("quiet"); }
    }

    [Fact]
    public void Events_call_methods_by_name_with_their_arguments()
    {
        // Twice the clip's length, so the event at 0.9 would have had ample time to fire if the
        // switch had not stopped it.
        h.Seconds(2);
        Assert.Equal(
            ["disable Bubble", "disable none", "float 0.75", "int 3", "asset hello", "renderer on Bubble", "switch"],
            receiver.Calls);
        // The event with no receiver is reported; the one after the state switch never fires.
        Assert.Contains(h.Errors, e => e.Contains("\"Nobody\" has no receiver"));
    }
}
