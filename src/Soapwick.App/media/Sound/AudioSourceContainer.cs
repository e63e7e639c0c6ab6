/*
 * Hands out AudioSource components from a growing list: a request takes the first free entry or
 * adds one, and a task sweeping once per frame frees entries whose clip is gone or has run to its
 * end.
 */
using System.Collections;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>A pool of sources on one object that frees its entries by itself once their clip has played.</summary>
public class AudioSourceContainer : Component
{
    FrameTask? m_corUpdate;
    List<AudioSourceData> m_lstAudioSourcePool = new();

    protected override void Awake()
    {
        m_corUpdate = StartTask(CorUpdateAudioPool());
        m_lstAudioSourcePool.Clear();
    }

    public List<AudioSourceData> GetAllAudioSoucre() => m_lstAudioSourcePool;

    /// <summary>
    /// The caller must assign a clip before the next sweep, which frees any entry without one.
    /// </summary>
    public AudioSource GetActiveAudioSource()
    {
        if (m_lstAudioSourcePool.Count == 0) m_lstAudioSourcePool.Add(CreateAudioSourceData());
        foreach (var data in m_lstAudioSourcePool)
        {
            // Here m_isActive set to true means free, so taken entries are skipped; SetDisabled
            // then marks the chosen one as taken.
            if (!data.m_isActive) continue;
            data.SetDisabled();
            return data.GetAudioSource();
        }
        var created = CreateAudioSourceData();
        m_lstAudioSourcePool.Add(created);
        created.SetDisabled();
        return created.GetAudioSource();
    }

    public AudioSourceData CreateAudioSourceData()
    {
        var source = AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return new AudioSourceData(source);
    }

    public IEnumerator CorUpdateAudioPool()
    {
        while (true)
        {
            UpdateAudioPool();
            yield return null;
        }
    }

    public void UpdateAudioPool()
    {
        foreach (var data in m_lstAudioSourcePool) data.UpdateAudioSourceData();
    }
}
