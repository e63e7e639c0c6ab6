namespace Soapwick.Engine;

/// <summary>How a tween's progress maps to its value's progress.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InCirc, OutCirc,
    InBack, OutBack,
    /// <summary>A kick up to the full value that swings back to 0 with decaying oscillation (<see cref="PunchCurve"/>).</summary>
    Punch,
}
