using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;
using Soapwick.Engine;

namespace Soapwick.Engine.Skia;

/// <summary>
/// Lays out, measures and rasterises text with SkiaSharp on the faces the system's font service finds. Each character takes the
/// first face of the chain that has it, so a Latin-only friendly face still shows Korean, Chinese and Japanese.
/// Lines break at line breaks and, when wrapping, between words (or between any two CJK characters).
/// </summary>
public sealed class SkiaTextEngine : ITextMeasurer, IDisposable
{
    readonly SKTypeface[] regular, bold;
    readonly SKFont[] regularProbe, boldProbe;
    readonly Dictionary<(string, float, bool, float), Vector2> measured = new();

    /// <param name="shippedFonts">A folder of faces shipped with the program, used where the system has no face for
    /// Korean (a Windows machine without its language pack).</param>
    public SkiaTextEngine(string? shippedFonts = null)
    {
        // Both weights are looked up at once.
        var boldChain = Task.Run(() => FontLocator.Chain(bold: true, shippedFonts));
        regular = FontLocator.Chain(bold: false, shippedFonts).ToArray();
        bold = boldChain.Result.ToArray();
        if (bold.Length == 0) bold = regular;
        regularProbe = regular.Select(t => new SKFont(t, 12)).ToArray();
        boldProbe = bold.Select(t => new SKFont(t, 12)).ToArray();
        Log.Info($"Text faces: {string.Join(", ", regular.Select(t => t.FamilyName))}");
    }

    public string PrimaryFamily => regular[0].FamilyName;

    /// <summary>Texts rasterised since start (benchmarks read it).</summary>
    public long Rasterisations { get; private set; }

    sealed record Run(string Text, int Face, float Width);
    sealed record Line(List<Run> Runs, float Width);

    SKFont Font(int face, float size, bool isBold) => new((isBold ? bold : regular)[face], size) { Subpixel = true, Edging = SKFontEdging.Antialias };

    int FaceFor(int codePoint, bool isBold)
    {
        var faces = isBold ? boldProbe : regularProbe;
        for (int i = 0; i < faces.Length; i++)
            if (faces[i].ContainsGlyph(codePoint)) return i;
        return 0;
    }

    float LineHeight(float size, bool isBold, float spacing)
    {
        using var f = Font(0, size, isBold);
        var m = f.Metrics;
        return (m.Descent - m.Ascent + m.Leading) * spacing;
    }

    List<Run> Runs(string text, float size, bool isBold)
    {
        var runs = new List<Run>();
        var sb = new StringBuilder();
        int face = -1;
        void Flush()
        {
            if (sb.Length == 0) return;
            using var f = Font(face, size, isBold);
            runs.Add(new Run(sb.ToString(), face, f.MeasureText(sb.ToString())));
            sb.Clear();
        }
        foreach (var rune in text.EnumerateRunes())
        {
            int fi = rune.Value == ' ' && face >= 0 ? face : FaceFor(rune.Value, isBold);
            if (fi != face) { Flush(); face = fi; }
            sb.Append(rune.ToString());
        }
        Flush();
        return runs;
    }

    /// <summary>Chinese and Japanese characters, each a place a line may break. Hangul is not among them: Korean
    /// puts spaces between its words and a line breaks at those (a word is split only when it alone is too wide).</summary>
    static bool IsCjk(int c) => c is >= 0x2E80 and <= 0x312F or >= 0x3190 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    /// <summary>Pieces a line may break between: words with their trailing spaces, and single Chinese or Japanese characters.</summary>
    static List<string> Tokens(string line)
    {
        var tokens = new List<string>();
        var sb = new StringBuilder();
        foreach (var rune in line.EnumerateRunes())
        {
            if (IsCjk(rune.Value))
            {
                if (sb.Length > 0) { tokens.Add(sb.ToString()); sb.Clear(); }
                tokens.Add(rune.ToString());
                continue;
            }
            if (rune.Value != ' ' && sb.Length > 0 && sb[^1] == ' ') { tokens.Add(sb.ToString()); sb.Clear(); }
            sb.Append(rune.ToString());
        }
        if (sb.Length > 0) tokens.Add(sb.ToString());
        // A closing mark stays with what it closes and an opening one with what it opens: a line neither starts
        // with "." or ")" nor ends with "(" (the single CJK characters would otherwise leave them alone on a line).
        for (int i = tokens.Count - 1; i > 0; i--)
            if (ClosingMarks.Contains(tokens[i][0]) && tokens[i - 1][^1] != ' '
                || OpeningMarks.Contains(tokens[i - 1][^1]))
            {
                tokens[i - 1] += tokens[i];
                tokens.RemoveAt(i);
            }
        return tokens;
    }

    const string ClosingMarks = ".,!?:;)]}%…、。，．！？：；）］｝」』》〉";
    const string OpeningMarks = "([{「『《〈（［｛";

    float Width(string s, float size, bool isBold) => Runs(s, size, isBold).Sum(r => r.Width);

    List<Line> Layout(string text, float size, bool isBold, float wrapWidth) => Layout(text, size, isBold, wrapWidth, out _);

    List<Line> Layout(string text, float size, bool isBold, float wrapWidth, out bool brokeWord)
    {
        var lines = new List<Line>();
        brokeWord = false;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrapWidth <= 0 || Width(raw, size, isBold) <= wrapWidth + 0.01f)
            {
                AddLine(lines, raw, size, isBold);
                continue;
            }
            var current = "";
            foreach (var token in Tokens(raw))
            {
                var candidate = current + token;
                if (current.Length == 0 || Width(candidate.TrimEnd(), size, isBold) <= wrapWidth + 0.01f) current = candidate;
                else
                {
                    AddLine(lines, current.TrimEnd(), size, isBold);
                    current = token;
                }
                // A word wider than the line (the first one too) breaks between its characters.
                while (Width(current.TrimEnd(), size, isBold) > wrapWidth && current.Length > 1)
                {
                    int n = current.Length - 1;
                    while (n > 1 && Width(current[..n], size, isBold) > wrapWidth) n--;
                    if (char.IsHighSurrogate(current[n - 1])) n--;
                    // The piece that goes down takes a character with it rather than start with a closing mark.
                    while (n > 1 && ClosingMarks.Contains(current[n])) n--;
                    brokeWord = true;
                    AddLine(lines, current[..n], size, isBold);
                    current = current[n..];
                }
            }
            AddLine(lines, current.TrimEnd(), size, isBold);
        }
        return lines;
    }

    void AddLine(List<Line> lines, string s, float size, bool isBold)
    {
        var runs = Runs(s, size, isBold);
        lines.Add(new Line(runs, runs.Sum(r => r.Width)));
    }

    public Vector2 Measure(string text, float fontSize, bool isBold, float wrapWidth)
    {
        if (fontSize <= 0 || text.Length == 0) return Vector2.Zero;
        var key = (text, fontSize, isBold, wrapWidth);
        if (measured.TryGetValue(key, out var size)) return size;
        var lines = Layout(text, fontSize, isBold, wrapWidth);
        size = new Vector2(lines.Max(l => l.Width), lines.Count * LineHeight(fontSize, isBold, 1f));
        if (measured.Count > 4096) measured.Clear();
        measured[key] = size;
        return size;
    }

    /// <summary>The geometry <see cref="Rasterise"/> draws: the picture's size, where its lines start and how wide they are.</summary>
    sealed record Geometry(List<Line> Lines, int Width, int Height, float OriginX, float OriginY, float LineHeight, float Ascent,
        float Descent, float TextWidth, float AlignX, bool BrokeWord);

    Geometry Arrange(string text, TextStyle style, float wrapWidth)
    {
        var lines = Layout(text, style.FontSize, style.Bold, style.Wrap ? wrapWidth : 0, out bool broke);
        float lineH = LineHeight(style.FontSize, style.Bold, style.LineSpacing);
        float outline = MathF.Max(0, style.OutlineWidth);
        var shadow = style.ShadowColor.A > 0 ? style.ShadowOffset : Vector2.Zero;
        float textW = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        int w = Math.Max(1, (int)MathF.Ceiling(textW + 2 * outline + MathF.Abs(shadow.X)) + 2);
        using var f0 = Font(0, style.FontSize, style.Bold);
        // Lines closer than the font's own spacing still need the whole of the last one: its descenders were cut off.
        float tall = lines.Count == 0 ? 0 : (lines.Count - 1) * lineH + MathF.Max(lineH, LineHeight(style.FontSize, style.Bold, 1f));
        int h = Math.Max(1, (int)MathF.Ceiling(tall + 2 * outline + MathF.Abs(shadow.Y)) + 2);
        // Shadow and outline sit on the side the offset points to; the text keeps clear of both.
        float ox = 1 + outline + MathF.Max(0, -shadow.X), oy = 1 + outline + MathF.Max(0, shadow.Y);
        return new Geometry(lines, w, h, ox, oy, lineH, -f0.Metrics.Ascent, f0.Metrics.Descent, textW, (int)style.Alignment % 3 * 0.5f, broke);
    }

    public TextLayout LayOut(string text, TextStyle style, float wrapWidth)
    {
        if (style.FontSize <= 0 || text.Length == 0) return new TextLayout(1, 1, [], false);
        var g = Arrange(text, style, wrapWidth);
        var boxes = g.Lines.Select((l, i) => new Rect(g.OriginX + (g.TextWidth - l.Width) * g.AlignX, g.OriginY + i * g.LineHeight, l.Width, g.Ascent + g.Descent));
        return new TextLayout(g.Width, g.Height, boxes.ToArray(), g.BrokeWord);
    }

    /// <summary>The text as an unpremultiplied RGBA picture (top row first), lines aligned horizontally inside it.</summary>
    public (int Width, int Height, byte[] Rgba) Rasterise(string text, TextStyle style, Color color, float wrapWidth)
    {
        Rasterisations++;
        var g = Arrange(text, style, wrapWidth);
        var (lines, w, h, lineH) = (g.Lines, g.Width, g.Height, g.LineHeight);
        var shadow = style.ShadowColor.A > 0 ? style.ShadowOffset : Vector2.Zero;
        float outline = MathF.Max(0, style.OutlineWidth);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var rgba = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), info.RowBytes);
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            float ascent = g.Ascent, alignX = g.AlignX, textW = g.TextWidth, ox = g.OriginX, oy = g.OriginY;
            void Pass(Vector2 offset, SKPaint paint)
            {
                for (int i = 0; i < lines.Count; i++)
                {
                    float x = ox + offset.X + (textW - lines[i].Width) * alignX;
                    float y = oy + offset.Y + ascent + i * lineH;
                    foreach (var run in lines[i].Runs)
                    {
                        using var font = Font(run.Face, style.FontSize, style.Bold);
                        canvas.DrawText(run.Text, x, y, SKTextAlign.Left, font, paint);
                        x += run.Width;
                    }
                }
            }
            if (shadow != Vector2.Zero)
            {
                using var sp = new SKPaint { Color = ToSk(style.ShadowColor), IsAntialias = true };
                Pass(new Vector2(shadow.X, -shadow.Y), sp);
            }
            if (outline > 0)
            {
                using var op = new SKPaint { Color = ToSk(style.OutlineColor), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outline * 2, StrokeJoin = SKStrokeJoin.Round };
                Pass(Vector2.Zero, op);
            }
            using var fp = new SKPaint { Color = ToSk(color), IsAntialias = true };
            Pass(Vector2.Zero, fp);
            canvas.Flush();
        }
        finally { handle.Free(); }
        Unpremultiply(rgba);
        return (w, h, rgba);
    }

    /// <summary>Skia draws premultiplied; the GPU blends straight alpha.</summary>
    static void Unpremultiply(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 0 or 255) continue;
            rgba[i] = (byte)Math.Min(255, rgba[i] * 255 / a);
            rgba[i + 1] = (byte)Math.Min(255, rgba[i + 1] * 255 / a);
            rgba[i + 2] = (byte)Math.Min(255, rgba[i + 2] * 255 / a);
        }
    }

    static SKColor ToSk(Color c) => new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    public void Dispose()
    {
        foreach (var f in regularProbe.Concat(boldProbe)) f.Dispose();
        foreach (var t in regular.Concat(bold).Distinct()) t.Dispose();
    }
}
