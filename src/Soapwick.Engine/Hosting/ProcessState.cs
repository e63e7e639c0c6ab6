using System.Collections.Concurrent;
using System.Reflection;

namespace Soapwick.Engine;

/// <summary>Runs every <see cref="ProcessStateResetAttribute"/> method of the engine and of the loaded assemblies
/// that build on it.</summary>
public static class ProcessState
{
    static readonly ConcurrentDictionary<Assembly, MethodInfo[]> found = new();

    /// <summary>The reset methods of the engine and every loaded assembly that references it, by type and method
    /// name so the order does not depend on load order.</summary>
    public static IReadOnlyList<MethodInfo> ResetMethods()
    {
        var engine = typeof(ProcessState).Assembly;
        string engineName = engine.GetName().Name!;
        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == engine || (!a.IsDynamic && a.GetReferencedAssemblies().Any(r => r.Name == engineName)))
            .SelectMany(a => found.GetOrAdd(a, Find))
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(m => m.Name, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Clears the process-wide state a previous run left behind. A reset that throws fails loudly: a test
    /// on half-cleared state would pass or fail for the wrong reason.</summary>
    public static void ResetAll()
    {
        foreach (var method in ResetMethods())
        {
            try { method.Invoke(null, null); }
            catch (TargetInvocationException ex)
            {
                throw new InvalidOperationException($"process state reset {method.DeclaringType!.FullName}.{method.Name} failed", ex.InnerException ?? ex);
            }
        }
    }

    static MethodInfo[] Find(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        var methods = types
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(ProcessStateResetAttribute)))
            .ToArray();
        foreach (var m in methods)
            if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                throw new InvalidOperationException($"{m.DeclaringType!.FullName}.{m.Name} is marked as a process state reset but takes parameters");
        return methods;
    }
}
