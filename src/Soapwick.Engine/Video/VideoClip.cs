namespace Soapwick.Engine;

/// <summary>A video of the resources (.mp4). Loading only finds the file; a player probes and decodes it.</summary>
public sealed class VideoClip : Asset
{
    public VideoClip(string file) => SourceFile = file;

    public string SourceFile { get; }

    internal static void Register() =>
        AssetTypes.Register<VideoClip>((_, file, path) => new VideoClip(file)
        {
            Name = Path.GetFileNameWithoutExtension(file), ResourcePath = path,
        }, ".mp4");
}
