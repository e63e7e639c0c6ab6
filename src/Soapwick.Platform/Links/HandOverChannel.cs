/*
 * Picks the transport by operating system alone, so that sender, listener and probe on one machine
 * meet on the same one.
 */
namespace Soapwick.Platform;

/// <summary>The second-start hand-over of this system: a Unix socket, or a named pipe on Windows.</summary>
public static class HandOverChannel
{
    public static HandOverResult Send(string dataDir, string link) =>
        OperatingSystem.IsWindows() ? PipeHandOver.Send(dataDir, link) : LinkHandOver.Send(dataDir, link);

    /// <summary>
    /// On Unix, null with anotherListens false means the socket could not be set up; onArrival may
    /// run for several clients at once.
    /// </summary>
    public static IDisposable? Listen(string dataDir, Action<string> onArrival, out bool anotherListens) =>
        OperatingSystem.IsWindows() ? PipeHandOver.Listen(dataDir, onArrival, out anotherListens) : LinkHandOver.Listen(dataDir, onArrival, out anotherListens);

    public static IDisposable? Listen(string dataDir, Action<string> onArrival) => Listen(dataDir, onArrival, out _);

    /// <summary>
    /// On Unix this connects and closes without writing, so the listener's onArrival does not run.
    /// </summary>
    public static bool IsListening(string dataDir) =>
        OperatingSystem.IsWindows() ? PipeHandOver.IsListening(dataDir) : LinkHandOver.IsListening(dataDir);
}
