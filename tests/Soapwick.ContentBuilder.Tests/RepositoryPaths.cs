namespace Soapwick.ContentBuilder.Tests;

public static class RepositoryPaths
{
    /// <summary>The repository root, found upwards from the test binaries.</summary>
    public static string Root => Soapwick.TestSupport.RepositoryRoot.Find();

    public static string Art => Path.Combine(Root, "art");
}
