namespace Soapwick.Engine;

/// <summary>One camera as the machine lists it: the name a <see cref="CameraTexture"/> opens it by, and whether it
/// faces the user (its picture is then shown mirrored, like a mirror).</summary>
public readonly record struct CameraDevice(string Name, bool IsFrontFacing);

/// <summary>Where the cameras come from: the host lists them and opens a running feed for one by name.</summary>
public interface ICameraProvider
{
    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>Starts the camera <paramref name="deviceName"/>; null when there is no such camera.</summary>
    ICameraFeed? Open(string deviceName);
}

/// <summary>
/// A running camera: frames arrive on a background thread, the main thread takes the newest one. Buffers are RGBA,
/// top row first, <see cref="Width"/> × <see cref="Height"/> × 4 bytes; a taken buffer is given back once a newer
/// one is shown.
/// </summary>
public interface ICameraFeed : IDisposable
{
    /// <summary>Zero until the camera has said what it sends.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>Degrees the picture must be turned clockwise to stand upright.</summary>
    int RotationAngle { get; }
    /// <summary>The camera delivers its rows bottom first.</summary>
    bool VerticallyMirrored { get; }
    /// <summary>The newest frame since the last call, if any.</summary>
    bool TryTake(out byte[] rgba);
    void Return(byte[] rgba);
    /// <summary>The camera stopped sending (unplugged, failed); <see cref="Error"/> says why.</summary>
    bool Ended { get; }
    string? Error { get; }
}
