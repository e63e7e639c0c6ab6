/*
 * Answers Java calls about an intent's extras straight from the dictionary it is given, which it
 * does not copy.
 */
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>android.os.Bundle: the extras of an intent.</summary>
sealed class BundleObject : HostObject
{
    public BundleObject(IReadOnlyDictionary<string, object?> values) : base("android.os.Bundle")
    {
        Method("size", _ => values.Count);
        Method("isEmpty", _ => values.Count == 0);
        Method("containsKey", a => values.ContainsKey(Arg<string>(a, 0, "containsKey")));
        // A key whose value is not a string gives null, just as a missing key does.
        Method("getString", a => values.GetValueOrDefault(Arg<string>(a, 0, "getString")) as string);
        Method("get", a => values.GetValueOrDefault(Arg<string>(a, 0, "get")));
    }
}
