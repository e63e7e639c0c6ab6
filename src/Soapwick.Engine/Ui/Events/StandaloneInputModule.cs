namespace Soapwick.Engine;

/// <summary>Placed beside an event system by code written for phones; the event system itself reads touches and the
/// mouse, so this only marks the object.</summary>
public sealed class StandaloneInputModule : Component { }
