using Newtonsoft.Json;

namespace Soapwick.ContentBuilder.Pictures;

/// <summary>
/// Optional sidecar <c>name.svg.json</c> beside an SVG: the output size, as a scale of the SVG's own
/// width and height, or in pixels (one of width or height keeps the aspect ratio).
/// </summary>
public sealed class PictureSettings
{
    [JsonProperty("scale")] public double? Scale { get; set; }
    [JsonProperty("width")] public int? Width { get; set; }
    [JsonProperty("height")] public int? Height { get; set; }

    public static string SidecarPath(string svgPath) => svgPath + ".json";

    public static PictureSettings LoadFor(string svgPath)
    {
        string sidecar = SidecarPath(svgPath);
        if (!File.Exists(sidecar)) return new PictureSettings();
        try
        {
            return JsonConvert.DeserializeObject<PictureSettings>(File.ReadAllText(sidecar),
                new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error }) ?? new PictureSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{sidecar}: {e.Message}", e);
        }
    }

    /// <summary>Pixel size for a picture whose own size is <paramref name="naturalWidth"/> by <paramref name="naturalHeight"/>.</summary>
    public (int Width, int Height) SizeFor(double naturalWidth, double naturalHeight)
    {
        if (naturalWidth <= 0 || naturalHeight <= 0) throw new InvalidDataException("the SVG has no size (give width and height or a viewBox)");
        double aspect = naturalHeight / naturalWidth;
        (double w, double h) = (Width, Height, Scale) switch
        {
            ({ } pw, { } ph, _) => (pw, ph),
            ({ } pw, null, _) => (pw, pw * aspect),
            (null, { } ph, _) => (ph / aspect, ph),
            (null, null, { } s) => (naturalWidth * s, naturalHeight * s),
            _ => (naturalWidth, naturalHeight),
        };
        int iw = (int)Math.Round(w), ih = (int)Math.Round(h);
        if (iw < 1 || ih < 1 || iw > 8192 || ih > 8192) throw new InvalidDataException($"picture size {iw}x{ih} is out of range");
        return (iw, ih);
    }
}
