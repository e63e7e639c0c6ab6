using Soapwick.ContentBuilder.Videos;

namespace Soapwick.ContentBuilder.Tests.Videos;

public class LayerPoseTests
{
    // x is keyed at 0 and 2; opacity only at 1, with an ease; scale never.
    private static readonly List<Keyframe> Keys =
    [
        new() { Time = 0, X = 0.2 },
        new() { Time = 1, Opacity = 0, Ease = "in" },
        new() { Time = 2, X = 0.6 },
    ];

    [Theory]
    // t, x, opacity
    [InlineData(-1.0, 0.2, 1.0)]     // before the first keyframe: held
    [InlineData(0.0, 0.2, 1.0)]
    [InlineData(0.5, 0.3, 0.875)]    // x linear between 0 and 2; opacity eased from its default: 1 - 0.5^3
    [InlineData(1.0, 0.4, 0.0)]      // the opacity key does not interrupt x
    [InlineData(1.5, 0.5, 0.0)]
    [InlineData(3.0, 0.6, 0.0)]      // after the last: held
    public void Each_value_moves_between_the_keyframes_that_set_it(double t, double x, double opacity)
    {
        var pose = LayerPose.At(Keys, t);

        Assert.Equal(x, pose.X, 1e-9);
        Assert.Equal(opacity, pose.Opacity, 1e-9);
        Assert.Equal(1.0, pose.Scale);
        Assert.Equal(0.5, pose.Y);
    }

    [Theory]
    [InlineData("linear")]
    [InlineData("in")]
    [InlineData("out")]
    [InlineData("inOut")]
    [InlineData("outBack")]
    [InlineData("outBounce")]
    [InlineData("outElastic")]
    public void Every_ease_starts_at_the_start_and_lands_on_the_end(string ease)
    {
        Assert.Equal(0, Easing.Apply(ease, 0), 1e-9);
        Assert.Equal(1, Easing.Apply(ease, 1), 1e-9);
    }
}
