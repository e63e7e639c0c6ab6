using System.Numerics;
using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.Routines;

/// <summary>A routine scene of the app's content, opened as the menu opens it, with the test's own cameras.</summary>
static class RoutineSceneBoot
{
    public static Harness Boot(string scene, ICameraProvider? cameras = null, bool cameraDenied = false, int width = 1280, int height = 720)
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, width: width, height: height, beforeStart: rt =>
        {
            if (cameras != null) rt.Module<CameraSystem>().Provider = cameras;
        });
        if (cameraDenied) StoredSettings.SetInt("Camera", 0);
        // The app's scene controller (made by the intro in a run) takes the back key.
        _ = SceneController.Instance;
        h.Runtime.Scenes.Load(scene);
        h.Frames(2);
        return h;
    }

    public static T Routine<T>(this Harness h) where T : RoutineScene => h.Get<T>("RoutineCanvas");

    public static void Tap(this Harness h, string path)
    {
        var r = UiGeometry.ScreenRect((RectTransform)h.Find(path).Transform);
        h.TapScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    public static string ClockText(this Harness h) => h.Find("RoutineCanvas/Clock").GetComponent<Text>()!.Value;
}
