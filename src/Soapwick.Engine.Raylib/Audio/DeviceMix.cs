using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Soapwick.Engine;
using RL = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// Puts a <see cref="MixLimiter"/> on Raylib's whole mix: every voice, music stream and video sound is summed by the
/// device's mixer, and the sum passes through the limiter on the device's thread before it is converted for the
/// sound server, which would otherwise clip it. Raylib's device mixes 32-bit float stereo.
/// </summary>
static unsafe class DeviceMix
{
    const int DeviceChannels = 2;
    // The device's rate is the sound server's; 48 kHz is the usual one and only sets how fast the limiter lets go.
    const int NominalRate = 48000;
    static volatile MixLimiter? current;

    /// <summary>The limiter on the mix while the device is open, else null.</summary>
    public static MixLimiter? Limiter => current;

    public static MixLimiter Attach()
    {
        var limiter = current;
        if (limiter != null) return limiter;
        current = limiter = new MixLimiter(DeviceChannels, NominalRate);
        RL.AttachAudioMixedProcessor(&OnMix);
        return limiter;
    }

    public static void Detach()
    {
        if (current == null) return;
        RL.DetachAudioMixedProcessor(&OnMix);
        current = null;
    }

    [ProcessStateReset]
    internal static void Reset() => current = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMix(void* buffer, uint frames)
    {
        try { current?.Process(new Span<float>(buffer, (int)frames * DeviceChannels)); }
        catch (Exception) { } // the device's thread must never see an exception
    }
}
