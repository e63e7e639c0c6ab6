namespace Soapwick.Desktop;

/// <summary>Finds the built-in resources: the "content" folder at the repository root, looked for from the current
/// directory and from the executable's directory upwards; else, for an installed program, share/soapwick/content
/// beside the lib/soapwick folder the executable lives in.</summary>
public static class ContentLocator
{
    public static string? Find() => Find(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);

    public static string? Find(string currentDirectory, string programDirectory)
    {
        foreach (var start in new[] { currentDirectory, programDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate) && (File.Exists(Path.Combine(dir.FullName, "Soapwick.slnx")) || Directory.Exists(Path.Combine(candidate, "Scenes"))))
                    return candidate;
            }
        }
        var installed = Path.GetFullPath(Path.Combine(programDirectory, "..", "..", "share", "soapwick", "content"));
        return Directory.Exists(Path.Combine(installed, "Scenes")) ? installed : null;
    }
}
