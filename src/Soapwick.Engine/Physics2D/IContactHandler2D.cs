namespace Soapwick.Engine;

/// <summary>
/// Receives 2D contacts of the colliders on its own object. Once per physics step: enter when two colliders
/// start to overlap, stay for every further step they overlap, exit once when they part, when either collider is
/// disabled, or its object deactivated or destroyed. Trigger and solid colliders report alike. Handlers are called
/// on live objects that are active in the hierarchy, whatever the handler component's own enabled flag.
/// </summary>
public interface IContactHandler2D
{
    void OnContactEnter2D(Collider2D other) { }
    void OnContactStay2D(Collider2D other) { }
    void OnContactExit2D(Collider2D other) { }
}
