using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>A popup's content; its parent is the popup's root. It registers itself so the back key can close it.</summary>
public class BasePopup : Component
{
    const float DestroyDelay = 0.5f;

    SceneObject RootObject => SceneObject.Parent ?? SceneObject;

    protected override void Awake()
    {
        // Activity input is off while a popup is open.
        BaseFramework.isTouchBen = true;
        PopupManager.AddPopup(this);
    }

    protected override void OnDestroy()
    {
        // A popup that goes with its scene leaves the registry too, so the back key never closes a popup that is gone.
        if (PopupManager.lstPopups.Remove(this)) BaseFramework.isTouchBen = false;
    }

    public virtual void SettingPopupRes() { }

    public virtual void SettingPopupInfo() { }

    public virtual void ClosePopup()
    {
        BaseFramework.isTouchBen = false;
        PopupManager.RemovePopup();
        if (IsDestroyed || RootObject.IsDestroyed) return;
        RootObject.SetActive(false);
        SceneObject.Destroy(RootObject, DestroyDelay);
    }
}
