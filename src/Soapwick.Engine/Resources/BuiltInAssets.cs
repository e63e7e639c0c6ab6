/*
 * Tells AssetTypes how to load the built-in asset types: Register passes a loader and its file
 * extensions for each of them, and TextAsset, the one asset type defined here, wraps a file's raw
 * bytes.
 */
using System.Text;
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine;

/// <summary>The asset types every engine has: pictures, texts, object templates and settings records.</summary>
static class BuiltInAssets
{
    public static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public static void Register()
    {
        AssetTypes.Register<Texture2D>((_, file, path) => Texture2D.FromFile(file, path), PictureExtensions);
        // Loads the texture for itself and wraps the whole of it; a null texture gives a null
        // sprite.
        AssetTypes.Register<Sprite>((_, file, path) => Texture2D.FromFile(file, path) is { } t ? Sprite.Whole(t) : null, PictureExtensions);
        AssetTypes.Register<TextAsset>((_, file, path) =>
        {
            var bytes = File.ReadAllBytes(file);
            return new TextAsset(bytes) { Name = Path.GetFileNameWithoutExtension(file), ResourcePath = path };
        }, ".txt", ".json", ".csv", ".bytes", ".xml");
        AssetTypes.Register<ObjectTemplate>((_, file, path) =>
        {
            // With no engine running, the file's own folder serves as the content root, against
            // which "template" paths inside the file are resolved.
            var root = EngineRuntime.Current?.Content ?? new ContentRoot(Path.GetDirectoryName(file)!);
            return new ObjectTemplate(ContentReader.ReadTemplate(file, root), path);
        }, ContentRoot.ObjectTemplateExtension);
        AssetTypes.Register<SettingsRecord>(SettingsRecord.Load, ContentRoot.SettingsRecordExtension);
    }
}

/// <summary>A text or binary file of the resources.</summary>
public sealed class TextAsset(byte[] bytes) : Asset
{
    public byte[] Bytes => bytes;
    public string Text => Encoding.UTF8.GetString(bytes);
}
