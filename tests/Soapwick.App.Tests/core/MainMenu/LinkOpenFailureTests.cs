using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.App.Tests.core.MainMenu;

public class LinkOpenFailureTests
{
    [Fact]
    public void A_link_no_program_can_open_is_told_to_the_grown_up_with_a_toast()
    {
        // The tests' link opener finds no handler, as a desktop without a browser.
        using var h = AppBoot.Boot(AppBoot.RepoContent);
        HostServices.OpenUrlOrLog("http://127.0.0.1:9/L/9486/");
        var toast = Assert.Single(NativeDialogs.RecentToasts);
        Assert.Equal("The page could not be opened: no web browser was found on this computer.", toast.Text);
        Assert.True(toast.Long);
        Assert.True(h.LogContains("[Error] "));
    }
}
