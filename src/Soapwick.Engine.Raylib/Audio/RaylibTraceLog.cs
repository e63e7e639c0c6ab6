using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// Raylib's own messages into the engine's log instead of the console: its warnings and errors always, and while
/// <see cref="Capture"/> runs its information lines too, so the sound device it opened can be named in one line.
/// </summary>
static unsafe class RaylibTraceLog
{
    static List<string>? captured;

    public static void Install() => Rl.SetTraceLogCallback(&OnMessage);

    /// <summary>Runs <paramref name="action"/> with information lines kept, and returns them.</summary>
    public static List<string> Capture(Action action)
    {
        captured = new List<string>();
        Rl.SetTraceLogLevel(TraceLogLevel.Info);
        try { action(); }
        finally { Rl.SetTraceLogLevel(TraceLogLevel.Warning); }
        var lines = captured;
        captured = null;
        return lines;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[1024];
            int n = vsnprintf(buffer, 1024, format, args);
            var text = n < 0 ? "" : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, 1023)) ?? "";
            if (level >= (int)TraceLogLevel.Warning) Log.Info("Raylib: " + text);
            else captured?.Add(text);
        }
        catch (Exception) { } // a message must never take the native caller down
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
