using Soapwick.Engine;

namespace Soapwick.HostBridge;

/// <summary>
/// The table of Java classes the desktop answers for, and the count of handles the app holds. Handles
/// (<see cref="JavaClass"/>, <see cref="JavaObject"/>) reach the desktop classes only through here.
/// </summary>
public static class JavaBridge
{
    static readonly Dictionary<string, HostClass> classes = new(StringComparer.Ordinal);
    static readonly object gate = new();
    [ProcessWide("a count of handles made minus released, which tests compare before and after")]
    static int liveHandles;

    /// <summary>Makes <paramref name="hostClass"/> answer for its Java class name, replacing an earlier one.</summary>
    public static void Register(HostClass hostClass)
    {
        lock (gate) classes[hostClass.JavaClass] = hostClass;
    }

    public static void Clear()
    {
        lock (gate) classes.Clear();
    }

    internal static HostClass Find(string className)
    {
        lock (gate)
        {
            if (classes.TryGetValue(className, out var c)) return c;
        }
        throw new JavaException("java.lang.ClassNotFoundException", className);
    }

    /// <summary>Handles made and not yet released; a call that cleans up after itself leaves this unchanged.</summary>
    public static int LiveHandles => Volatile.Read(ref liveHandles);

    internal static void HandleOpened() => Interlocked.Increment(ref liveHandles);
    internal static void HandleReleased() => Interlocked.Decrement(ref liveHandles);

    /// <summary>Boxed arguments as the host side sees them: handles become the objects they stand for.</summary>
    internal static object?[] Unwrap(object?[]? args)
    {
        if (args == null) return [];
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            result[i] = args[i] switch
            {
                JavaObject o => o.Target,
                JavaClass c => c.Target,
                var other => other,
            };
        return result;
    }

    /// <summary>A host result as the type the caller asked for; host objects become new handles.</summary>
    internal static T Convert<T>(object? value, string what)
    {
        if (typeof(T) == typeof(JavaObject))
            return value switch
            {
                null => default!,
                HostObject h => (T)(object)new JavaObject(h),
                _ => throw new JavaException("java.lang.ClassCastException", $"{what} returned {value.GetType().Name}, not an object"),
            };
        if (value is T t) return t;
        if (value == null)
        {
            if (default(T) == null) return default!;
            throw new JavaException("java.lang.NullPointerException", $"{what} returned null for a {typeof(T).Name}");
        }
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            return (T)System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaException("java.lang.ClassCastException", $"{what} returned {value.GetType().Name}, not {typeof(T).Name}");
        }
    }
}
