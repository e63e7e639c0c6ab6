using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The open popups in the order they opened, so the back key can close them.</summary>
public class PopupManager : ComponentSingleton<PopupManager>
{
    public static List<BasePopup> lstPopups = new();

    public static void AddPopup(BasePopup popup) => lstPopups.Add(popup);

    /// <summary>Closes the topmost popup; since closing calls back here, every registered popup closes.</summary>
    public static bool RemovePopup()
    {
        if (lstPopups.Count == 0) return false;
        var top = lstPopups[^1];
        lstPopups.RemoveAt(lstPopups.Count - 1);
        top.ClosePopup();
        return true;
    }

    public static ObjectTemplate? LoadPopup(string popupType) =>
        QLResourceLoader.Load<ObjectTemplate>(ListDataManager.GetResourceContentsPath(ResourceTypes.PREFABS) + popupType);

    [ProcessStateReset]
    internal static void Reset() => lstPopups = new();
}
