namespace Soapwick.Engine;

/// <summary>An instantiable object tree read from a "&lt;path&gt;.object.json" file.</summary>
public sealed class ObjectTemplate : Asset
{
    internal ObjectTemplate(ObjectNode root, string resourcePath)
    {
        Root = root;
        ResourcePath = resourcePath;
        Name = root.Name;
    }

    internal ObjectNode Root { get; }

    /// <summary>Builds a detached copy whose steps have not run yet.</summary>
    internal SceneObject Build() => ObjectBuilder.BuildAll([Root], ResourcePath)[0];
}
