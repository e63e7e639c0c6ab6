using Rl = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// Opening Raylib's sound device, asked once per program. Opening it takes a noticeable part of a start (the sound
/// server is found and connected to, or every output is tried before giving up) and does not need the window, so the
/// window host asks for it on a worker while the window opens on the main thread.
/// </summary>
[ProcessWide("the process's one sound device, opened once")]
public static class SoundDevice
{
    static Task<List<string>>? opening;

    /// <summary>Whether the device has been asked for (opened or not) and not closed since.</summary>
    public static bool Asked => opening != null;

    /// <summary>Starts opening the device on a worker, unless it was asked for already.</summary>
    public static void OpenAhead() => opening ??= Task.Run(() => RaylibTraceLog.Capture(Rl.InitAudioDevice));

    /// <summary>Waits until the device is open or given up on; Raylib's information lines of the opening.</summary>
    public static IReadOnlyList<string> Open()
    {
        OpenAhead();
        return opening!.Result;
    }

    /// <summary>Closes the device, if it is open; the next <see cref="Open"/> opens it again.</summary>
    public static void Close()
    {
        if (opening == null) return;
        try { opening.Wait(); }
        catch (AggregateException) { }
        opening = null;
        if (Rl.IsAudioDeviceReady()) Rl.CloseAudioDevice();
    }
}
