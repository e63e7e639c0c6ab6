/*
 * Holds the popup names in the form PopupManager.LoadPopup appends to the current prefab folder
 * path.
 */
namespace Quillon.Dev;

/// <summary>Template names of popups.</summary>
public static class PopupType
{
    public const string campaignPopup = "campaignpopup";
    public const string infoPopup = "infopopup";
    public const string settingpopup = "settingpopup";
    public const string nidInfoPopup = "PopupLoginInfo_landscape";
}
