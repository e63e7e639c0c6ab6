namespace Soapwick.Engine;

/// <summary>Something drawn over the whole screen behind the world (an intro video's frames): the window host
/// draws every active one whose picture is set, stretched to the window, in ascending <see cref="Order"/>.</summary>
public interface IFullScreenPicture
{
    Texture2D? Picture { get; }
    bool ShowsPicture { get; }
    int Order { get; }
}
