/*
 * Checks that animation files written as JSON drive a scene, and that malformed ones are reported
 * instead of loaded. One content folder holds the good and the bad files together, and each test
 * boots its own headless harness on it. xUnit creates the class anew for each test, so the folder
 * is rebuilt and disposed every time.
 */
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests;

public class AnimationContentTests : IDisposable
{
    // A picture header is all a sprite needs to load headless.
    static byte[] PngHeader(int w, int h) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w, (byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8), (byte)h,
        8, 6, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0, 0, 0, 0,
    ];

    /// <summary>
    /// Curve paths start at the object that carries the Animator, so "Panel" means the child of
    /// Eye, and a curve without a path drives Eye itself. The eye controller names no default
    /// state, so its only state is expected to run.
    /// </summary>
    readonly TestContent content = new TestContent()
        .Bytes("Images/open.png", PngHeader(4, 4))
        .Bytes("Images/shut.png", PngHeader(8, 4))
        .File("Anims/blink.anim.json", """
            {
              "length": 1, "loop": true,
              "curves": [
                { "property": "sprite", "keys": [[0, "Images/open"], [0.5, "Images/shut"]] },
                { "path": "Panel", "component": "Tint", "property": "Color", "keys": [[0, "#FF0000"], [1, "#0000FF"]] },
                { "path": "Panel", "component": "Tint", "property": "Glow.a", "keys": [[0, 1], [1, 0]] },
                { "property": "localEulerAngles", "interpolation": "hold", "keys": [[0, 0], [0.5, 90]] }
              ]
            }
            """)
        .File("Anims/eye.controller.json", """{"states": [{"name": "blink", "clip": "Anims/blink"}]}""")
        .Scene("Face", """
            {"objects": [{"name": "Eye", "components": [{"type": "SpriteRenderer"}, {"type": "Animator", "Controller": "Anims/eye"}],
              "children": [{"name": "Panel", "components": [{"type": "Tint"}]}]}]}
            """)
        .File("Anims/broken.anim.json", """{"curves": [{"property": "wobble", "keys": [[0, 1]]}]}""")
        .File("Anims/nokeys.anim.json", """{"curves": [{"property": "alpha", "keys": []}]}""")
        .File("Anims/badstate.controller.json", """{"defaultState": "gone", "states": [{"name": "here"}]}""");

    public void Dispose() => content.Dispose();

    /// <summary>Stands in for a UI image: a component this engine knows only by name.</summary>
    public sealed class Tint : Component
    {
        /// <summary>
        /// Color is a property and Glow a field, so the two curves cover both kinds of member.
        /// </summary>
        public Color Color { get; set; } = Color.White;
        public Color Glow = new(0, 1, 0, 1);
    }

    [Fact]
    public void A_scene_animator_swaps_sprites_and_drives_components_by_type_name()
    {
        // The scene names Tint only as text, so its assembly is handed over for the type to be
        // found.
        using var h = Harness.Boot(content.Directory, "Face", assemblies: [typeof(Tint).Assembly], step: 0.05);
        var eye = h.Find("Eye");
        var tint = h.Get<Tint>("Eye/Panel");
        // The first frame enters the state at time 0, so six frames make five steps of 0.05 s. A
        // quarter of the way from red to blue gives R 0.75 and B 0.25, and the alpha falling from
        // 1 to 0 stands at 0.75.
        h.Frames(6); // clip time 0.25
        Assert.Equal("Images/open", eye.GetComponent<SpriteRenderer>()!.Sprite!.ResourcePath);
        // With "hold" the angle stays at the last key reached; blending towards 90 at 0.5 would
        // already give 45 here.
        Assert.Equal(0f, eye.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0.75f, tint.Color.R, 4);
        Assert.Equal(0.25f, tint.Color.B, 4);
        Assert.Equal(0.75f, tint.Glow.A, 4);
        Assert.Equal(1f, tint.Glow.G); // only the alpha is keyed
        // Eleven frames make ten steps, so the time is exactly that of the second key, which must
        // already count.
        h.Frames(5); // 0.5: the held values jump
        Assert.Equal("Images/shut", eye.GetComponent<SpriteRenderer>()!.Sprite!.ResourcePath);
        Assert.Equal(90f, eye.Transform.LocalEulerAngles.Z, 3);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("Anims/broken", typeof(AnimationClip), "unknown property \"wobble\"")]
    [InlineData("Anims/nokeys", typeof(AnimationClip), "at least one key")]
    [InlineData("Anims/badstate", typeof(AnimatorController), "no state \"gone\"")]
    public void A_bad_file_is_reported_with_its_path_and_not_loaded(string path, Type type, string problem)
    {
        using var h = Harness.Boot(content.Directory);
        // A bad file gives null rather than an exception, and the reason goes to the harness's
        // error list.
        Assert.Null(Resources.Load(path, type));
        // The message has to hold both the file's name, the part after "Anims/", and the specific
        // problem.
        Assert.Contains(h.Errors, e => e.Contains(path.Split('/')[1]) && e.Contains(problem));
    }
}
