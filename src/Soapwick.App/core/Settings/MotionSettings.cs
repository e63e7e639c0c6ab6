using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// Reduced motion, for children and grown-ups who are bothered by things that move on their own: the menu buttons
/// stop wobbling, the idle hint shows its gesture once, the reward's confetti is short. Nothing the child needs
/// to see is removed. Kept in stored settings; the command line can switch it on for one run.
/// </summary>
public static class MotionSettings
{
    public const string Key = "reduced_motion";

    /// <summary>Set by the program's command line (--reduced-motion) for this run.</summary>
    public static bool ForcedByCommandLine { get; set; }

    [ProcessStateReset]
    static void Reset() => ForcedByCommandLine = false;

    public static bool ReducedMotion => ForcedByCommandLine || StoredSettings.GetInt(Key) == 1;

    public static void SetReducedMotion(bool on)
    {
        StoredSettings.SetInt(Key, on ? 1 : 0);
        StoredSettings.Save();
    }
}
