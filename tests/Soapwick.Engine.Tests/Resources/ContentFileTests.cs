/*
 * Writes scene and template files into a temporary content folder, boots the engine on it and
 * checks what the loader makes of them. Good files must fill component fields of many kinds and
 * join up references between objects, also across nested templates. Bad files must give an error
 * naming the file, object and field, and leave the running scene alone. Sample and Step are the
 * types the JSON is mapped onto.
 */
using System.Numerics;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

/// <summary>
/// Matched without regard to case: the scene below writes "sleepy". Any other word is refused with
/// the list of names.
/// </summary>
public enum Mood { Happy, Sleepy }

/// <summary>
/// Offers the loader one member for each kind of value it can set: numbers, text, enum, vector,
/// colour, lists, and references to objects, components and assets. The messages expected below
/// quote these member names, so renaming one breaks those tests.
/// </summary>
public class Sample : Component
{
    public int Count;
    public float Speed { get; set; }
    public string Title = "";
    public bool Flag;
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint;
    public List<SceneObject> Targets = new();
    public Sample? Partner;
    public Transform? Anchor;
    public Sprite? Picture;
    public List<Step> Steps = new();
    /// <summary>
    /// Private, but open to the loader through the attribute; Secret lets the test read it.
    /// </summary>
    [Serialized] string secret = "";
    public string Secret => secret;
    /// <summary>
    /// A private setter without the attribute is not settable from a file, and naming it there is
    /// an error.
    /// </summary>
    public int HiddenByDefault { get; private set; }
}

/// <summary>
/// A plain class and no component: the loader builds one from each JSON object in the Steps list.
/// </summary>
public class Step
{
    public string Name = "";
    public float Seconds;
}

/// <summary>
/// xUnit makes a new instance for each test, so each has its own content folder. The harness is a
/// local of the test and is gone before the folder is.
/// </summary>
public class ContentFileTests : IDisposable
{
    readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The assembly is handed over so that "type": "Sample" can be found by name. A null scene
    /// boots without loading one.
    /// </summary>
    Harness Boot(string? scene) => Harness.Boot(content.Directory, scene, assemblies: [typeof(Sample).Assembly]);

    [Fact]
    public void Fields_of_every_kind_and_references_in_the_same_file_are_set()
    {
        // References come in four forms here: "Root/Left" is a path from the top of the scene,
        // "./Right" starts at the object that holds the component, "#left" goes by id, and
        // "pics/star" names an asset without its extension. The key "speed" also shows that member
        // names match in any case.
        content.Bytes("pics/star.png", TinyPng.Make(4, 2)).Scene("S", """
            {"objects": [
              {"name": "Root", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 1], "children": [
                {"name": "Left", "id": "left", "components": [{"type": "Sample", "Title": "left"}]},
                {"name": "Right", "active": false}
              ], "components": [{
                "type": "Sample", "Count": 3, "speed": 1.5, "Title": "hi", "Flag": true, "Mood": "sleepy",
                "Offset": [1, 2], "Tint": "#FF000080", "Targets": ["Root/Left", "./Right"], "Partner": "#left",
                "Anchor": "Root/Right", "Picture": "pics/star", "Steps": [{"Name": "a", "Seconds": 0.5}], "secret": "s3"
              }]}
            ]}
            """);
        using var h = Boot("S");
        var root = h.Find("Root");
        var s = root.GetComponent<Sample>()!;
        Assert.Equal("Player", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal((3, 1.5f, "hi", true, Mood.Sleepy), (s.Count, s.Speed, s.Title, s.Flag, s.Mood));
        // Two numbers are enough for a three-part vector; z stays 0.
        Assert.Equal(new Vector3(1, 2, 0), s.Offset);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.Tint);
        Assert.Equal(["Left", "Right"], s.Targets.Select(t => t.Name));
        // An inactive object can still be the target of a reference.
        Assert.False(s.Targets[1].ActiveSelf);
        Assert.Equal("left", s.Partner!.Title);
        Assert.Same(s.Targets[1].Transform, s.Anchor);
        Assert.Equal((4, 2), (s.Picture!.Texture.Width, s.Picture.Texture.Height));
        Assert.Equal("a", Assert.Single(s.Steps).Name);
        Assert.Equal("s3", s.Secret);
    }

    /// <summary>
    /// Each row pairs one mistake with a piece of the message it must give. The misspelt "Cuont" is
    /// part of the test, and "A/B" shows that a nested object is named by its whole path.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Sample", "Count": "three"}]}]}""", "object \"A\", field \"Sample.Count\": expected a number")]
    [InlineData("""{"objects": [{"name": "A", "children": [{"name": "B", "components": [{"type": "Nope"}]}]}]}""", "object \"A/B\", field \"type\": unknown component type \"Nope\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Sample", "Cuont": 1}]}]}""", "field \"Sample.Cuont\": Sample has no settable field \"Cuont\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Sample", "HiddenByDefault": 1}]}]}""", "Sample has no settable field \"HiddenByDefault\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Sample", "Mood": "angry"}]}]}""", "expected one of Happy, Sleepy")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Sample", "Offset": [1]}]}]}""", "field \"Sample.Offset\": expected a list of 2 to 3 numbers")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Sample", "Tint": "red"}]}]}""", "expected a colour")]
    [InlineData("""{"objects": [{"name": "A", "colour": 1}]}""", "object \"A\", field \"colour\": unknown key")]
    [InlineData("""{"objects": [{"tag": "x"}]}""", "field \"name\": every object needs a \"name\"")]
    [InlineData("""{"objects": [{"name": "A", "template": "missing/thing"}]}""", "no object template at \"missing/thing\"")]
    [InlineData("""{"objects": [{"name": "A", "active": "yes"}]}""", "field \"active\": expected true or false")]
    [InlineData("""{"objects": [{"name": "A",}""", "not valid JSON (line 1")]
    [InlineData("""[1, 2]""", "the file must hold a JSON object")]
    public void A_broken_scene_is_reported_with_file_object_and_field_and_nothing_crashes(string json, string expected)
    {
        // A good scene runs first, so that the last assertion can show that a failed load does not
        // clear away what was there.
        content.Scene("Good", """{"objects": [{"name": "Stays"}]}""").Scene("Bad", json);
        using var h = Boot("Good");
        Scenes.Load("Bad");
        h.Frames(1);
        var error = Assert.Single(h.Errors);
        Assert.Contains("Bad.scene.json", error);
        Assert.Contains(expected, error);
        Assert.NotNull(SceneObject.Find("Stays"));
    }

    [Fact]
    public void A_broken_template_loads_as_nothing_with_a_log_line()
    {
        // A boolean is not taken for a number, so Count makes the whole template fail.
        content.Template("ui/broken", """{"object": {"name": "X", "components": [{"type": "Sample", "Count": true}]}}""");
        using var h = Boot(null);
        Assert.Null(EngineRuntime.Current!.Resources.Load<ObjectTemplate>("ui/broken"));
        Assert.Contains(h.Errors, e => e.Contains("broken.object.json") && e.Contains("Sample.Count"));
    }

    /// <summary>
    /// The first row is a template that names itself, with no second file. The second is a ring of
    /// two: a holds b as a child, and b is built from a.
    /// </summary>
    [Theory]
    [InlineData("ui/self", """{"object": {"name": "X", "template": "ui/self"}}""", null, null)]
    [InlineData("ui/a", """{"object": {"name": "A", "children": [{"name": "In", "template": "ui/b"}]}}""", "ui/b", """{"object": {"name": "B", "template": "ui/a"}}""")]
    public void A_template_built_from_itself_is_reported_with_the_files_of_the_cycle(string first, string firstJson, string? second, string? secondJson)
    {
        content.Template(first, firstJson);
        if (second != null) content.Template(second, secondJson!);
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as they are.
        content.Scene("S", $$"""{"objects": [{"name": "Root", "template": "{{first}}"}, {"name": "Stays"}]}""");
        using var h = Boot(null);
        Scenes.Load("S");
        h.Frames(1);
        Assert.Null(EngineRuntime.Current!.Resources.Load<ObjectTemplate>(first));
        var error = Assert.Single(h.Errors, e => e.Contains("Scene \"S\" not loaded"));
        Assert.Contains("cycle", error);
        // OfType drops the null second name of the self-cycle row. For "ui/a" the error must hold
        // "a.object.json".
        foreach (var t in new[] { first, second }.OfType<string>())
            Assert.Contains(t.Split('/')[1] + ".object.json", error);
    }

    /// <summary>
    /// Unlike a value of the wrong kind, a reference that leads nowhere does not stop the load: the
    /// object is built and the field is null.
    /// </summary>
    [Fact]
    public void A_reference_to_a_missing_object_or_asset_is_logged_and_left_empty()
    {
        content.Scene("S", """{"objects": [{"name": "A", "components": [{"type": "Sample", "Partner": "Nobody", "Picture": "no/such"}]}]}""");
        using var h = Boot("S");
        var s = h.Get<Sample>("A");
        Assert.Null(s.Partner);
        Assert.Null(s.Picture);
        Assert.Contains(h.Errors, e => e.Contains("field \"Sample.Partner\": no object \"Nobody\""));
        Assert.Contains(h.Errors, e => e.Contains("field \"Sample.Picture\": no Sprite at \"no/such\""));
    }

    [Fact]
    public void Templates_nest_and_each_instance_gets_its_own_objects()
    {
        // "./Face" is written once in the template but must resolve inside each instance, while
        // Table reaches into one instance by its full path. Name, position and active state given
        // beside "template" apply to that instance.
        content.Template("ui/card", """
            {"object": {"name": "Card", "components": [{"type": "Sample", "Partner": "./Face"}], "children": [
              {"name": "Face", "components": [{"type": "Sample", "Title": "face"}]}]}}
            """).Scene("S", """
            {"objects": [{"name": "Table", "children": [
              {"name": "One", "template": "ui/card", "position": [5, 0, 0]},
              {"name": "Two", "template": "ui/card", "active": false}
            ], "components": [{"type": "Sample", "Partner": "Table/One/Face"}]}]}
            """);
        using var h = Boot("S");
        var one = h.Get<Sample>("Table/One");
        Assert.Equal("face", one.Partner!.Title);
        Assert.Same(h.Find("Table/One/Face").GetComponent<Sample>(), one.Partner);
        Assert.Same(one.Partner, h.Get<Sample>("Table").Partner);
        Assert.Equal(5f, one.Transform.LocalPosition.X);
        // Two is inactive, so it takes the search that includes inactive objects.
        var two = SceneObject.FindIncludingInactive("Two")!;
        Assert.NotSame(one.Partner, two.GetComponent<Sample>()!.Partner);

        var template = EngineRuntime.Current!.Resources.Load<ObjectTemplate>("ui/card")!;
        var made = SceneObject.Instantiate(template, h.Find("Table"));
        // An instance made from code keeps the template's own name, Card, as no scene entry
        // renames it.
        Assert.Equal("Table/Card", made.Path);
        Assert.Same(made.FindChild("Face")!.GetComponent<Sample>(), made.GetComponent<Sample>()!.Partner);
    }
}
