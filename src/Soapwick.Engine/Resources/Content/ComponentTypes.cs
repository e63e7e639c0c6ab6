using System.Collections.Concurrent;
using System.Reflection;

namespace Soapwick.Engine;

/// <summary>Finds component types by the name a content file gives: the simple class name, or the full name
/// where two namespaces share a simple name.</summary>
public static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type?> byName = new();
    static readonly HashSet<Assembly> scanned = new();
    static readonly object gate = new();

    /// <summary>Makes an assembly's component types known (assemblies loaded at the time of the first lookup are scanned anyway).</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!scanned.Add(assembly)) return;
            byName.Clear();
        }
    }

    public static Type? Find(string name) => byName.GetOrAdd(name, Resolve);

    static Type? Resolve(string name)
    {
        Assembly[] assemblies;
        lock (gate)
        {
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) scanned.Add(a);
            assemblies = scanned.ToArray();
        }
        Type? found = null;
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic || !ReferencesEngine(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                if (t.FullName == name) return t;
                if (t.Name == name)
                {
                    if (found != null && found != t)
                        throw new InvalidOperationException($"component type name \"{name}\" is ambiguous ({found.FullName}, {t.FullName}); use the full name");
                    found = t;
                }
            }
        }
        return found;
    }

    static readonly string engineName = typeof(Component).Assembly.GetName().Name!;

    static bool ReferencesEngine(Assembly asm) =>
        asm == typeof(Component).Assembly || asm.GetReferencedAssemblies().Any(r => r.Name == engineName);
}
