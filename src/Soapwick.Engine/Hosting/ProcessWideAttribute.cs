namespace Soapwick.Engine;

/// <summary>
/// Marks a settable static (field or property) that is process-wide by design and needs no
/// <see cref="ProcessStateResetAttribute"/> reset: a cache any run may share, or a setting of the process itself.
/// The reason says why, for the reader and for the test that checks every settable static has one or the other.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class)]
public sealed class ProcessWideAttribute(string reason) : Attribute
{
    public string Reason => reason;
}
