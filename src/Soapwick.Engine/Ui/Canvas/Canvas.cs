namespace Soapwick.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a UI tree. Overlay canvases cover the screen above everything; camera canvases sit in front
/// of their world camera; world canvases are placed by their own transform. Higher sorting orders draw on top.</summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a screen-space camera or world canvas; the main camera when null.</summary>
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    public int SortingOrder { get; set; }
    public string SortingLayerName { get; set; } = SortingLayers.Default;

    /// <summary>The scale from canvas units to screen pixels, written by the layout from the canvas scaler.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{SceneObject.Path}: a canvas needs a rect transform");

    /// <summary>True when no parent object holds a canvas.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>()?.RootCanvas ?? this;

    /// <summary>The camera that shows this canvas, or null for overlay canvases.</summary>
    public Camera? EffectiveCamera => RenderMode == RenderMode.ScreenSpaceOverlay ? null : WorldCamera ?? Camera.Main;

    /// <summary>Lays out every canvas now instead of at the end of the frame.</summary>
    public static void ForceUpdateCanvases() => UiLayout.Run();
}
