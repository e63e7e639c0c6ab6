namespace Soapwick.HostBridge;

/// <summary>The static side of a desktop Java class: static methods, static fields and constructors.</summary>
public class HostClass : HostObject
{
    Func<object?[], HostObject>? constructor;

    public HostClass(string javaClass) : base(javaClass) { }

    protected void Constructor(Func<object?[], HostObject> make) => constructor = make;

    public HostObject Construct(object?[] args) =>
        constructor?.Invoke(args) ?? throw new JavaException("java.lang.InstantiationException", $"{JavaClass} has no public constructor");

    /// <summary>A class of static fields and methods only, filled by a caller (the smaller desktop classes).</summary>
    public static HostClass Static(string javaClass, Action<Builder> fill)
    {
        var c = new HostClass(javaClass);
        fill(new Builder(c));
        return c;
    }

    public readonly struct Builder(HostClass target)
    {
        public Builder Method(string name, Func<object?[], object?> body) { target.Method(name, body); return this; }
        public Builder Field(string name, Func<object?> read) { target.Field(name, read); return this; }
        public Builder Constructor(Func<object?[], HostObject> make) { target.Constructor(make); return this; }
    }
}
