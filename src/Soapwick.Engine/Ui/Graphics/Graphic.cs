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

    Material? material;

    /// <summary>The graphic's material; its colour tints whatever the graphic draws. Reading it gives this graphic
    /// a material of its own first (a copy of one set in content or shared with the object it was copied from), so
    /// fading one graphic never fades another.</summary>
    public Material Material
    {
        get
        {
            if (material == null || material.Owner != this) material = new Material(material ?? new Material()) { Owner = this };
            return material;
        }
        set => material = value;
    }

    /// <summary>A copy made from another object starts with a material of its own.</summary>
    protected internal override void Awake()
    {
        if (material != null && material.Owner != null && material.Owner != this) material = new Material(material) { Owner = this };
    }

    internal Color MaterialTint => material?.Color ?? Color.White;

    /// <summary>Adds what this graphic draws, with its colour already multiplied by the groups' alpha.</summary>
    internal abstract void Emit(UiDrawContext context, Color tint);

    /// <summary>The preferred size in canvas units, for layouts and native size; null when it has none.</summary>
    public virtual System.Numerics.Vector2? PreferredSize => null;
}
