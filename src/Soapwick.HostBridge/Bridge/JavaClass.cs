/*
 * Wraps a host class found by name, so that static calls and field reads go through JavaBridge,
 * which unwraps arguments and converts results, until Dispose drops the target.
 */
namespace Soapwick.HostBridge;

/// <summary>A handle of a Java class by fully qualified name: static calls and static fields. Release it with Dispose.</summary>
public sealed class JavaClass : IDisposable
{
    HostClass? target;

    public JavaClass(string className)
    {
        ClassName = className;
        target = JavaBridge.Find(className);
        // Counted only after Find has returned, so a lookup that throws leaves no open handle to
        // balance.
        JavaBridge.HandleOpened();
    }

    public string ClassName { get; }

    internal HostClass Target => target ?? throw new ObjectDisposedException(ClassName, "the Java class handle was released");

    public T CallStatic<T>(string methodName, params object?[] args) =>
        JavaBridge.Convert<T>(Target.Invoke(methodName, JavaBridge.Unwrap(args)), $"{ClassName}.{methodName}");

    public void CallStatic(string methodName, params object?[] args) => Target.Invoke(methodName, JavaBridge.Unwrap(args));

    public T GetStatic<T>(string fieldName) => JavaBridge.Convert<T>(Target.ReadField(fieldName), $"{ClassName}.{fieldName}");

    public void Dispose()
    {
        // A second Dispose stops here, so one handle reports its release once.
        if (target == null) return;
        target = null;
        JavaBridge.HandleReleased();
    }
}
