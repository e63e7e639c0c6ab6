namespace Soapwick.TestSupport;

/// <summary>A temporary resources root that a test fills with the scene and template files it needs.</summary>
public sealed class TestContent : IDisposable
{
    public TestContent() => Directory = TempFolder.Create("soapwick-content");

    public string Directory { get; }

    public TestContent Scene(string name, string json) => File($"Scenes/{name}.scene.json", json);
    public TestContent Template(string resourcePath, string json) => File(resourcePath + ".object.json", json);

    /// <summary>A file at <paramref name="relativePath"/>, whose '\' separate folders as the content root reads them.</summary>
    public TestContent File(string relativePath, string text)
    {
        var path = PathOf(relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return this;
    }

    public TestContent Bytes(string relativePath, byte[] bytes)
    {
        var path = PathOf(relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    string PathOf(string relativePath) => Path.Combine(Directory, relativePath.Replace('\\', '/'));

    public void Dispose() => TempFolder.Delete(Directory);
}
