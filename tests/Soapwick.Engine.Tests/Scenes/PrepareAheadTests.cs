using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

/// <summary>Components of the start scene prepare ahead, before the scene is built, with their values from the file.</summary>
public class PrepareAheadTests : IDisposable
{
    /// <summary>
    /// Notes each call of its prepare method as "clip:skip" instead of doing any work.
    /// </summary>
    public class AheadRecorder : Component
    {
        /// <summary>
        /// Static, as the prepare method runs without an instance. It is shared by the tests, so
        /// the constructor clears it before each one.
        /// </summary>
        public static readonly List<string> Prepared = new();
        public string clip = "";
        public bool skip;

        /// <summary>
        /// The fields arrive by name as read from the file. One that the file leaves out is missing
        /// from the dictionary, hence "unset" for B's skip.
        /// </summary>
        [PrepareAhead]
        static void Prepare(IReadOnlyDictionary<string, object?> fields) =>
            Prepared.Add($"{fields.GetValueOrDefault(nameof(clip))}:{fields.GetValueOrDefault(nameof(skip)) ?? "unset"}");
    }

    readonly TestContent content = new TestContent()
        .Scene("Start", """
            {"objects": [
              {"name": "A", "components": [{"type": "AheadRecorder", "clip": "intro", "skip": true}],
               "children": [{"name": "B", "components": [{"type": "Recorder"}, {"type": "AheadRecorder", "clip": "nested"}]}]}
            ]}
            """)
        .Scene("Broken", """{"objects": [{"name": "A", "components": [{"type": "AheadRecorder", "clip": 5}]}]}""");

    public PrepareAheadTests() => AheadRecorder.Prepared.Clear();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Each_component_of_the_start_scene_prepares_once_with_its_values_and_nothing_is_built()
    {
        using var h = Harness.Boot(content.Directory, assemblies: [typeof(Recorder).Assembly]);
        EngineRuntime.Current!.PrepareAhead("Start");
        // Sorted first, so the order of preparing is not checked.
        Assert.Equal(["intro:True", "nested:unset"], AheadRecorder.Prepared.Order());
        Assert.Null(SceneObject.Find("A"));
        Assert.Null(SceneObject.Find("B"));
    }

    /// <summary>
    /// Preparing stays silent about a missing scene or a wrong value such as the number 5 for a
    /// text; reporting that is the business of the real load.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Broken")]
    public void A_missing_or_broken_start_scene_prepares_nothing_and_is_left_to_its_load(string scene)
    {
        using var h = Harness.Boot(content.Directory, assemblies: [typeof(Recorder).Assembly]);
        EngineRuntime.Current!.PrepareAhead(scene);
        Assert.Empty(AheadRecorder.Prepared);
        Assert.Empty(h.Errors);
    }
}
