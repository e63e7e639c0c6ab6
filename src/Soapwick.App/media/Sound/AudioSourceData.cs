using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>One source of an <see cref="AudioSourceContainer"/> and whether it is free.</summary>
public class AudioSourceData
{
    public bool m_isActive;
    public AudioSource m_audioSource;

    public AudioSourceData(AudioSource audioSource)
    {
        m_audioSource = audioSource;
        ResetAudioSourceData();
    }

    public void ResetAudioSourceData()
    {
        m_audioSource.Clip = null;
        m_isActive = true;
    }

    public void SetDisabled() => m_isActive = false;

    public bool IsActive() => m_isActive;

    public AudioSource GetAudioSource() => m_audioSource;

    /// <summary>A source whose clip is still within its length is in use; any other is free again.</summary>
    public void UpdateAudioSourceData()
    {
        var clip = m_audioSource.Clip;
        if (clip != null && m_audioSource.Time < clip.Length) m_isActive = false;
        else ResetAudioSourceData();
    }
}
