/*
 * Checks the process-wide store of frame buffers, through which a closed playback's memory passes
 * to the next one, and its limits on what it keeps.
 */
namespace Soapwick.Engine.Tests;

public class FrameBuffersTests
{
    [Fact]
    public void A_gone_playbacks_buffers_go_to_the_next_playback_of_their_size_but_never_the_frame_on_screen()
    {
        const int size = 4 * 317 * 3; // a frame size of this test's own: the kept buffers are shared by the process
        var pool = new FramePool();
        var ring = new FrameRing(size, 2, pool);
        // The three buffers end in different states: a is taken and on screen, b is still queued,
        // and c is returned as a spare. Only b and c may be handed on.
        var a = ring.Rent()!;
        ring.Push(a, 0);
        var b = ring.Rent()!;
        ring.Push(b, 1);
        Assert.True(ring.TryTake(out var shown, out _));
        Assert.Same(a, shown);
        var c = ring.Rent()!;
        ring.Return(c);
        // What a playback does when it goes: its ring closes, its pool lets go.
        ring.Close();
        pool.Release();

        var next = new FrameRing(size, 2, new FramePool());
        var reused = new[] { next.Rent()!, next.Rent()! };
        var same = ReferenceEqualityComparer.Instance;
        Assert.True(reused.Contains(b, same) && reused.Contains(c, same), "the queued and the spare buffer were not reused");
        var fresh = next.Rent()!;
        Assert.False(new[] { a, b, c }.Contains(fresh, same), "a buffer of the gone playback was handed out twice, or the one on screen");
        // Buffers go by exact length: asking for four bytes more must not bring back one of this
        // size.
        Assert.Equal(size + 4, FrameBuffers.Rent(size + 4).Length);
    }

    [Fact]
    public void What_is_kept_stays_within_its_bound_and_full_window_frames_are_not_kept()
    {
        // Four bytes over the largest size worth keeping, so it must be dropped.
        var big = new byte[FrameBuffers.MaxBufferBytes + 4];
        FrameBuffers.Give(big);
        Assert.NotSame(big, FrameBuffers.Rent(big.Length));

        const int size = 1024 * 1024 + 8;
        // Gives more than the bound in total; at least one buffer must be kept, and never more
        // than the bound.
        for (long given = 0; given <= FrameBuffers.MaxKeptBytes + size; given += size) FrameBuffers.Give(new byte[size]);
        Assert.InRange(FrameBuffers.KeptBytes, size, FrameBuffers.MaxKeptBytes);
    }
}
