using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>On the drop-down's open list: tells the account info popup to turn its arrow while the list is open.</summary>
public class DropdownTriggerActive : Component
{
    public Component? infoPopup;

    protected override void Awake()
    {
        try
        {
            // Only the drop-down inside the account popup has one; the main menu's list finds none.
            infoPopup = SceneObject.FindWithTag(Quillon.Nid.QLNIDInfoPopup.PopupTag)?.GetComponent<Quillon.Nid.QLNIDInfoPopup>();
        }
        catch (Exception ex)
        {
            Log.Info("[Exception] " + ex.Message);
        }
    }

    protected override void OnEnable() => infoPopup?.SceneObject.SendMessage("ChangeDropdownArrowStatus", true);

    protected override void OnDestroy() => infoPopup?.SceneObject.SendMessage("ChangeDropdownArrowStatus", false);
}
