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
            // The account info popup (account wrapper) is looked up here and told ChangeDropdownArrowStatus(true/false).
            infoPopup = null;
        }
        catch (Exception ex)
        {
            Log.Info("[Exception] " + ex.Message);
        }
    }

    protected override void OnEnable() => infoPopup?.SceneObject.SendMessage("ChangeDropdownArrowStatus", true);

    protected override void OnDestroy() => infoPopup?.SceneObject.SendMessage("ChangeDropdownArrowStatus", false);
}
