using System.Numerics;
using System.Reflection;

namespace Soapwick.Engine;

/// <summary>One object of a content file, read and checked, ready to be built any number of times.</summary>
sealed class ObjectNode
{
    public required string Name { get; init; }
    public required string Path { get; init; }
    public string Tag { get; init; } = SceneObject.Untagged;
    public bool Active { get; init; } = true;
    public string? Id { get; init; }
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    public RectSpec? Rect { get; init; }
    /// <summary>When set, the object is an instance of this template with the values above laid over it.</summary>
    public ObjectTemplate? Template { get; init; }
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();
}

sealed record RectSpec(Vector2? AnchorMin, Vector2? AnchorMax, Vector2? Pivot, Vector2? AnchoredPosition, Vector2? SizeDelta);

sealed class ComponentNode
{
    public required Type Type { get; init; }
    public bool Enabled { get; init; } = true;
    public List<(MemberInfo Member, ValueSpec Value, string Key)> Fields { get; } = new();
}

/// <summary>A field's value as read from a file. Plain values are converted when the file is read; references
/// to assets and objects are resolved each time the content is built.</summary>
abstract record ValueSpec;
sealed record PlainValue(object? Value) : ValueSpec;
sealed record AssetValue(Type AssetType, string ResourcePath) : ValueSpec;
sealed record ObjectRefValue(Type TargetType, string Reference) : ValueSpec;
sealed record ListValue(Type CollectionType, Type ElementType, IReadOnlyList<ValueSpec> Items) : ValueSpec;
sealed record RecordValue(Type RecordType, IReadOnlyList<(MemberInfo Member, ValueSpec Value)> Fields) : ValueSpec;
