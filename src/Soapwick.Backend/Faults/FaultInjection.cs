/*
 * Installs one middleware that tests every request against the fault options and lets those that
 * do not apply through untouched. Error and Hang answer without running the endpoint. Slow,
 * Truncate and Drop run it with the response body swapped for a FaultyBodyStream, which holds the
 * running byte count and the limit that decide when to pause or stop. For Truncate and Drop that
 * limit is set by a callback at the start of the response, when the content length is known.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Soapwick.Backend.Faults;

/// <summary>Spoils the answers the fault options name, in front of every endpoint, so tests see the app meet a slow,
/// failing, short or silent server.</summary>
static class FaultInjection
{
    public static void Use(WebApplication app, FaultOptions faults, ILogger log)
    {
        // With no fault chosen nothing is registered, so normal requests do not pass through this
        // code.
        if (faults.Kind == FaultKind.None) return;
        log.LogWarning("fault mode: {Kind} for GET {Prefix}*", faults.Kind, faults.PathPrefix);
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            // Only GET applies: with the default prefix a HEAD of /files/a.zip still reports the
            // true length, while the GET is spoiled.
            if (!faults.Applies(context.Request.Method, path))
            {
                await next(context);
                return;
            }
            switch (faults.Kind)
            {
                case FaultKind.Error:
                    context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    await context.Response.WriteAsync("fault mode: error", context.RequestAborted);
                    return;
                case FaultKind.Hang:
                    // The delay has no end of its own; it finishes only when the request is
                    // aborted, and the cancellation is swallowed because that is the expected way
                    // out.
                    try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
                    catch (OperationCanceledException) { }
                    return;
                // Slow, Truncate and Drop arrive here; None cannot, since Applies is false for it.
                default:
                    await SpoilBodyAsync(context, next, faults);
                    return;
            }
        });
    }

    static async Task SpoilBodyAsync(HttpContext context, RequestDelegate next, FaultOptions faults)
    {
        var original = context.Response.Body;
        var spoiled = new FaultyBodyStream(original, context, faults);
        context.Response.Body = spoiled;
        if (faults.Kind == FaultKind.Truncate)
        {
            // The answer claims to be whole at half its length.
            context.Response.OnStarting(() =>
            {
                // An answer without a declared length keeps the unlimited default and goes out
                // whole.
                if (context.Response.ContentLength is long length)
                {
                    // Integer division rounds down: 1001 bytes become 500, and 1 byte becomes 0.
                    // The header must shrink with the limit, or the client would notice the
                    // missing bytes.
                    spoiled.Limit = length / 2;
                    context.Response.ContentLength = length / 2;
                }
                return Task.CompletedTask;
            });
        }
        else if (faults.Kind == FaultKind.Drop)
        {
            context.Response.OnStarting(() =>
            {
                // The header keeps the full length, so a client told 1001 bytes receives 500 and
                // can tell the answer is incomplete.
                if (context.Response.ContentLength is long length) spoiled.Limit = length / 2;
                return Task.CompletedTask;
            });
        }
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The dropped connection, or the client gave up.
        }
        finally
        {
            // Code further out in the pipeline gets the real body back, even after an exception.
            context.Response.Body = original;
        }
    }

    /// <summary>Paces, cuts short or drops what is written through it.</summary>
    sealed class FaultyBodyStream(Stream inner, HttpContext context, FaultOptions faults) : Stream
    {
        /// <summary>
        /// Counts bytes handed to the inner stream, not bytes discarded past the limit.
        /// </summary>
        long written;
        public long Limit { get; set; } = long.MaxValue;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
        {
            while (buffer.Length > 0)
            {
                // With Limit 500, 400 written and 300 offered, room is 100; the next pass finds 0
                // and ends the body.
                int room = (int)Math.Min(buffer.Length, Limit - written);
                if (room <= 0)
                {
                    if (faults.Kind == FaultKind.Drop)
                    {
                        await inner.FlushAsync(token);
                        // Let the half that was sent reach the client before the connection goes.
                        await Task.Delay(200, token);
                        context.Abort();
                        // Stops the endpoint from writing on; SpoilBodyAsync swallows this once
                        // the request counts as aborted.
                        throw new OperationCanceledException("fault mode: connection dropped");
                    }
                    return; // truncate: the rest is never sent
                }
                // Slow writes a twentieth of a second's worth at a time: 5000 bytes at 100000 a
                // second, followed by a 0.05 s pause. The minimum of 1 matters for rates below 20,
                // where a chunk of 0 would loop forever.
                int chunk = faults.Kind == FaultKind.Slow ? (int)Math.Min(room, Math.Max(1, faults.SlowBytesPerSecond / 20)) : room;
                await inner.WriteAsync(buffer[..chunk], token);
                written += chunk;
                buffer = buffer[chunk..];
                if (faults.Kind == FaultKind.Slow)
                {
                    await inner.FlushAsync(token);
                    await Task.Delay(TimeSpan.FromSeconds((double)chunk / faults.SlowBytesPerSecond), token);
                }
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            WriteAsync(buffer.AsMemory(offset, count), token).AsTask();

        /// <summary>
        /// Blocks on the asynchronous path so that synchronous writes obey the same limit and pace.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, default).GetAwaiter().GetResult();
        public override Task FlushAsync(CancellationToken token) => inner.FlushAsync(token);
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
