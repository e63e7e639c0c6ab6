/*
 * Checks the popup list that PopupManager keeps and the scene objects behind it, each test on its
 * own booted app. Popups are built by hand as a content object under a root, because closing acts
 * on the parent of the object that carries BasePopup. The list, the touch flag and the current
 * activity and contents names are static, so the tests touch them only after booting.
 */
using Quillon.Dev;
using Soapwick.Engine;

namespace Soapwick.App.Tests.core.Popups;

public class PopupRegistryTests
{
    static BasePopup Popup(string name)
    {
        var root = new SceneObject(name);
        var content = new SceneObject(name + "Content");
        content.SetParent(root);
        return content.AddComponent<BasePopup>();
    }

    [Fact]
    public void Closing_the_top_popup_closes_every_one()
    {
        using var h = AppBoot.Boot();
        var first = Popup("first");
        var second = Popup("second");
        Assert.Equal([first, second], PopupManager.lstPopups);
        Assert.True(BaseFramework.isTouchBen);
        second.ClosePopup();
        Assert.Empty(PopupManager.lstPopups);
        Assert.False(BaseFramework.isTouchBen);
        Assert.False(first.SceneObject.Parent!.ActiveSelf);
        Assert.False(second.SceneObject.Parent!.ActiveSelf);
        // The roots are inactive right after the close; their destruction is only expected once
        // 0.6 s of app time has run.
        h.Seconds(0.6);
        Assert.True(first.SceneObject.Parent!.IsDestroyed);
        Assert.True(second.SceneObject.Parent!.IsDestroyed);
    }

    [Fact]
    public void Removing_with_none_open_answers_false()
    {
        using var h = AppBoot.Boot();
        Assert.False(PopupManager.RemovePopup());
        Assert.Empty(PopupManager.lstPopups);
    }

    [Fact]
    public void Popup_templates_come_from_the_current_contents_folder()
    {
        using var content = new Soapwick.TestSupport.TestContent()
            .Template("gamescenes/game/bath/prefabs/settingpopup", """{"object": {"name": "settingpopup"}}""");
        using var h = AppBoot.Boot(content.Directory);
        ListDataManager.activityName = "game";
        ListDataManager.contentsName = "bath";
        Assert.Equal("settingpopup", PopupManager.LoadPopup(PopupType.settingpopup)?.Name);
    }
}
