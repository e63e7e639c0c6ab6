namespace Soapwick.Engine;

/// <summary>
/// Marks a static method with no parameters that puts its class's process-wide state (static fields) back as a
/// fresh process has it. The program runs once per process and never calls these; a test harness that boots the
/// engine many times in one process runs them all through <see cref="ProcessState.ResetAll"/> before each boot.
/// A class that keeps static state carries one, so nothing has to be added to a list by hand.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProcessStateResetAttribute : Attribute;
