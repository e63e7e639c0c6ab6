namespace Quillon.Util.EngineEditor;

/// <summary>The Android store a build is made for.</summary>
public enum AndroidPlatform
{
    Google = 0,
    Amazon = 1,
}
