using System.Collections;
using Quillon.Util;
using Soapwick.Engine;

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
        // The patch check, QLPatcherModule.QLPatchInit() run to its end, comes first here once the patcher module
        // exists; until then the title goes straight to its pause. Whatever the check ends with, the title goes on.
        yield return Wait.Seconds(TitleSeconds);
        ActionTitle();
    }

    public void ActionTitle() => QLNativePopupController.ShowPermissionNotice();
}
