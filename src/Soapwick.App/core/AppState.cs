using Quillon.Util;

namespace Quillon.Dev;

/// <summary>Clears the process-wide state of the app's static classes. The program runs once per process and never
/// calls this; the tests boot the engine many times in one process.</summary>
static class AppState
{
    internal static void ResetForTests()
    {
        ListDataManager.Reset();
        QLLanguageManager.Reset();
        GlobalSession.Reset();
        SceneController.Reset();
        PopupManager.Reset();
        KidsLock.Reset();
        MainScene.Reset();
        PolicyPopup.Instacne = null;
        Quillon.Util.EngineEditor.QLSettingAppInfomation.Reset();
        QLLogSender.Reset();
        Quillon.Util.EventPopup.QLEventPopupHistoryFileManager.Reset();
        QLDynamicLinkReciver.Reset();
    }
}
