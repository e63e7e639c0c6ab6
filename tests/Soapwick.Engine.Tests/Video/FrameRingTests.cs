/*
 * Tests the ring that carries video frames from a decoder thread to the screen, and the pool that
 * lets a later ring reuse its buffers. The decoder rents a buffer, fills it and pushes it with a
 * time; the screen waits, takes the frame and returns the buffer once it no longer shows it.
 * Finish marks the end of the stream, while Close hands the buffers back and makes Rent give null.
 */
using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Video;

public sealed class FrameRingTests
{
    [Fact]
    public void A_closed_rings_buffers_go_to_the_next_ring_but_never_the_one_still_on_screen()
    {
        var pool = new FramePool();
        var first = new FrameRing(16, 2, pool);
        var queued = first.Rent()!;
        var onScreen = first.Rent()!;
        var filling = first.Rent()!;
        first.Push(onScreen, 0);
        first.Push(queued, 0.1);
        Assert.True(first.TryTake(out var taken, out _));
        Assert.Same(onScreen, taken);
        first.Close();
        // The decoder's read ends after the close and gives its buffer back, as does a push that came too late.
        first.Return(filling);
        Assert.Null(first.Rent());

        var second = new FrameRing(16, 2, pool);
        // Three rents are enough to bring out both pooled buffers. The one still on screen was
        // never returned, so it must not be among them.
        var rented = new[] { second.Rent()!, second.Rent()!, second.Rent()! };
        Assert.Contains(rented, b => ReferenceEquals(b, queued));
        Assert.Contains(rented, b => ReferenceEquals(b, filling));
        Assert.DoesNotContain(rented, b => ReferenceEquals(b, onScreen));

        // Another frame size starts afresh.
        var other = new FrameRing(32, 2, pool);
        Assert.Equal(32, other.Rent()!.Length);
    }

    [Fact]
    public void Waiting_for_a_frame_ends_with_a_push_the_end_of_the_stream_or_the_time_out()
    {
        var ring = new FrameRing(4, 2);
        Assert.False(ring.WaitReady(TimeSpan.FromMilliseconds(30)));

        var buffer = ring.Rent()!;
        var pusher = new Thread(() => { Poll.Hold(50); ring.Push(buffer, 0); }); // pushed while the test already waits
        pusher.Start();
        Assert.True(ring.WaitReady(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, ring.Count);
        pusher.Join();

        Assert.True(ring.TryTake(out _, out _));
        var finisher = new Thread(() => { Poll.Hold(50); ring.Finish(); });
        finisher.Start();
        // True here means only that waiting is over: the stream has ended and the count is 0, so a
        // caller must still check whether there is a frame.
        Assert.True(ring.WaitReady(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, ring.Count);
        finisher.Join();
    }

    [Fact]
    public void A_full_ring_holds_the_decoder_until_the_screen_takes_a_frame()
    {
        var ring = new FrameRing(4, 1);
        ring.Push(ring.Rent()!, 0);
        var rented = new ManualResetEventSlim();
        var decoder = new Thread(() => { ring.Rent(); rented.Set(); });
        decoder.Start();
        // One pushed frame fills a ring of capacity 1, so Rent is still blocked after 100 ms.
        Assert.False(rented.Wait(100));
        // Taking the frame is enough to let Rent continue; its buffer has not been returned.
        Assert.True(ring.TryTake(out _, out _));
        Assert.True(rented.Wait(TimeSpan.FromSeconds(30)));
        decoder.Join();
    }

    [Fact]
    public void Frames_cross_in_order_and_no_buffer_is_filled_again_while_the_screen_holds_it()
    {
        const int frames = 5000;
        var ring = new FrameRing(8, 3);
        var decoder = new Thread(() =>
        {
            for (int i = 0; i < frames; i++)
            {
                var b = ring.Rent()!;
                // Each 8-byte buffer holds just its frame number, so an overwritten or reordered
                // frame shows up as a wrong number.
                BitConverter.TryWriteBytes(b, (long)i);
                ring.Push(b, i);
            }
            ring.Finish();
        });
        decoder.Start();
        byte[]? onScreen = null;
        long onScreenIndex = -1, next = 0;
        while (next < frames)
        {
            Assert.True(ring.WaitReady(TimeSpan.FromSeconds(30)));
            while (ring.TryTake(out var pixels, out var time))
            {
                Assert.Equal(next, (long)time);
                Assert.Equal(next, BitConverter.ToInt64(pixels));
                // The one shown before was not written over while it was on screen.
                if (onScreen != null)
                {
                    Assert.Equal(onScreenIndex, BitConverter.ToInt64(onScreen));
                    // The old buffer goes back only after its successor was taken and its content
                    // checked; from then on the decoder may overwrite it.
                    ring.Return(onScreen);
                }
                (onScreen, onScreenIndex) = (pixels, next);
                next++;
            }
        }
        decoder.Join();
        // With the stream finished, even a zero wait succeeds at once on an empty ring.
        Assert.True(ring.WaitReady(TimeSpan.Zero));
        Assert.Equal(0, ring.Count);
    }
}
