namespace Soapwick.Engine;

/// <summary>A named state of an <see cref="AnimatorController"/>: a clip played at a speed, looping as the clip says
/// unless <see cref="Loop"/> overrides it, and optionally moving on to <see cref="Next"/> after one play.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    /// <summary>Resource path of the clip; a state without a clip holds whatever pose it is entered in.</summary>
    public string? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public bool? Loop { get; set; }
    /// <summary>State entered when a non-looping play ends.</summary>
    public string? Next { get; set; }

    internal AnimationClip? loadedClip;
    internal bool clipLoaded;

    internal AnimationClip? ResolveClip()
    {
        if (!clipLoaded)
        {
            clipLoaded = true;
            if (!string.IsNullOrEmpty(Clip))
            {
                loadedClip = EngineRuntime.Current?.Resources.Load<AnimationClip>(Clip);
                if (loadedClip == null) Log.Error($"[Error] animation clip \"{Clip}\" of state \"{Name}\" not found");
            }
        }
        return loadedClip;
    }

    public bool Loops => Loop ?? loadedClip?.Loop ?? false;
}
