namespace Soapwick.Engine;

/// <summary>Something a canvas draws inside its rect transform, and that ray-casts can hit.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The look a control gives this graphic, multiplied with <see cref="Color"/> when drawn.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{SceneObject.Path}: a UI graphic needs a rect transform");

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Adds what this graphic draws, with its colour already multiplied by the groups' alpha.</summary>
    internal abstract void Emit(UiDrawContext context, Color tint);

    /// <summary>The preferred size in canvas units, for layouts and native size; null when it has none.</summary>
    public virtual System.Numerics.Vector2? PreferredSize => null;
}
