namespace Soapwick.HostBridge;

/// <summary>A Java exception thrown on the host side of a bridge call, as the app sees it.</summary>
public sealed class JavaException(string javaClass, string message) : Exception($"{javaClass}: {message}")
{
    /// <summary>The Java exception's class, such as "java.lang.NoSuchMethodError".</summary>
    public string JavaClass => javaClass;
}
