namespace Soapwick.TestSupport;

/// <summary>A temporary resources root that a test fills with the scene and template files it needs.</summary>
public sealed class TestContent : IDisposable
{
    public TestContent() => Directory = TempFolder.Create("soapwick-content");

    public string Directory { get; }

    public TestContent Scene(string name, string json) => File($"Scenes/{name}.scene.json", json);
    public TestContent Template(string resourcePath, string json) => File(resourcePath + ".object.json", json);

    public TestContent File(string relativePath, string text)
    {
        var path = Path.Combine(Directory, relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return this;
    }

    public TestContent Bytes(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Directory, relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    public void Dispose() => TempFolder.Delete(Directory);
}
