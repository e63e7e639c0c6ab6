using System.Globalization;
namespace Soapwick.HostBridge;

/// <summary>
/// A desktop implementation of one Java object (or of a class's static side). Methods are registered by name;
/// a call to a name that was not registered fails as a missing method does on the phone.
/// </summary>
public abstract class HostObject
{
    readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);

    protected HostObject(string javaClass) => JavaClass = javaClass;

    /// <summary>Fully qualified Java class name, as the app names it.</summary>
    public string JavaClass { get; }

    protected void Method(string name, Func<object?[], object?> body) => methods[name] = body;
    protected void Method(string name, Action<object?[]> body) => methods[name] = a => { body(a); return null; };
    protected void Field(string name, Func<object?> read) => fields[name] = read;

    public bool HasMethod(string name) => methods.ContainsKey(name);

    public object? Invoke(string name, object?[] args)
    {
        if (!methods.TryGetValue(name, out var body))
            throw new JavaException("java.lang.NoSuchMethodError", $"no method {name} in {JavaClass}");
        return body(args);
    }

    public object? ReadField(string name)
    {
        if (!fields.TryGetValue(name, out var read))
            throw new JavaException("java.lang.NoSuchFieldError", $"no field {name} in {JavaClass}");
        return read();
    }

    /// <summary>The argument at <paramref name="index"/> as <typeparamref name="T"/>, or a Java-side error naming the method.</summary>
    protected static T Arg<T>(object?[] args, int index, string method)
    {
        if (index >= args.Length)
            throw new JavaException("java.lang.IllegalArgumentException", $"{method} needs {index + 1} arguments, got {args.Length}");
        if (args[index] is T t) return t;
        if (args[index] == null && default(T) == null) return default!;
        throw new JavaException("java.lang.IllegalArgumentException",
            $"{method} argument {index} is {args[index]?.GetType().Name ?? "null"}, expected {typeof(T).Name}");
    }

    public override string ToString() => JavaClass + "@" + GetHashCode().ToString("x", CultureInfo.InvariantCulture);
}
