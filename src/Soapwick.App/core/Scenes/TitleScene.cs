using System.Collections;
using Quillon.Util;
using Quillon.Util.Patcher;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.Dev;

/// <summary>The title: the localised title picture, the patch check, a short pause, then the permission notice or
/// the main menu.</summary>
public class TitleScene : Component
{
    const float TitleSeconds = 3f;

    protected override void Awake()
    {
        if (StoredSettings.GetInt(PolicyPopup.AgreeKey, 0) == 1) InitTitle();
        else PolicyPopup.Open(agreed => { if (agreed) InitTitle(); });
    }

    public void InitTitle()
    {
        var image = SceneObject.FindIncludingInactive("title")?.GetComponent<Image>();
        var language = DeviceLanguage.Current;
        if (!QLLanguageManager.IsUsableLanguage(language)) language = SystemLanguage.English;
        var code = QLLanguageManager.GetLanguageCode(language);
        var sprite = QLResourceLoader.Load<Sprite>(ListDataManager.GetResourceCommonBasePath(ResourceTypes.IMAGES) + "title_" + code);
        if (image != null)
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }
        StartTask(CorTitle());
    }

    public IEnumerator CorTitle()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        // A malformed server document ends the sequence with an error; the title goes on without its data.
        var patch = Routine.Inline(QLPatcherModule.QLPatchInit(),
            ex => Log.Error("[Exception] patch sequence ended with an error: " + ex.Message));
        foreach (var step in patch) yield return step;
        Log.Info($"Patch sequence done after {started.Elapsed.TotalMilliseconds:0} ms");
        // The main menu's event popups check for installed apps as it opens; asking the desktop takes a while, so
        // it is asked now, during the pause.
        HostServices.AskLinkHandlersAhead(
            Quillon.Util.EventPopup.QLEventPopupConditionChecker.CheckedLinks(QLPatchDataContainer.joEventListData));
        yield return Wait.Seconds(TitleSeconds);
        ActionTitle();
    }

    public void ActionTitle() => QLNativePopupController.ShowPermissionNotice();
}
