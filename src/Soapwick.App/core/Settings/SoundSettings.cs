using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The user's volume and mute for everything the app plays (music, effects, the song videos), kept in stored
/// settings and applied through the sound manager as the mix's master gain. Set from the settings popup's slider and
/// switch, and by the M key.
/// </summary>
public static class SoundSettings
{
    public const string VolumeKey = "sound_volume";
    public const string MuteKey = "sound_mute";

    /// <summary>0 to 1; full volume until the user chose another.</summary>
    public static float Volume => StoredSettings.HasKey(VolumeKey) ? Math.Clamp(StoredSettings.GetFloat(VolumeKey, 1f), 0f, 1f) : 1f;

    public static bool Mute => StoredSettings.GetInt(MuteKey) == 1;

    /// <summary>Before the first scene plays anything, the kept choice is what the mix plays at.</summary>
    [StartupEntryPoint(QLApplication.InitOrder - 1)]
    public static void Apply()
    {
        var sound = QLSoundManager.Instance;
        sound.MasterVolume = Volume;
        sound.MasterMute = Mute;
    }

    /// <summary>Applies <paramref name="volume"/> at once; <paramref name="keep"/> writes it to the settings file (a
    /// slider keeps it when the finger lifts, not at every step of a drag).</summary>
    public static void SetVolume(float volume, bool keep = true)
    {
        volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
        QLSoundManager.Instance.MasterVolume = volume;
        StoredSettings.SetFloat(VolumeKey, volume);
        if (keep) StoredSettings.Save();
    }

    public static void SetMute(bool mute)
    {
        if (mute == Mute && QLSoundManager.Instance.MasterMute == mute) return;
        QLSoundManager.Instance.MasterMute = mute;
        StoredSettings.SetInt(MuteKey, mute ? 1 : 0);
        StoredSettings.Save();
        Log.Info(mute ? "Sound muted" : "Sound unmuted");
    }
}
