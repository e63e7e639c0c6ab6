using Newtonsoft.Json;

namespace Soapwick.ContentBuilder.Videos;

/// <summary>
/// A layer's pose at time <see cref="Time"/> (seconds from the layer's <c>from</c>). Each value is
/// optional and moves between the keyframes that set it; <see cref="Ease"/> shapes the motion of
/// this keyframe's values from where they were last set.
/// </summary>
public sealed class Keyframe
{
    [JsonProperty("t", Required = Required.Always)] public double Time { get; set; }
    /// <summary>Centre, as a fraction of the frame's width.</summary>
    [JsonProperty("x")] public double? X { get; set; }
    /// <summary>Centre, as a fraction of the frame's height.</summary>
    [JsonProperty("y")] public double? Y { get; set; }
    [JsonProperty("scale")] public double? Scale { get; set; }
    /// <summary>Extra horizontal and vertical stretch, for squash and stretch.</summary>
    [JsonProperty("sx")] public double? ScaleX { get; set; }
    [JsonProperty("sy")] public double? ScaleY { get; set; }
    /// <summary>Degrees, clockwise.</summary>
    [JsonProperty("rotation")] public double? Rotation { get; set; }
    [JsonProperty("opacity")] public double? Opacity { get; set; }
    [JsonProperty("ease")] public string? Ease { get; set; }
}
