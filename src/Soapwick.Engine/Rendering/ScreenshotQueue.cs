namespace Soapwick.Engine;

/// <summary>
/// PNG screenshots of coming frames, one at a time (the automation interface's): requests that come while one is
/// being read and encoded wait for it to finish and then share the next one, so every answer shows a frame drawn after
/// its request came, and a burst of any size holds one copy of the screen and one encoding at a time (200 at once
/// held a screen copy for every frame they spanned, and left 150 MB behind).
/// </summary>
[ProcessWide("one screen, one queue: a screenshot in flight ends on its own")]
public static class ScreenshotQueue
{
    static readonly object gate = new();
    // The next screenshot, not yet started: requests that come now join it.
    static Task<byte[]?>? next;
    static Task last = Task.CompletedTask;

    /// <param name="read">Reads the screen of a coming frame; null when it could not be read.</param>
    /// <returns>The PNG, or null when the screen could not be read.</returns>
    public static Task<byte[]?> Take(Func<Task<Texture2D?>> read)
    {
        lock (gate)
        {
            if (next != null) return next;
            var before = last;
            Task<byte[]?> shot = null!;
            shot = Task.Run(async () =>
            {
                try { await before; }
                catch (Exception) { } // the one before failed for its own requests
                // From now on a request needs a frame after this one's read: it makes the next screenshot.
                lock (gate) if (next == shot) next = null;
                var frame = await read();
                return frame?.EncodeToPng();
            });
            last = shot;
            next = shot;
            return shot;
        }
    }
}
