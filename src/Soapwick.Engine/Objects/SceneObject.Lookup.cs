/*
 * Finds objects and components across the loaded scenes by name, path, tag or type. Every search
 * draws on AllLoaded, a lazy walk scene by scene and root by root, depth first, so single-result
 * searches stop at the first match in that order. Without a running engine the walk is empty,
 * giving null or an empty array.
 */
namespace Soapwick.Engine;

public sealed partial class SceneObject
{
    static IEnumerable<SceneObject> AllLoaded(bool includeInactive)
    {
        var runtime = EngineRuntime.Current;
        if (runtime == null) yield break;
        // Each scene's roots are copied before the walk, so adding or removing roots between
        // yields does not break the enumeration.
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.roots.ToArray())
                foreach (var o in root.SelfAndDescendants())
                    if (!o.destroyed && (includeInactive || o.activeInHierarchy)) yield return o;
    }

    /// <summary>An active object of the loaded scenes by name, or by a path such as "Canvas/Panel" from a root.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/Canvas/Panel/Button" becomes root name "Canvas" and child path "Panel/Button",
            // which FindChild resolves from that root.
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = trimmed[..slash];
            foreach (var o in AllLoaded(false))
                if (o.Parent == null && o.Name == rootName)
                {
                    var found = o.FindChild(trimmed[(slash + 1)..]);
                    // FindChild also returns inactive objects, so an inactive hit is passed over
                    // and the next root of the same name is tried.
                    if (found is { activeInHierarchy: true }) return found;
                }
            return null;
        }
        foreach (var o in AllLoaded(false))
            if (o.Name == nameOrPath) return o;
        return null;
    }

    /// <summary>Like <see cref="Find"/>, but also finds inactive objects.</summary>
    public static SceneObject? FindIncludingInactive(string name) => AllLoaded(true).FirstOrDefault(o => o.Name == name);

    public static SceneObject? FindWithTag(string tag) => AllLoaded(false).FirstOrDefault(o => o.Tag == tag);

    public static SceneObject[] FindAllWithTag(string tag) => AllLoaded(false).Where(o => o.Tag == tag).ToArray();

    /// <summary>Every component of type <typeparamref name="T"/> on active objects of the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        AllLoaded(includeInactive).SelectMany(o => o.GetComponents<T>()).ToArray();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        AllLoaded(includeInactive).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);
}
