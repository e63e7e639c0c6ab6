using Quillon.Dev;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>
/// A link that reaches the running app (a dynamic link, or a link handed over by a second start) is acted upon by
/// the main menu's app-open action, which runs when the menu is set up. So the menu is loaded again when the child
/// is somewhere the menu can be reached from; during the intro and title the link stays pending and the menu, when
/// it first opens, finds it.
/// </summary>
public static class QLLinkArrival
{
    static readonly string[] scenesAfterTitle = ["MainScene", "GameScene", "VideoScene", "CameraScene"];

    public static void OpenMainMenu()
    {
        var scene = Scenes.ActiveSceneName ?? "";
        if (!scenesAfterTitle.Contains(scene))
        {
            Log.Info("Link kept for the main menu (now in " + (scene.Length > 0 ? scene : "no scene") + ")");
            return;
        }
        Log.Info("Link arrived: opening the main menu");
        SceneController.Instance.LoadingScene("MainScene");
    }
}
