using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>A touchable tool of an activity (brush, soap, water gun). <see cref="BaseFramework"/> forwards the
/// finger that picked it up: begin once, move every frame the finger stays down, end when it lifts.</summary>
public abstract class QLBaseInteractive : Component
{
    public virtual void TouchBegenEvent() { }
    public virtual void TouchMovedEvent() { }
    public virtual void TouchEndedEvent() { }
}
