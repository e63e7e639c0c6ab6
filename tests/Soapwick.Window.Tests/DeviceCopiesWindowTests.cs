using System.Text.Json.Nodes;
using Soapwick.Engine.Raylib;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// A scene's pictures and sounds leave the GPU and the sound device when the scene goes, within a few frames and not
/// whenever the collector gets round to them: in the real window with a real sound device, none of the camera's
/// textures (its art and its live picture) nor its sound is left on the devices (GET /memory names them) soon after
/// the menu is back.
/// </summary>
public class DeviceCopiesWindowTests
{
    const string CameraButton = "MainScroll/CameraBtn", SwitchCamera = "Canvas/SideBar/SwitchCamBtn";

    [XvfbFact(AlsoNeeds = "pulseaudio")]
    public void The_cameras_textures_and_sounds_are_freed_within_frames_of_returning_to_the_menu()
    {
        using var sound = SoundWindowTests.PulseSink.Start();
        using var xvfb = Xvfb.Start();
        using var app = ProgramUnderTest.App(xvfb.Display, "MainScene", sound.Environment, "--lang", "en", "--country", "US");
        app.WaitForScene("MainScene", 60);
        app.WaitUntil(() => app.IsInteractable(CameraButton), 30, "the camera button");
        Assert.Empty(CameraCopies(app.Get("memory")));

        app.TapCentre(CameraButton);
        app.WaitUntil(() =>
        {
            foreach (var d in app.Get("dialogs")["dialogs"]!.AsArray())
                app.Post($"dialogs/{(int)d!["id"]!}/press", "{\"button\":\"Allow\"}");
            return (string?)app.Get("scene")["scene"] == "CameraScene" && app.IsInteractable(SwitchCamera);
        }, 30, "the camera scene");
        // The switch plays the camera's turn sound (with one camera it switches nothing).
        app.TapCentre(SwitchCamera);
        // On the devices while the camera shows: its art, its live picture, its sound.
        var inside = Until(app, m =>
        {
            var copies = CameraCopies(m);
            return copies.Contains("texture camera Test camera") && copies.Any(n => n.StartsWith("texture gamescenes/camera/", StringComparison.Ordinal))
                && copies.Contains("sound gamescenes/camera/sounds/turn");
        }, "the camera's textures and sound on the devices");
        var camera = CameraCopies(inside);
        // The app releases unused assets every few seconds; once a release has passed, everything the camera loaded
        // is released and only waits to be no longer drawn.
        Until(app, m => (int)m["cached_assets"]! == 0, "a release of unused assets");

        app.Back();
        app.WaitForScene("MainScene", 30);
        int back = Frame(app.Get("memory"));
        var now = Until(app, m => CameraCopies(m).Count == 0, "the camera's copies to go");
        // Undrawn textures nobody released are freed too, after IdleFrames: freed this soon, they went with their owners.
        Assert.True(Frame(now) - back < GpuTextures.IdleFrames / 2,
            $"freed {Frame(now) - back} frames after the menu came back; the camera brought {string.Join(", ", camera)}");
    }

    /// <summary>The camera scene's device copies in a GET /memory answer, as "texture NAME" and "sound NAME": its own
    /// resources and its live picture (the menu's camera button and the common click sound are the menu's too).</summary>
    static List<string> CameraCopies(JsonObject m) =>
        m["gpu_texture_names"]!.AsArray().Select(n => "texture " + (string)n!)
            .Concat(m["sound_names"]!.AsArray().Select(n => "sound " + (string)n!))
            .Where(n => n.Contains(" gamescenes/camera/", StringComparison.Ordinal) || n.StartsWith("texture camera ", StringComparison.Ordinal))
            .ToList();

    static int Frame(JsonObject m) => (int)m["frame"]!;

    /// <summary>GET /memory until <paramref name="done"/> holds (at most a minute); the answer that held.</summary>
    static JsonObject Until(ProgramUnderTest app, Func<JsonObject, bool> done, string what)
    {
        JsonObject m = app.Get("memory");
        Poll.Until(() => done(m = app.Get("memory")), TimeSpan.FromSeconds(60), what, () => $"last {m.ToJsonString()}\n{app.Output}", TimeSpan.FromMilliseconds(50));
        return m;
    }
}
