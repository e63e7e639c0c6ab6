namespace Soapwick.Engine.Tests;

/// <summary>Screenshots asked for at once share reads of the screen, one at a time, and none is answered with a frame
/// read before it was asked for.</summary>
public class ScreenshotQueueTests
{
    [Fact]
    public async Task Requests_during_a_read_share_the_next_one_and_later_ones_get_a_read_of_their_own()
    {
        int reads = 0;
        var first = new TaskCompletionSource<Texture2D?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = new TaskCompletionSource<Texture2D?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<Texture2D?> Read() => Interlocked.Increment(ref reads) switch { 1 => first.Task, 2 => second.Task, _ => Task.FromResult<Texture2D?>(null) };

        var one = ScreenshotQueue.Take(Read);
        while (Volatile.Read(ref reads) < 1) await Task.Delay(1);
        // Asked while the first read is under way: none may be answered by it, and they share one read after it.
        var during = Enumerable.Range(0, 10).Select(_ => ScreenshotQueue.Take(Read)).ToList();
        Assert.All(during, t => Assert.Same(during[0], t));
        Assert.NotSame(one, during[0]);
        await Task.Delay(50);
        Assert.Equal(1, Volatile.Read(ref reads));

        first.SetResult(null);
        Assert.Null(await one);
        while (Volatile.Read(ref reads) < 2) await Task.Delay(1);
        // The second read has started: a request now needs a frame after it.
        var after = ScreenshotQueue.Take(Read);
        Assert.NotSame(during[0], after);
        second.SetResult(null);
        Assert.Null(await during[0]);
        Assert.Null(await after);
        Assert.Equal(3, reads);
    }
}
