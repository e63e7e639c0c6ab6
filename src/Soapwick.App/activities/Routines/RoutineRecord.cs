namespace Quillon.Dev;

/// <summary>One routine the child did: which (<see cref="RoutineKinds"/>), when it started in the device's local
/// time (with the offset from UTC it had then), how many seconds were done, and whether it was played to its end.</summary>
public sealed record RoutineRecord(string Kind, DateTime At, int UtcOffsetMinutes, int Seconds, bool Finished)
{
    /// <summary>A record of a routine that started at <paramref name="startedAt"/> (local time, this device's zone).</summary>
    public static RoutineRecord Now(string kind, DateTimeOffset startedAt, int seconds, bool finished) =>
        new(kind, startedAt.DateTime, (int)startedAt.Offset.TotalMinutes, seconds, finished);
}

public static class RoutineKinds
{
    public const string Brush = "brush";
    public const string Wash = "wash";

    public static bool IsKnown(string kind) => kind is Brush or Wash;
}
