using System.Runtime.CompilerServices;
using Soapwick.Engine;

namespace Soapwick.Desktop.Automation;

/// <summary>PNG encodings of read-back frames, one per frame however many requests it answers, at most two at a time.</summary>
static class Screenshots
{
    static readonly ConditionalWeakTable<Texture2D, Task<byte[]>> encodings = new();
    static readonly SemaphoreSlim encoders = new(2);

    public static Task<byte[]> Encode(Texture2D frame) => encodings.GetValue(frame, f => Task.Run(async () =>
    {
        await encoders.WaitAsync();
        try { return f.EncodeToPng(); }
        finally { encoders.Release(); }
    }));
}
