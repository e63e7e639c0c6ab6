using Soapwick.Engine;

namespace Quillon.Util.EventPopup;

/// <summary>A hook for links with the app's own scheme; the account layer sets it at start-up.</summary>
public static class QLEventPopupAction
{
    public static Action<string>? selfURLSchemeAction;

    [ProcessStateReset]
    internal static void Reset() => selfURLSchemeAction = null;
}
