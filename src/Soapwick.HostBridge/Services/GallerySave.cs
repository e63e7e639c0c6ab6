using Soapwick.Engine;

namespace Soapwick.HostBridge;

/// <summary>What the gallery permission reads as: granted, refused, or never asked yet.</summary>
public enum GalleryPermission { Denied = 0, Granted = 1, ShouldAsk = 2 }

/// <summary>One save into the gallery; done on the main thread once its callback has run.</summary>
public sealed class GallerySave : AsyncOperation
{
    public string? SavedPath { get; private set; }
    public string? Error { get; private set; }

    internal void Finish(string? path, string? error)
    {
        SavedPath = path;
        Error = error;
        Complete();
    }
}
