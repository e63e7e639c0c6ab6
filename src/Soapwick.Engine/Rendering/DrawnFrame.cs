namespace Soapwick.Engine;

/// <summary>How a frame's draw list differs from the last one that was drawn.</summary>
public enum FrameChange
{
    /// <summary>The same pictures, texts and colours in the same places: the picture on screen is still right.</summary>
    None,
    /// <summary>The same items, some moved or tinted by a little (see <see cref="DrawnFrame.SlowPixels"/>): a slow
    /// motion that a lower drawing rate still shows smoothly.</summary>
    Slow,
    /// <summary>Anything else: items came or went, a picture's pixels or a text changed, or something moved far.</summary>
    Full,
}

/// <summary>
/// What the last drawn frame showed, kept compactly (the draw list itself is refilled every frame), so a window host
/// can tell whether the next frame needs drawing at all. Items are compared one by one in order, by everything that
/// decides their pixels: kind, texture and its version, part of the texture, clip, text and style, corners, colour.
/// </summary>
public sealed class DrawnFrame
{
    struct Kept
    {
        public DrawKind Kind;
        public Texture2D? Texture;
        public int Version;
        public Rect Uv;
        public Rect? Clip;
        public string? Text;
        public TextStyle? Style;
        public Quad Quad;
        public Color Color;
    }

    /// <summary>Moves of at most this many pixels (any corner, either axis) since the drawn frame count as slow.</summary>
    public const float SlowPixels = 2f;
    /// <summary>Colour or alpha steps of at most this much (0..1, any channel) count as slow.</summary>
    public const float SlowColour = 0.02f;

    Kept[] kept = [];
    int count;
    bool remembered;
    Color clear;
    int width, height;

    /// <summary>Forgets the drawn frame: the next comparison says <see cref="FrameChange.Full"/>.</summary>
    public void Forget() => remembered = false;

    /// <summary>How <paramref name="list"/> differs from the frame last given to <see cref="Remember"/>.</summary>
    public FrameChange Compare(DrawList list)
    {
        var items = list.Items;
        if (!remembered || items.Count != count || list.Width != width || list.Height != height || list.ClearColor != clear)
            return FrameChange.Full;
        bool moved = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            ref var k = ref kept[i];
            if (item.Kind != k.Kind || !ReferenceEquals(item.Texture, k.Texture) || (item.Texture?.Version ?? 0) != k.Version
                || item.Uv != k.Uv || item.Clip != k.Clip || !string.Equals(item.Text, k.Text, StringComparison.Ordinal)
                || !Equals(item.Style, k.Style))
                return FrameChange.Full;
            if (item.Quad == k.Quad && item.Color == k.Color) continue;
            if (Distance(item.Quad, k.Quad) > SlowPixels || Distance(item.Color, k.Color) > SlowColour)
                return FrameChange.Full;
            moved = true;
        }
        return moved ? FrameChange.Slow : FrameChange.None;
    }

    /// <summary>Keeps what <paramref name="list"/> shows, as the frame now on screen.</summary>
    public void Remember(DrawList list)
    {
        var items = list.Items;
        if (kept.Length < items.Count) kept = new Kept[Math.Max(items.Count, kept.Length * 2)];
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            kept[i] = new Kept
            {
                Kind = item.Kind, Texture = item.Texture, Version = item.Texture?.Version ?? 0, Uv = item.Uv, Clip = item.Clip,
                Text = item.Text, Style = item.Style, Quad = item.Quad, Color = item.Color,
            };
        }
        // Pictures of items no longer shown are not held on to.
        Array.Clear(kept, items.Count, Math.Max(0, count - items.Count));
        count = items.Count;
        (width, height, clear) = (list.Width, list.Height, list.ClearColor);
        remembered = true;
    }

    static float Distance(Quad a, Quad b) => MathF.Max(
        MathF.Max(Distance(a.BottomLeft, b.BottomLeft), Distance(a.TopLeft, b.TopLeft)),
        MathF.Max(Distance(a.TopRight, b.TopRight), Distance(a.BottomRight, b.BottomRight)));

    static float Distance(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => MathF.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Max(MathF.Abs(a.R - b.R), MathF.Abs(a.G - b.G)), MathF.Max(MathF.Abs(a.B - b.B), MathF.Abs(a.A - b.A)));
}
