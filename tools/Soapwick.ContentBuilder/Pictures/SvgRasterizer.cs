using SkiaSharp;
using Svg.Skia;

namespace Soapwick.ContentBuilder.Pictures;

/// <summary>Turns SVG documents into pictures and bitmaps.</summary>
public static class SvgRasterizer
{
    /// <summary>Loads an SVG as a vector picture (for drawing at any scale, as video layers do).</summary>
    public static SKPicture LoadPicture(string svgPath)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(svgPath) ?? throw new InvalidDataException($"{svgPath}: not a readable SVG");
        // Keep the picture alive after the SKSvg is disposed by re-recording it.
        return Copy(picture);
    }

    public static SKPicture ParsePicture(string svgText)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("not a readable SVG");
        return Copy(picture);
    }

    public static SKBitmap Rasterize(SKPicture picture, PictureSettings settings)
    {
        var cull = picture.CullRect;
        var (width, height) = settings.SizeFor(cull.Width, cull.Height);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / cull.Width, height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Rasterises an SVG file to PNG, sized by its sidecar settings when present.</summary>
    public static (int Width, int Height) RasterizeFile(string svgPath, string pngPath)
    {
        using var picture = LoadPicture(svgPath);
        using var bitmap = Rasterize(picture, PictureSettings.LoadFor(svgPath));
        WritePng(bitmap, pngPath);
        return (bitmap.Width, bitmap.Height);
    }

    public static void WritePng(SKBitmap bitmap, string pngPath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(pngPath))!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"PNG encoding failed for {pngPath}");
        using var file = File.Create(pngPath);
        data.SaveTo(file);
    }

    private static SKPicture Copy(SKPicture picture)
    {
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(picture.CullRect);
        canvas.DrawPicture(picture);
        return recorder.EndRecording();
    }
}
