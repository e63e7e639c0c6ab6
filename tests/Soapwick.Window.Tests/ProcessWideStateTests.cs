/*
 * Checks static state by reading assembly metadata, so no code of the program runs here. The test
 * first gathers the dlls that references may resolve to, then opens the Soapwick ones in a
 * MetadataLoadContext and walks their types. The small helpers below decide which fields count and
 * which attributes excuse them. Offenders are collected and reported together, so one run lists
 * them all.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// Every settable static in src/ either is put back by its class's process-state reset (so tests that boot the
/// engine many times in one process start fresh) or says why it is process-wide. Read from the built program and
/// services without loading them.
/// </summary>
public class ProcessWideStateTests
{
    static readonly string[] Programs = ["Soapwick.Desktop", "Soapwick.Backend"];

    [Fact]
    public void Every_settable_static_in_src_has_a_reset_or_says_why_it_is_process_wide()
    {
        var root = RepositoryRoot.Find();
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var folders = Programs.Select(p => Path.Combine(root, "src", p, "bin", configuration, "net10.0")).ToList();
        // The trailing separator must go first, or GetFileName would return an empty version. For
        // shared/Microsoft.NETCore.App/10.0.0/ this gives shared/Microsoft.NETCore.App, then
        // shared, then 10.0.0, which also picks the ASP.NET Core folder.
        var shared = Path.GetDirectoryName(RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(Path.DirectorySeparatorChar))!;
        var sharedFrameworks = Path.GetDirectoryName(shared)!;
        var version = Path.GetFileName(RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(Path.DirectorySeparatorChar));
        // One path is kept per file name. The program folders come first, so their copy wins over
        // a framework's.
        var paths = folders.SelectMany(f => Directory.EnumerateFiles(f, "*.dll"))
            .Concat(Directory.EnumerateFiles(RuntimeEnvironment.GetRuntimeDirectory(), "*.dll"))
            .Concat(Directory.EnumerateFiles(Path.Combine(sharedFrameworks, "Microsoft.AspNetCore.App", version), "*.dll"))
            .GroupBy(Path.GetFileName).Select(g => g.First());
        using var context = new MetadataLoadContext(new PathAssemblyResolver(paths));

        var ours = folders.SelectMany(f => Directory.EnumerateFiles(f, "Soapwick.*.dll").Concat(Directory.EnumerateFiles(f, "soapwick*.dll")))
            .GroupBy(Path.GetFileName).Select(g => context.LoadFromAssemblyPath(g.First())).ToList();
        // Without this a scan that found no assemblies would pass with no offenders.
        Assert.Contains(ours, a => a.GetName().Name == "Soapwick.Engine");

        var offenders = new List<string>();
        foreach (var type in ours.SelectMany(a => a.GetTypes()))
        {
            if (IsCompilerMade(type)) continue;
            // Readonly fields and constants drop out, as do compiler-made fields, except the
            // backing fields of auto-properties. A get-only auto-property has a readonly backing
            // field, so it drops out too.
            var settable = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsLiteral && (!IsCompilerMade(f) || f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)))
                .Where(f => !Says(f, "ProcessWideAttribute") && !(PropertyOf(type, f) is { } p && Says(p, "ProcessWideAttribute")))
                .ToList();
            // One marked static method answers for all of the type's fields. Nested types are
            // judged separately, because GetTypes lists them and the lookups are DeclaredOnly.
            if (settable.Count == 0 || HasReset(type) || Says(type, "ProcessWideAttribute")) continue;
            offenders.AddRange(settable.Select(f => $"{type.FullName}.{NameOf(f)}"));
        }
        Assert.True(offenders.Count == 0,
            $"{offenders.Count} settable statics have neither a [ProcessStateReset] method in their class nor [ProcessWide(\"why\")]:\n  "
            + string.Join("\n  ", offenders.Order(StringComparer.Ordinal)));
    }

    static bool HasReset(Type type) => type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        .Any(m => Says(m, "ProcessStateResetAttribute"));

    /// <summary>
    /// Attributes are matched by name from their metadata, since types in this context cannot be
    /// instantiated or compared with the running ones.
    /// </summary>
    static bool Says(MemberInfo member, string attribute) =>
        member.CustomAttributes.Any(a => a.AttributeType.Name == attribute);

    static bool IsCompilerMade(MemberInfo member) =>
        member.Name.Contains('<') || Says(member, "CompilerGeneratedAttribute");

    static PropertyInfo? PropertyOf(Type type, FieldInfo backing) =>
        backing.Name.StartsWith('<') ? type.GetProperty(NameOf(backing), BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) : null;

    /// <summary>
    /// A backing field named &lt;Port&gt;k__BackingField gives Port; other names pass unchanged.
    /// </summary>
    static string NameOf(FieldInfo f) => f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
}
