using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>On the activity screen's canvas: keeps corner controls clear of display cut-outs and of the soft
/// navigation bar by moving "UICutoutLU" objects right and "UICutoutRD" objects left.</summary>
public class UIActivityBase : Component
{
    /// <summary>Horizontal inset in pixels applied to corner controls.</summary>
    public float fSafeAreaOffset;

    protected override void Awake()
    {
        // Only read the bar height when the platform variant already runs; creating it here would start the bridge
        // from a canvas.
        int naviHeight = QLAndroidApplication.HasInstance ? QLAndroidApplication.Instance.nSoftNaviHeight : 0;
        Log.Info("UIInit nSoftNaviHeight : " + naviHeight);

        fSafeAreaOffset = Screen.Width - Screen.SafeArea.Width;
        Log.Info("safe cut off : " + fSafeAreaOffset);
        fSafeAreaOffset = Math.Max(fSafeAreaOffset, naviHeight);

        InitUI();
    }

    protected virtual void InitUI()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.WorldCamera == null)
            canvas.WorldCamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();

        // The canvas is created before its children are active, so tagged objects are looked up inactive ones included.
        foreach (var obj in Tagged("UICutoutLU")) Shift(obj, fSafeAreaOffset);
        foreach (var obj in Tagged("UICutoutRD")) Shift(obj, -fSafeAreaOffset);

        InitUIObj();
        BindBtnCallback();
    }

    IEnumerable<SceneObject> Tagged(string tag) =>
        (SceneObject.Scene?.RootObjects ?? []).SelectMany(r => r.SelfAndDescendants()).Where(o => o.Tag == tag).ToArray();

    static void Shift(SceneObject obj, float dx)
    {
        if (obj.Transform is RectTransform rect)
            rect.AnchoredPosition += new System.Numerics.Vector2(dx, 0f);
        else
            obj.Transform.LocalPosition += new System.Numerics.Vector3(dx, 0f, 0f);
    }

    protected virtual void InitUIObj() { }

    protected virtual void BindBtnCallback() { }
}
