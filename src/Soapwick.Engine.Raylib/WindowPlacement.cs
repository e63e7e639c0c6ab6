using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// The window's size, place and full-screen state, kept in the data folder ("window.json") when the window closes
/// and given back at the next start. Size and place are those of the window when not full screen, so leaving full
/// screen after a restart goes back to them. A file that cannot be read is moved aside like every kept file.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    /// <summary>Smaller or larger than any window a desktop gives: not a size this program wrote.</summary>
    public const int MinSide = 100, MaxSide = 32768;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The kept placement, or null when there is none or it was damaged (then moved aside with a log line).</summary>
    public static WindowPlacement? Read(string dataDir) =>
        KeptFile.TryRead(PathIn(dataDir), Parse, out var placement, "The kept window placement") ? placement : null;

    public static WindowPlacement Parse(string text)
    {
        var o = KeptJson.ParseObject(text);
        var p = new WindowPlacement(KeptJson.Int(o["x"], "x"), KeptJson.Int(o["y"], "y"), KeptJson.Int(o["width"], "width"),
            KeptJson.Int(o["height"], "height"), KeptJson.OptionalBool(o["fullScreen"], "fullScreen") ?? false);
        if (p.Width is < MinSide or > MaxSide || p.Height is < MinSide or > MaxSide)
            throw new InvalidDataException($"the size {p.Width}x{p.Height} is not one a window has");
        return p;
    }

    public void Write(string dataDir)
    {
        var json = new JObject { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height, ["fullScreen"] = FullScreen };
        try
        {
            Directory.CreateDirectory(dataDir);
            FileStore.WriteAllTextAtomic(PathIn(dataDir), json.ToString(Formatting.Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Error] The window placement could not be kept in {PathIn(dataDir)}: {ex.Message}");
        }
    }

    /// <summary>Where the window goes on these monitors: its kept place when enough of it (a corner of
    /// <see cref="Visible"/> pixels) lies on one of them, else centred on the first; a size larger than that monitor
    /// is cut to it.</summary>
    public (int X, int Y, int Width, int Height, bool Centred) On(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        if (monitors.Count == 0) return (X, Y, Width, Height, false);
        foreach (var m in monitors)
        {
            int w = Math.Min(Width, m.Width), h = Math.Min(Height, m.Height);
            int overlapW = Math.Min(X + w, m.X + m.Width) - Math.Max(X, m.X);
            int overlapH = Math.Min(Y + h, m.Y + m.Height) - Math.Max(Y, m.Y);
            if (overlapW >= Math.Min(Visible, w) && overlapH >= Math.Min(Visible, h)) return (X, Y, w, h, false);
        }
        var first = monitors[0];
        int cw = Math.Min(Width, first.Width), ch = Math.Min(Height, first.Height);
        return (first.X + (first.Width - cw) / 2, first.Y + (first.Height - ch) / 2, cw, ch, true);
    }

    /// <summary>How much of the window must lie on a monitor for its kept place to be used.</summary>
    public const int Visible = 64;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}{(FullScreen ? ", full screen" : "")}");
}
