namespace Soapwick.Engine;

/// <summary>
/// Marks a static method with no parameters that the engine runs once, when the app's code has loaded and
/// before the start scene. Entry points run by <see cref="Order"/>, then by the full name of their type, then by
/// method name, so the order does not depend on how the compiler lays out the assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupEntryPointAttribute(int order = 0) : Attribute
{
    public int Order => order;
}
