/*
 * Works out by reflection which frame and application steps a component type overrides, and caches
 * the answer as flags per type. AttachComponent stores the result on each component, so the
 * reflection is not repeated for every instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Soapwick.Engine;

/// <summary>Which steps a component type overrides, so the frame loop only calls the ones that do something.</summary>
[Flags]
enum StepOverrides
{
    /// <summary>
    /// Values are powers of two so they combine: a type overriding Update and OnApplicationPause
    /// gets 1 | 8 = 9.
    /// </summary>
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Focus = 4,
    Pause = 8,
    Quit = 16,
}

static class StepOverrideCache
{
    static readonly ConcurrentDictionary<Type, StepOverrides> cache = new();

    public static StepOverrides For(Type type) => cache.GetOrAdd(type, Compute);

    static StepOverrides Compute(Type type)
    {
        var result = StepOverrides.None;
        if (Overrides(type, nameof(Component.Update))) result |= StepOverrides.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) result |= StepOverrides.LateUpdate;
        if (Overrides(type, nameof(Component.OnApplicationFocus), typeof(bool))) result |= StepOverrides.Focus;
        if (Overrides(type, nameof(Component.OnApplicationPause), typeof(bool))) result |= StepOverrides.Pause;
        if (Overrides(type, nameof(Component.OnApplicationQuit))) result |= StepOverrides.Quit;
        return result;
    }

    static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // An override inherited from an intermediate base class counts, as its declaring type is
        // not Component. A method that merely hides the step with "new" does not, because its base
        // definition is itself.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
