/*
 * Operates the sound controls of the settings popup as a user would and compares the controls with
 * AudioModule's state. OpenPopup boots the main menu on a given data folder and opens the popup;
 * At turns a control's path into a screen point for taps and drags. Starting twice on the same
 * folder shows what is kept, because settings.json there is what links the two runs. A separate
 * test writes that file by hand to try values the slider cannot show.
 */
using System.Numerics;
using Quillon.Dev;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.core.Settings;

/// <summary>The settings popup's volume slider and mute switch, and the M key: applied to the whole mix and kept for
/// the next start.</summary>
public class SoundSettingsTests
{
    const string Group = "PopupLoginInfo_landscape/popup/group_sound/";

    /// <summary>
    /// The caller owns both the harness and the data folder, and must dispose the harness before
    /// deleting the folder. The back key tests open the popup through this method too.
    /// </summary>
    internal static Harness OpenPopup(string data)
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, "MainScene", dataDir: data);
        h.Frames(2);
        // Dialogs left open by the start are answered with their first button before InfoBtn is
        // invoked. The list is copied because pressing a button can change Open during the loop.
        foreach (var d in NativeDialogs.Open.ToList()) NativeDialogs.PressIndex(d.Id, 0);
        h.Get<Button>("MainScroll/InfoBtn").OnClick.Invoke();
        h.Seconds(0.5);
        return h;
    }

    /// <summary>
    /// Gives a point at half the control's height; across runs from 0 at the left edge to 1 at the
    /// right.
    /// </summary>
    static Vector2 At(Harness h, string path, float across)
    {
        var r = UiGeometry.ScreenRect(h.Find(path).GetComponent<RectTransform>()!);
        return new Vector2(r.X + r.Width * across, r.Y + r.Height / 2);
    }

    [Fact]
    public void The_slider_and_the_switch_set_the_mix_the_m_key_mutes_and_unmutes_and_the_next_start_keeps_them()
    {
        var data = TempFolder.Create("soapwick-sound");
        try
        {
            using (var h = OpenPopup(data))
            {
                var audio = AudioModule.Current;
                var slider = h.Get<Slider>(Group + "VolumeSlider");
                var mute = h.Get<Toggle>(Group + "MuteToggle");
                Assert.Equal(1f, slider.Value);
                Assert.False(mute.IsOn);
                Assert.Equal("Mute", h.Get<Text>(Group + "MuteToggle/txt_mute").Value);
                Assert.Equal("Full screen", h.Get<Text>(Group + "FullScreenToggle/txt_fullscreen").Value);

                // Dragged by a finger from the far right to a third of the way.
                h.DragScreen([At(h, Group + "VolumeSlider", 0.95f), At(h, Group + "VolumeSlider", 0.33f)], 0.3);
                h.Frames(2);
                // The drag ends at about 0.33, but the exact value depends on the slider's
                // geometry, so a range is checked here and the gain and fill are then compared
                // with the value actually reached.
                Assert.InRange(slider.Value, 0.2f, 0.4f);
                Assert.Equal(slider.Value, audio.MasterGain);
                Assert.Equal(slider.Value, h.Get<Image>(Group + "VolumeSlider/Fill").FillAmount);
                // Kept when the finger lifted.
                Assert.Contains("sound_volume", File.ReadAllText(Path.Combine(data, "settings.json")));
                float chosen = slider.Value;

                h.TapScreen(At(h, Group + "MuteToggle", 0.2f));
                h.Frames(1);
                Assert.True(mute.IsOn);
                Assert.Equal(0f, audio.MasterGain);
                // Muting brings MasterGain to 0 but leaves MasterVolume alone, which is how
                // unmuting can return to the chosen level.
                Assert.Equal(chosen, audio.MasterVolume);
                h.Frames(1);
                Assert.Equal("account/Images/speaker_muted", h.Get<Image>(Group + "speaker").Sprite!.ResourcePath);

                h.Frames(h.Input.Key(KeyCode.M));
                Assert.False(audio.MasterMute);
                Assert.Equal(chosen, audio.MasterGain);
                Assert.False(mute.IsOn); // the switch follows the key
                Assert.Equal("account/Images/speaker", h.Get<Image>(Group + "speaker").Sprite!.ResourcePath);
                // This second press leaves the sound muted on purpose, as the next start is
                // expected to find it so.
                h.Frames(h.Input.Key(KeyCode.M));
                Assert.True(audio.MasterMute);
                Assert.True(mute.IsOn);
                Assert.True(h.LogContains("Sound muted") && h.LogContains("Sound unmuted"));
            }

            // The first harness is disposed by now, so the volume and mute seen here can only come
            // from the data folder.
            using (var h = OpenPopup(data))
            {
                var audio = AudioModule.Current;
                Assert.True(audio.MasterMute);
                Assert.InRange(audio.MasterVolume, 0.2f, 0.4f);
                Assert.Equal(audio.MasterVolume, h.Get<Slider>(Group + "VolumeSlider").Value);
                Assert.True(h.Get<Toggle>(Group + "MuteToggle").IsOn);
                // Without a window the full-screen switch shows off and stays off.
                var full = h.Get<Toggle>(Group + "FullScreenToggle");
                full.IsOn = true;
                h.Frames(2);
                Assert.False(full.IsOn);
            }
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// Numbers are clamped to 0 to 1: 7.5 becomes 1 and -2.0 becomes 0. Text in place of a number
    /// gives the full volume of 1, and a missing sound_mute counts as not muted.
    /// </summary>
    [Theory]
    [InlineData("{\"sound_volume\": 0.5, \"sound_mute\": 0}", 0.5f, false)]
    [InlineData("{\"sound_volume\": 7.5, \"sound_mute\": 1}", 1f, true)]
    [InlineData("{\"sound_volume\": -2.0}", 0f, false)]
    [InlineData("{\"sound_volume\": \"loud\"}", 1f, false)]
    public void A_kept_volume_out_of_range_or_of_the_wrong_type_is_brought_back_to_one_the_slider_can_show(string settings, float volume, bool muted)
    {
        var data = TempFolder.Create("soapwick-sound");
        try
        {
            // The file has to exist before the boot, since the test changes nothing afterwards and
            // only reads what the start made of it.
            File.WriteAllText(Path.Combine(data, "settings.json"), settings);
            using var h = AppBoot.Boot(AppBoot.RepoContent, "MainScene", dataDir: data);
            h.Frames(2);
            Assert.Equal(volume, AudioModule.Current.MasterVolume);
            Assert.Equal(muted, AudioModule.Current.MasterMute);
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }
}
