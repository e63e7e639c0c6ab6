using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// Raylib's own messages into the engine's log instead of the console: its warnings and errors always, and while
/// <see cref="Capture"/> runs its information lines too, so the sound device it opened can be named in one line.
/// </summary>
[ProcessWide("Raylib's one native log callback")]
static unsafe class RaylibTraceLog
{
    // Only the capturing thread's lines are kept: the window may be opening on another thread meanwhile, and its
    // information lines (let through by the same global level) are not wanted.
    static List<string>? captured;
    static int capturingThread;

    public static void Install() => Rl.SetTraceLogCallback(&OnMessage);

    /// <summary>Runs <paramref name="action"/> with information lines kept, and returns them. One capture at a time.</summary>
    public static List<string> Capture(Action action)
    {
        var lines = new List<string>();
        capturingThread = Environment.CurrentManagedThreadId;
        captured = lines;
        Rl.SetTraceLogLevel(TraceLogLevel.Info);
        try { action(); }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            captured = null;
        }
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
            else if (Environment.CurrentManagedThreadId == capturingThread) captured?.Add(text);
        }
        catch (Exception) { } // a message must never take the native caller down
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
