using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.Settings;

/// <summary>The back key in the settings popup: an open language list is closed first, the popup on the next press.</summary>
public class SettingsBackKeyTests
{
    [Fact]
    public void The_back_key_closes_the_open_language_list_first_and_the_popup_on_the_next_press()
    {
        var data = TempFolder.Create("soapwick-back");
        try
        {
            using var h = SoundSettingsTests.OpenPopup(data);
            _ = SceneController.Instance; // the back key's handler, which the program's first scene makes
            var list = h.Get<Dropdown>("PopupLoginInfo_landscape/popup/language_dropdown");
            list.Show();
            h.Frames(2);
            Assert.True(list.IsExpanded);
            h.PressBack();
            h.Frames(2);
            Assert.False(list.IsExpanded);
            Assert.True(h.Find("PopupLoginInfo_landscape/popup").ActiveInHierarchy);
            h.PressBack();
            h.Frames(2);
            Assert.Null(SceneObject.Find("PopupLoginInfo_landscape/popup"));
        }
        finally { TempFolder.Delete(data); }
    }
}
