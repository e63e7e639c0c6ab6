/*
 * Keeps three static volume levels, each set through a property that clamps to the range -80 to
 * 20, stores the result and passes it to that level's callback.
 */
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>Three volume levels in decibel-style units with change notifications; not applied to any source.</summary>
public class SoundSetting
{
    public const float MIN_VOLUME = -80.0f;
    public const float MAX_VOLUME = 20.0f;

    public static float m_masterVolume;
    public static float m_bgmVolume;
    public static float m_sfxVolume;

    public static Action<float>? onChangeMasterVol;
    public static Action<float>? onChangeBGMVol;
    public static Action<float>? onChangeSFXVol;

    public static float MasterVolume
    {
        get => m_masterVolume;
        // Subscribers get the clamped value: 35 is stored and sent as 20. They are called even
        // when the level has not changed.
        set { m_masterVolume = Math.Clamp(value, MIN_VOLUME, MAX_VOLUME); onChangeMasterVol?.Invoke(m_masterVolume); }
    }

    public static float BGMVolume
    {
        get => m_bgmVolume;
        set { m_bgmVolume = Math.Clamp(value, MIN_VOLUME, MAX_VOLUME); onChangeBGMVol?.Invoke(m_bgmVolume); }
    }

    public static float SFXVolume
    {
        get => m_sfxVolume;
        set { m_sfxVolume = Math.Clamp(value, MIN_VOLUME, MAX_VOLUME); onChangeSFXVol?.Invoke(m_sfxVolume); }
    }

    /// <summary>
    /// Returns the levels to 0 without notifying and drops the subscribers, which must register
    /// again to hear later changes.
    /// </summary>
    [ProcessStateReset]
    internal static void Reset()
    {
        m_masterVolume = m_bgmVolume = m_sfxVolume = 0f;
        onChangeMasterVol = onChangeBGMVol = onChangeSFXVol = null;
    }
}
