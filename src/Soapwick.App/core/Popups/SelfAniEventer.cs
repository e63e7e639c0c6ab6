/*
 * Gives animation clips methods to call by event, for hiding objects and for playing or stopping
 * sounds.
 */
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>Receiver of its object's animation events.</summary>
public class SelfAniEventer : Component
{
    public void EventEndingSound() { }

    /// <summary>
    /// An event with no object set hides this component's own object.
    /// </summary>
    public void EventDisable(SceneObject? obj) => (obj ?? SceneObject).SetActive(false);

    public void EventDisableRoot() => SceneObject.Parent?.SetActive(false);

    public void EventPlaySound(AudioClip clip)
    {
        // The manager runs the task, not this component, whose object another event may hide.
        var manager = QLSoundManager.Instance;
        manager.StartTask(manager.PlaySoundOnce(clip, 1f));
    }

    public void EventPlaySelfSound(AudioClip clip)
    {
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.Clip = clip;
        source.Play();
    }

    public void EventStopSelfSound() => GetComponent<AudioSource>()?.Stop();
}
