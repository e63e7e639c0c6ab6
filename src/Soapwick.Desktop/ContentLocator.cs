namespace Soapwick.Desktop;

/// <summary>Finds the built-in resources: the "content" folder at the repository root, looked for from the current
/// directory and from the executable's directory upwards.</summary>
public static class ContentLocator
{
    public static string? Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate) && (File.Exists(Path.Combine(dir.FullName, "Soapwick.slnx")) || Directory.Exists(Path.Combine(candidate, "Scenes"))))
                    return candidate;
            }
        }
        return null;
    }
}
