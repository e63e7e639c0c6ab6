/*
 * Paints one moment of a video recipe onto a canvas. The constructor loads one picture, image or
 * typeface per layer; Draw then fills the background and paints the layers in recipe order, so
 * later ones cover earlier ones. Each layer's pose comes from its keyframes plus an optional sway,
 * and is applied as a canvas transform so that the drawing helpers work around the origin. Dispose
 * releases the loaded resources, after which no layers are left to draw.
 */
using SkiaSharp;
using Soapwick.ContentBuilder.Pictures;

namespace Soapwick.ContentBuilder.Videos;

/// <summary>Draws the frames of a video recipe. Pictures and fonts are loaded once and reused.</summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly VideoRecipe _recipe;
    /// <summary>
    /// One of the three resources is set per entry, and Draw picks the helper by which one it is.
    /// </summary>
    private readonly List<(VideoLayer Layer, SKPicture? Vector, SKImage? Bitmap, SKTypeface? Typeface)> _layers = [];

    public FrameRenderer(VideoRecipe recipe, string artRoot)
    {
        _recipe = recipe;
        foreach (var layer in recipe.Layers)
        {
            if (layer.Image is { } image)
            {
                string path = Path.Combine(artRoot, image);
                if (!File.Exists(path)) throw new FileNotFoundException($"layer picture not found: {path}", path);
                if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                    _layers.Add((layer, SvgRasterizer.LoadPicture(path), null, null));
                else
                    _layers.Add((layer, null, SKImage.FromEncodedData(path)
                        ?? throw new InvalidDataException($"{path}: not a readable image"), null));
            }
            else
            {
                // Recipe validation lets a layer have either an image or text, so a layer without
                // an image is text.
                var style = layer.Bold ? SKFontStyle.Bold : SKFontStyle.Normal;
                _layers.Add((layer, null, null, SKTypeface.FromFamilyName(layer.Font, style) ?? SKTypeface.Default));
            }
        }
    }

    public void Draw(SKCanvas canvas, int width, int height, double time)
    {
        DrawBackground(canvas, width, height);
        // Sizes and sway scale with the shorter side: size 0.25 is 180 pixels in both 1280x720 and
        // 720x1280.
        double unit = Math.Min(width, height);
        foreach (var (layer, vector, bitmap, typeface) in _layers)
        {
            // Both ends are inclusive. Keyframe times count from the layer's From, so it is
            // subtracted for the pose.
            if (time < layer.From || time > layer.To) continue;
            var pose = LayerPose.At(layer.Keyframes, time - layer.From);
            if (pose.Opacity <= 0.001) continue;

            double x = pose.X * width, y = pose.Y * height, rotation = pose.Rotation;
            if (layer.Wiggle is { } w)
            {
                // The sway runs on video time, not layer time, so layers with equal rate and phase
                // move in step whenever they appear. Sine for x and cosine for y trace an ellipse;
                // at rate 1 and phase 0, time 0.25 gives the full x offset and no y offset.
                double s = Math.Sin(2 * Math.PI * (w.Rate * time + w.Phase));
                x += w.X * unit * s;
                y += w.Y * unit * Math.Cos(2 * Math.PI * (w.Rate * time + w.Phase));
                rotation += w.Rotation * s;
            }

            canvas.Save();
            // Points are transformed in the reverse of these calls: scaled, then rotated, then
            // moved. Stretch therefore follows the layer's own axes, and rotation turns about its
            // centre.
            canvas.Translate((float)x, (float)y);
            canvas.RotateDegrees((float)rotation);
            canvas.Scale((float)(pose.Scale * pose.ScaleX), (float)(pose.Scale * pose.ScaleY));
            bool faded = pose.Opacity < 0.999;
            if (faded)
            {
                // Only the alpha of this paint matters. Fading the finished layer as a whole keeps
                // a text's outline from showing through its half-transparent fill.
                using var fade = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(Math.Clamp(pose.Opacity, 0, 1) * 255)) };
                canvas.SaveLayer(fade);
            }

            float size = (float)(layer.Size * unit);
            if (vector is not null) DrawPicture(canvas, vector, size);
            else if (bitmap is not null) DrawBitmap(canvas, bitmap, size);
            else DrawText(canvas, layer, typeface!, size);

            // SaveLayer pushed a second state, so a faded layer needs two restores; the first one
            // blends it into the frame.
            if (faded) canvas.Restore();
            canvas.Restore();
        }
    }

    private void DrawBackground(SKCanvas canvas, int width, int height)
    {
        var bg = _recipe.Background;
        // A gradient needs both ends; with just one set, the plain colour is used.
        if (bg.Top is not null && bg.Bottom is not null)
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                [ParseColor(bg.Top), ParseColor(bg.Bottom)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader };
            canvas.DrawRect(0, 0, width, height, paint);
        }
        else
        {
            canvas.Clear(ParseColor(bg.Color));
        }
    }

    private static void DrawPicture(SKCanvas canvas, SKPicture picture, float height)
    {
        var cull = picture.CullRect;
        float scale = height / cull.Height;
        // Changes the canvas transform without saving it, relying on the Restore in Draw. A
        // picture 50 units high drawn at 200 is scaled by 4, with its centre moved to the origin.
        canvas.Scale(scale);
        canvas.Translate(-cull.MidX, -cull.MidY);
        canvas.DrawPicture(picture);
    }

    private static void DrawBitmap(SKCanvas canvas, SKImage image, float height)
    {
        float width = height * image.Width / image.Height;
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawImage(image, SKRect.Create(-width / 2, -height / 2, width, height),
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    private static void DrawText(SKCanvas canvas, VideoLayer layer, SKTypeface typeface, float size)
    {
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.GetFontMetrics(out var metrics);
        // Ascent is negative in Skia, so this centres the line vertically: ascent -90 and descent
        // 20 put the baseline at 35, and the text spans -55 to 55.
        float baseline = -(metrics.Ascent + metrics.Descent) / 2;
        string text = layer.Text!;
        if (layer.Outline is { } outline)
        {
            // A stroke straddles the glyph edge and the fill drawn afterwards hides its inner
            // half, so the width is doubled. Size 100 with outline width 0.08 strokes 16 and shows
            // 8.
            using var stroke = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round,
                StrokeWidth = (float)(layer.OutlineWidth * size * 2), Color = ParseColor(outline),
            };
            canvas.DrawText(text, 0, baseline, SKTextAlign.Center, font, stroke);
        }
        using var fill = new SKPaint { IsAntialias = true, Color = ParseColor(layer.Color) };
        canvas.DrawText(text, 0, baseline, SKTextAlign.Center, font, fill);
    }

    /// <summary>
    /// Layer and background colours are parsed while drawing, so a malformed one surfaces here and
    /// not when the recipe is loaded.
    /// </summary>
    public static SKColor ParseColor(string text) =>
        SKColor.TryParse(text, out var c) ? c : throw new InvalidDataException($"'{text}' is not a colour (#RRGGBB or #AARRGGBB)");

    public void Dispose()
    {
        foreach (var (_, vector, bitmap, typeface) in _layers)
        {
            vector?.Dispose();
            bitmap?.Dispose();
            // The default typeface is shared across the process and not owned here.
            if (typeface != SKTypeface.Default) typeface?.Dispose();
        }
        _layers.Clear();
    }
}
