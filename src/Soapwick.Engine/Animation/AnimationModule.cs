namespace Soapwick.Engine;

/// <summary>Registers the clip and state-set file types and advances every enabled animator once a frame,
/// after every-frame steps and before frame tasks.</summary>
public sealed class AnimationModule : IEngineModule
{
    static readonly List<Animator> animators = new();

    internal static void Register(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal static void Unregister(Animator a) => animators.Remove(a);

    public void Install(EngineRuntime runtime)
    {
        animators.Clear();
        AssetTypes.Register<AnimationClip>((_, file, path) => WithName(AnimationClip.Parse(File.ReadAllText(file), file), file, AnimationClip.Extension), AnimationClip.Extension);
        AssetTypes.Register<AnimatorController>((_, file, path) => WithName(AnimatorController.Parse(File.ReadAllText(file), file), file, AnimatorController.Extension), AnimatorController.Extension);
        var clock = runtime.Clock;
        runtime.AddPass("animation", () =>
        {
            foreach (var a in animators.ToArray())
            {
                if (!a.IsActiveAndEnabled) continue;
                try { a.Advance(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime); }
                catch (Exception ex) { Log.Exception(ex, $"{a.SceneObject.Path} animator"); }
            }
        });
    }

    static T WithName<T>(T asset, string file, string extension) where T : Asset
    {
        var name = Path.GetFileName(file);
        asset.Name = name.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? name[..^extension.Length] : name;
        return asset;
    }
}
