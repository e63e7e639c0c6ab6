namespace Soapwick.Engine;

/// <summary>Reads back the finished frame: a rectangle into a texture (the photo camera), or the whole window. The
/// host fulfils the requests after drawing each frame; without a window the frame's draw list is painted in software.</summary>
public static class ScreenCapture
{
    static readonly object gate = new();
    static readonly List<ScreenReadOperation> pending = new();

    /// <summary>Reads <paramref name="rect"/> (screen pixels, origin bottom-left) of this frame once it is drawn.</summary>
    public static ScreenReadOperation ReadPixels(Rect rect, bool rgb = true)
    {
        var op = new ScreenReadOperation(rect, rgb);
        lock (gate) pending.Add(op);
        return op;
    }

    /// <summary>The whole screen of this frame.</summary>
    public static ScreenReadOperation ReadScreen()
    {
        var s = EngineRuntime.Current?.Screen;
        return ReadPixels(new Rect(0, 0, s?.Width ?? 0, s?.Height ?? 0), rgb: false);
    }

    /// <summary>True when the running engine's host reads the real frame back (<see cref="HostFacilities.HostReadsBack"/>);
    /// otherwise the engine paints in software.</summary>
    public static bool HostReadsBack => HostFacilities.OfCurrent.HostReadsBack;

    public static bool HasPending { get { lock (gate) return pending.Count > 0; } }

    /// <summary>Hands every pending request to <paramref name="read"/>, which returns the frame's pixels of a rectangle
    /// (RGBA, top row first) or null; the host calls it once the frame is drawn.</summary>
    public static void Fulfil(Func<Rect, (int Width, int Height, byte[] Rgba)?> read)
    {
        ScreenReadOperation[] ops;
        lock (gate) { ops = pending.ToArray(); pending.Clear(); }
        // Requests of one frame for the same rectangle share one read and one texture: a burst of screenshots costs
        // one copy of the screen, not one each.
        var shared = new Dictionary<(Rect, bool), Texture2D?>();
        foreach (var op in ops)
        {
            if (!shared.TryGetValue((op.Rect, op.Rgb), out var tex))
            {
                try
                {
                    if (read(op.Rect) is var (w, h, rgba) && w > 0 && h > 0)
                    {
                        if (op.Rgb) for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
                        tex = new Texture2D(w, h, op.Rgb ? TextureFormat.RGB24 : TextureFormat.RGBA32) { Name = "screen" };
                        tex.SetPixels(rgba, w, h);
                    }
                }
                catch (Exception ex) { Log.Exception(ex, "screen read-back"); }
                shared[(op.Rect, op.Rgb)] = tex;
            }
            op.Finish(tex);
        }
    }
}
