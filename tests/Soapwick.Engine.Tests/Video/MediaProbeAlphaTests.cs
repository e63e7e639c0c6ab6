/*
 * Checks, one format name at a time, that MediaProbe.HoldsNoAlpha says yes only where the pixel
 * format rules out transparency.
 */
namespace Soapwick.Engine.Tests.Video;

/// <summary>Which of ffmpeg's pixel formats promise opaque pictures.</summary>
public class MediaProbeAlphaTests
{
    /// <summary>
    /// A missing or empty name gives false, so an unknown format counts as possibly transparent;
    /// pal8 does too, as its palette entries can carry alpha.
    /// </summary>
    [Theory]
    [InlineData("yuv420p", true)]
    [InlineData("yuvj420p", true)]
    [InlineData("yuv420p10le", true)]
    [InlineData("nv12", true)]
    [InlineData("rgb24", true)]
    [InlineData("bgr0", true)]
    [InlineData("gray", true)]
    [InlineData("yuva420p", false)]
    [InlineData("gbrap", false)]
    [InlineData("ya8", false)]
    [InlineData("rgba", false)]
    [InlineData("bgra", false)]
    [InlineData("argb", false)]
    [InlineData("rgba64le", false)]
    [InlineData("pal8", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_picture_is_opaque_only_in_a_format_without_alpha(string? format, bool opaque) =>
        Assert.Equal(opaque, MediaProbe.HoldsNoAlpha(format));
}
