namespace Soapwick.Engine;

/// <summary>Something loaded from the resources: a picture, a sound, a template, a text, a settings record.</summary>
public abstract class Asset
{
    /// <summary>The file name without folders and extension.</summary>
    public string Name { get; set; } = "";
    /// <summary>The resource path it was loaded from ("_common/images/title_en"), or empty for assets made at run time.</summary>
    public string ResourcePath { get; internal set; } = "";

    public override string ToString() => $"{GetType().Name} \"{(ResourcePath.Length > 0 ? ResourcePath : Name)}\"";
}
