/*
 * Delivers a call by method name, with at most one argument, to the components of one scene object
 * through reflection. Send walks the components and invokes on each the first overload from
 * Candidates that accepts the argument. Lookups are cached by runtime type and name, so later
 * sends skip the method search.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Soapwick.Engine;

/// <summary>Calls a method by name on the components of an object, as messages from the host side do.</summary>
static class Messages
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    /// <returns>How many components received the message.</returns>
    public static int Send(SceneObject target, string methodName, object? argument, bool requireReceiver)
    {
        int received = 0;
        // Loops over a snapshot, so a receiver may add or remove components; one destroyed by an
        // earlier receiver is skipped.
        foreach (var c in target.components.ToArray())
        {
            if (c.destroyed) continue;
            foreach (var m in Candidates(c.GetType(), methodName))
            {
                var ps = m.GetParameters();
                object?[]? args = null;
                // A parameterless method takes any argument and drops it: sending "5" passes over
                // M(int) and runs M().
                if (ps.Length == 0) args = [];
                else if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) args = [argument];
                if (args == null) continue;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{target.Path} {c.GetType().Name}.{methodName}"); }
                // A receiver that threw still counts.
                received++;
                break;
            }
        }
        if (received == 0 && requireReceiver) Log.Error($"[Error] Message {methodName} has no receiver on {target.Path}");
        return received;
    }

    /// <summary>
    /// One-parameter overloads sort first, leaving the parameterless one as the fallback.
    /// </summary>
    static MethodInfo[] Candidates(Type type, string name) => cache.GetOrAdd((type, name), k =>
        k.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == k.Item2 && m.GetParameters().Length <= 1)
            .OrderByDescending(m => m.GetParameters().Length)
            .ToArray());
}
