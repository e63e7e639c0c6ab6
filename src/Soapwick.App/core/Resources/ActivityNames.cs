/*
 * Keeps the names of the activity kinds as string constants.
 */
namespace Quillon.Dev;

public static class ActivityNames
{
    public const string GAME = "game";
    public const string VIDEO = "video";
    public const string CAMERA = "camera";
}
