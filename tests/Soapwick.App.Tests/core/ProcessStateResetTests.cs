/*
 * Dirties static fields of the touch flag, sound, patcher, session and content classes, then boots
 * and expects starting values back. The writes must come before AppBoot.Boot, because the boot is
 * what clears them.
 */
using Quillon.Dev;
using Quillon.Util;
using Quillon.Util.Patcher;

namespace Soapwick.App.Tests.core;

public class ProcessStateResetTests
{
    [Fact]
    public void Every_boot_starts_from_the_state_of_a_fresh_process()
    {
        // What one run leaves behind in static classes of several subsystems.
        BaseFramework.isTouchBen = true;
        SoundSetting.MasterVolume = 10f;
        SoundSetting.onChangeBGMVol = _ => { };
        QLPatcherModule.strVersionFileText = "{\"left\": \"over\"}";
        QLPatchDataContainer.nAppVersion = 7;
        GlobalSession.nVideoIndex = 3;
        ListDataManager.activityName = "video";

        using var h = AppBoot.Boot();

        Assert.False(BaseFramework.isTouchBen);
        Assert.Equal(0f, SoundSetting.MasterVolume);
        Assert.Null(SoundSetting.onChangeBGMVol);
        Assert.Equal("", QLPatcherModule.strVersionFileText);
        // The starting value is 1 here, so a reset that merely zeroed the numbers would fail.
        Assert.Equal(1, QLPatchDataContainer.nAppVersion);
        Assert.Equal(0, GlobalSession.nVideoIndex);
        Assert.Equal("", ListDataManager.activityName);
    }
}
