using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The child's choice handed from scene to scene; process-wide, never stored.</summary>
public static class GlobalSession
{
    public static int nGameIndex = 0;
    public static int nVideoIndex = 0;
    public static int nCameraFrameIndex = 0;

    [ProcessStateReset]
    internal static void Reset()
    {
        nGameIndex = 0;
        nVideoIndex = 0;
        nCameraFrameIndex = 0;
    }
}
