/*
 * Holds the folder names that ListDataManager's path methods take as resourceType.
 */
namespace Quillon.Dev;

public static class ResourceTypes
{
    public const string IMAGES = "images";
    public const string SOUND = "sounds";
    public const string PREFABS = "prefabs";
}
