namespace Soapwick.TestSupport;

/// <summary>The checkout the tests run from: the nearest folder above the test's binaries that holds the solution.</summary>
public static class RepositoryRoot
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Soapwick.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Soapwick.slnx above " + AppContext.BaseDirectory);
    }
}
