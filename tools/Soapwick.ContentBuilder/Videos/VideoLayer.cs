using Newtonsoft.Json;

namespace Soapwick.ContentBuilder.Videos;

/// <summary>A picture (SVG or PNG) or a line of text, moved by keyframes.</summary>
public sealed class VideoLayer
{
    /// <summary>Path of an SVG or PNG, relative to the art folder.</summary>
    [JsonProperty("image")] public string? Image { get; set; }
    [JsonProperty("text")] public string? Text { get; set; }
    [JsonProperty("font")] public string Font { get; set; } = "DejaVu Sans";
    [JsonProperty("bold")] public bool Bold { get; set; } = true;
    [JsonProperty("color")] public string Color { get; set; } = "#FFFFFF";
    [JsonProperty("outline")] public string? Outline { get; set; }
    /// <summary>Outline thickness as a fraction of the text size.</summary>
    [JsonProperty("outlineWidth")] public double OutlineWidth { get; set; } = 0.08;
    /// <summary>Drawn height (pictures) or text size, as a fraction of the frame's shorter side,
    /// so landscape and portrait variants show things at the same size.</summary>
    [JsonProperty("size")] public double Size { get; set; } = 0.25;
    /// <summary>Seconds during which the layer is drawn.</summary>
    [JsonProperty("from")] public double From { get; set; }
    [JsonProperty("to")] public double To { get; set; } = double.MaxValue;
    [JsonProperty("keyframes")] public List<Keyframe> Keyframes { get; set; } = [];
    [JsonProperty("wiggle")] public Wiggle? Wiggle { get; set; }
}

/// <summary>A sine sway added on top of the keyframed pose (a bubble drifting as it rises).</summary>
public sealed class Wiggle
{
    /// <summary>Sideways and vertical sway, as fractions of the frame's shorter side.</summary>
    [JsonProperty("x")] public double X { get; set; }
    [JsonProperty("y")] public double Y { get; set; }
    /// <summary>Degrees of rocking.</summary>
    [JsonProperty("rotation")] public double Rotation { get; set; }
    [JsonProperty("rate")] public double Rate { get; set; } = 1;
    [JsonProperty("phase")] public double Phase { get; set; }
}
