using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.Host;

/// <summary>Boots the repository's "GameScene" on a chosen activity, as the main menu leaves the session.</summary>
static class GameSceneBoot
{
    public static Harness Boot(int gameIndex, int cutoutLeft = 0)
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, "GameScene", beforeStart: rt =>
        {
            rt.Screen.CutoutLeft = cutoutLeft;
            ListDataManager.activityName = ActivityNames.GAME;
            GlobalSession.nGameIndex = gameIndex;
        });
        h.Frames(3);
        return h;
    }

    public static ActivityLoader Loader(this Harness h) => h.Get<ActivityLoader>("ActivityRoot");

    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public static Vector2 ScreenOf(SceneObject o) => ScreenOf(o.Transform.Position);

    /// <summary>Taps the centre of a UI object's laid-out rect.</summary>
    public static void TapUi(this Harness h, string name)
    {
        var rect = UiGeometry.ScreenRect((RectTransform)h.Find(name).Transform);
        h.TapScreen(rect.Center);
    }
}
