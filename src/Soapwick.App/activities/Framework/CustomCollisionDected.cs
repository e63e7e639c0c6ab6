using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>Turns the 2D contacts of its object into three plain callbacks with the other object, so an activity
/// controller can listen to a tool it does not own. Trigger and solid contacts are treated alike.</summary>
public class CustomCollisionDected : Component, IContactHandler2D
{
    public Action<SceneObject>? OnEnter;
    public Action<SceneObject>? OnStay;
    public Action<SceneObject>? OnExit;

    public void OnContactEnter2D(Collider2D other) => OnEnter?.Invoke(other.SceneObject);
    public void OnContactStay2D(Collider2D other) => OnStay?.Invoke(other.SceneObject);
    public void OnContactExit2D(Collider2D other) => OnExit?.Invoke(other.SceneObject);
}
