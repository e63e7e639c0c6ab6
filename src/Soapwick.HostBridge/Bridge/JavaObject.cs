namespace Soapwick.HostBridge;

/// <summary>A handle of a Java object: instance calls by method name with boxed arguments and typed results.
/// Made with a class's constructor, or returned by a call. Release it with Dispose.</summary>
public sealed class JavaObject : IDisposable
{
    HostObject? target;

    /// <summary>Makes a new object of <paramref name="className"/> with its constructor.</summary>
    public JavaObject(string className, params object?[] args)
    {
        target = JavaBridge.Find(className).Construct(JavaBridge.Unwrap(args));
        JavaBridge.HandleOpened();
    }

    internal JavaObject(HostObject existing)
    {
        target = existing;
        JavaBridge.HandleOpened();
    }

    internal HostObject Target => target ?? throw new ObjectDisposedException(nameof(JavaObject), "the Java object handle was released");

    public string ClassName => Target.JavaClass;

    public T Call<T>(string methodName, params object?[] args) =>
        JavaBridge.Convert<T>(Target.Invoke(methodName, JavaBridge.Unwrap(args)), $"{Target.JavaClass}.{methodName}");

    public void Call(string methodName, params object?[] args) => Target.Invoke(methodName, JavaBridge.Unwrap(args));

    /// <summary>A static method of the object's class, reached through the object.</summary>
    public T CallStatic<T>(string methodName, params object?[] args) =>
        JavaBridge.Convert<T>(JavaBridge.Find(Target.JavaClass).Invoke(methodName, JavaBridge.Unwrap(args)), $"{Target.JavaClass}.{methodName}");

    public void CallStatic(string methodName, params object?[] args) => JavaBridge.Find(Target.JavaClass).Invoke(methodName, JavaBridge.Unwrap(args));

    public T Get<T>(string fieldName) => JavaBridge.Convert<T>(Target.ReadField(fieldName), $"{Target.JavaClass}.{fieldName}");

    public bool IsReleased => target == null;

    public void Dispose()
    {
        if (target == null) return;
        target = null;
        JavaBridge.HandleReleased();
    }
}
