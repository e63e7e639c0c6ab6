namespace Soapwick.Engine;

/// <summary>
/// Marks a static method of a component type that prepares, ahead of the start scene, what that component will need
/// first (a file to read, a decoder to start), while the window opens. The engine calls it once for each component
/// of that type in the start scene, before the scene is built, on a worker thread, with the component's plain field
/// values from the scene file by name; it must only read content and start background work, never touch objects.
/// Its signature is <c>static void Name(IReadOnlyDictionary&lt;string, object?&gt; fields)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PrepareAheadAttribute : Attribute;
