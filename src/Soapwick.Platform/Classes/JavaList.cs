/*
 * Lets Java code read a C# list by size, emptiness and index, without copying it.
 */
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>java.util.List of host objects (the answer of a package-manager query).</summary>
sealed class JavaList : HostObject
{
    public JavaList(IReadOnlyList<object?> items) : base("java.util.List")
    {
        Method("isEmpty", _ => items.Count == 0);
        Method("size", _ => items.Count);
        // With two items, indexes 0 and 1 answer, while -1 and 2 throw.
        Method("get", a => Arg<int>(a, 0, "get") is var i && i >= 0 && i < items.Count
            ? items[i] : throw new JavaException("java.lang.IndexOutOfBoundsException", $"index {i}, size {items.Count}"));
    }
}
