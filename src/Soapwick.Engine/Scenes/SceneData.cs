namespace Soapwick.Engine;

/// <summary>A scene file read and checked: its root objects, ready to be built.</summary>
sealed class SceneData(string name, string file, IReadOnlyList<ObjectNode> roots)
{
    public string Name => name;
    public string File => file;
    public IReadOnlyList<ObjectNode> Roots => roots;
}
