/*
 * Finds the repository root by walking up from the test binaries to the nearest folder holding
 * Directory.Build.props, throwing if there is none, and derives the art folder from it.
 */
namespace Soapwick.ContentBuilder.Tests;

public static class RepositoryPaths
{
    /// <summary>The repository root, found upwards from the test binaries.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Art => Path.Combine(Root, "art");
}
