/*
 * Keeps the content names as string constants; brushing teeth is "teeth".
 */
namespace Quillon.Dev;

public static class ContentsNames
{
    public const string BATH = "bath";
    public const string BRUSHINGTEETH = "teeth";
    public const string HANDWASH = "handwash";
    public const string STICKER = "sticker";
}
