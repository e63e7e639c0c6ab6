/*
 * Drives the end of an activity in the game scene through ActivityLoader.ShowEnding and checks the
 * finale that closes the ring of activities. The loader first holds the reward in prizeObj, then
 * for index 3 replaces it with finale, and at last moves GlobalSession.nGameIndex on. The tests
 * step the clock between these stages, because finale stays null until the reward is over. The
 * layout test resizes the window under a running finale, and the last test jumps ahead in the
 * middle of one.
 */
using Quillon.Dev;
using Soapwick.Engine;

namespace Soapwick.App.Tests.activities.Host;

public class RingFinaleTests
{
    /// <summary>
    /// Index 3 wraps round to 0 after the finale, while index 2 goes straight on to 3.
    /// </summary>
    [Theory]
    [InlineData(3, true, 0)]
    [InlineData(2, false, 3)]
    public void Only_the_last_activity_of_the_ring_ends_with_the_all_clean_finale_before_the_ring_starts_again(int index, bool finale, int next)
    {
        using var h = GameSceneBoot.Boot(index);
        var loader = h.Loader();
        loader.ShowEnding();
        // The reward of every activity comes first, as it always has.
        h.Seconds(1);
        Assert.NotNull(loader.prizeObj);
        Assert.Null(loader.finale);
        // At 2.2 s in all the reward is over: index 3 now shows the finale, and index 2 has
        // already moved on, since no more time is stepped for it before the last index check.
        h.Seconds(1.2);
        Assert.Equal(finale, loader.finale != null);
        if (finale)
        {
            Assert.Null(loader.prizeObj);
            Assert.Equal(index, GlobalSession.nGameIndex);
            h.Seconds(2);
            Assert.Equal(4, loader.finale!.stars.Count);
            Assert.All(loader.finale.stars, s => Assert.True(s.Transform.LocalScale.X > 0.9f, "every star has popped in"));
            Assert.Equal("All clean!", h.Find("ActivityRoot/RingFinale/Title").GetComponent<Text>()!.Value);
            h.RunUntil(() => GlobalSession.nGameIndex != index, 3, "the ring to start again");
            Assert.Null(SceneObject.Find("RingFinale"));
        }
        Assert.Equal(next, GlobalSession.nGameIndex);
        Assert.True(!h.Errors.Any(), string.Join("\n", h.Errors));
    }

    [Fact]
    public void At_every_window_shape_the_finale_shows_its_four_stars_and_pictures_apart_inside_the_window_and_its_title_at_one_size_against_the_short_side()
    {
        using var h = GameSceneBoot.Boot(3);
        var loader = h.Loader();
        loader.ShowEnding();
        h.RunUntil(() => loader.finale != null, 3, "the finale");
        // Every star has popped in (0.3 s, then one every 0.35 s, each popping for 0.4 s).
        h.Seconds(1.8);
        var finale = loader.finale!;
        var title = h.Find("ActivityRoot/RingFinale/Title").GetComponent<Text>()!;
        var canvas = h.Find("ActivityRoot/RingFinale").GetComponent<Canvas>()!;
        // Faults are gathered rather than asserted one by one, so a single run reports them for
        // all the window sizes.
        var faults = new List<string>();
        float? designTitle = null;
        foreach (var (w, hh) in new[] { (1560, 720), (720, 1560), (960, 1080), (1080, 1080), (1024, 768), (1280, 800), (1280, 720), (1920, 1080), (2400, 1080), (3440, 1440) })
        {
            h.Runtime.Screen.Width = w;
            h.Runtime.Screen.Height = hh;
            // The layout needs frames to follow the new size, but frames also use up the finale's
            // time, hence the check on Done at the end.
            h.Frames(2);
            var rects = finale.stars.Select((s, i) => ($"Star{i}", UiGeometry.ScreenRect(s.RectTransform)))
                .Concat(Enumerable.Range(0, 4).Select(i => ($"Activity{i}", UiGeometry.ScreenRect((RectTransform)h.Find($"ActivityRoot/RingFinale/Activity{i}").Transform))))
                .Append(("Title", UiGeometry.ScreenRect(title.RectTransform))).ToList();
            // One pixel of slack on each side absorbs rounding.
            foreach (var (name, r) in rects)
                if (r.X < -1 || r.Y < -1 || r.X + r.Width > w + 1 || r.Y + r.Height > hh + 1)
                    faults.Add($"{w}x{hh}: {name} at [{r.X:0}, {r.Y:0}, {r.Width:0}, {r.Height:0}] is not inside the window");
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var (a, b) = (rects[i].Item2, rects[j].Item2);
                    bool stars = rects[i].Item1.StartsWith("Star", StringComparison.Ordinal) && rects[j].Item1.StartsWith("Star", StringComparison.Ordinal);
                    bool pictures = rects[i].Item1.StartsWith("Activity", StringComparison.Ordinal) && rects[j].Item1.StartsWith("Activity", StringComparison.Ordinal);
                    // Only star against star and picture against picture count. Two rects overlap
                    // when their shared span is positive on both axes, so rects that merely touch
                    // pass.
                    if ((stars || pictures) && Math.Min(a.X + a.Width, b.X + b.Width) > Math.Max(a.X, b.X) && Math.Min(a.Y + a.Height, b.Y + b.Height) > Math.Max(a.Y, b.Y))
                        faults.Add($"{w}x{hh}: {rects[i].Item1} and {rects[j].Item1} overlap");
                }
            // The title's height in pixels as a share of the short side makes windows comparable:
            // 72 px at 720 is 0.10, so at 1080 the title needs at least 0.95 × 0.10 × 1080 = 102.6
            // px.
            float rel = title.FontSize * canvas.ScaleFactor / Math.Min(w, hh);
            // The first size in the list sets the reference, so 1560x720 must stay first.
            designTitle ??= rel;
            if (rel < 0.95f * designTitle) faults.Add($"{w}x{hh}: the title is {rel / designTitle:0.00} of its size against the short side at 1560x720");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.False(finale.Done, "the finale ended before it was seen at every size");
    }

    [Fact]
    public void Next_during_the_finale_takes_it_away_at_once_and_shows_the_next_activity()
    {
        using var h = GameSceneBoot.Boot(3);
        var loader = h.Loader();
        loader.ShowEnding();
        h.RunUntil(() => loader.finale != null, 3, "the finale");
        loader.OnJumpScene(1);
        h.Frames(1);
        Assert.Null(SceneObject.Find("RingFinale"));
        Assert.Equal(0, GlobalSession.nGameIndex);
        // A timer left over from the removed finale would move the index on from 0 within these
        // five seconds.
        h.Seconds(5);
        Assert.Equal(0, GlobalSession.nGameIndex);
    }
}
