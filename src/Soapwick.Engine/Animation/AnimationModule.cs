namespace Soapwick.Engine;

/// <summary>Registers the clip and state-set file types and advances every enabled animator once a frame,
/// after every-frame steps and before frame tasks.</summary>
public sealed class AnimationModule : IEngineModule
{
    readonly List<Animator> animators = new();
    readonly List<Animator> walking = new(); // the frame's copy: an animator may add or remove others

    // Components of this runtime reach its module; one enabled without a running engine has nothing to join.
    internal static void Register(Animator a) { if (EngineRuntime.Current?.Module<AnimationModule>() is { } m && !m.animators.Contains(a)) m.animators.Add(a); }
    internal static void Unregister(Animator a) => EngineRuntime.Current?.Module<AnimationModule>()?.animators.Remove(a);

    public void Install(EngineRuntime runtime)
    {
        AssetTypes.Register<AnimationClip>((_, file, path) => WithName(AnimationClip.Parse(File.ReadAllText(file), file), file, AnimationClip.Extension), AnimationClip.Extension);
        AssetTypes.Register<AnimatorController>((_, file, path) => WithName(AnimatorController.Parse(File.ReadAllText(file), file), file, AnimatorController.Extension), AnimatorController.Extension);
        var clock = runtime.Clock;
        runtime.AddPass("animation", () =>
        {
            walking.Clear();
            walking.AddRange(animators);
            foreach (var a in walking)
            {
                if (!a.IsActiveAndEnabled) continue;
                try { a.Advance(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime); }
                catch (Exception ex) { Log.Exception(ex, $"{a.SceneObject.Path} animator"); }
            }
            walking.Clear();
        });
    }

    static T WithName<T>(T asset, string file, string extension) where T : Asset
    {
        var name = Path.GetFileName(file);
        // Cuts the whole compound extension, ignoring case: "gun.controller.json" becomes "gun",
        // where removing only the last extension would leave "gun.controller".
        asset.Name = name.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? name[..^extension.Length] : name;
        return asset;
    }
}
