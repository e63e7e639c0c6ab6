namespace Soapwick.Engine;

/// <summary>The named sorting layers, back to front. Content can add its own names after "Default".</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    static readonly List<string> names = [Default];

    public static IReadOnlyList<string> Names => names;

    public static void Define(params string[] backToFront)
    {
        names.Clear();
        names.AddRange(backToFront);
        if (!names.Contains(Default)) names.Insert(0, Default);
    }

    /// <summary>The layer's position; unknown names sort with "Default".</summary>
    public static int IndexOf(string name)
    {
        int i = names.IndexOf(name);
        return i >= 0 ? i : names.IndexOf(Default);
    }
}
