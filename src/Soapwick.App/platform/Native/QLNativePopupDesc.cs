namespace Quillon.Util;

/// <summary>What one native dialog shows. A cancel action makes it a two-button dialog; the neutral button is carried, never shown.</summary>
public struct QLNativePopupDesc
{
    public string title;
    public string msg;
    public string btnOk;
    public string btnCancel;
    public string btnNeutral;
    public Action? okAction;
    public Action? cancelAction;
    public Action? neutralAction;
}
