using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>Keeps the last dynamic link that opened the app until a deep-link parser consumes it.</summary>
public static class QLDynamicLinkReciver
{
    public static string dynamicLinkURL = "";
    public static bool isRecivedDynamicLink = false;

    /// <summary>The messaging client's dynamic-link event: keeps the link's full text as received.</summary>
    public static void OnDynamicLinkRecived(string? link)
    {
        if (link == null) throw new InvalidOperationException("Dynamic link is null");
        dynamicLinkURL = link;
        isRecivedDynamicLink = true;
        Log.Info("Dynamic link : " + link);
    }

    public static bool IsRecivedDynamicLink() => isRecivedDynamicLink;

    public static void SetRecivedDynamicLink(bool state) => isRecivedDynamicLink = state;

    public static string GetDynamicURLString() => dynamicLinkURL;

    [ProcessStateReset]
    internal static void Reset()
    {
        dynamicLinkURL = "";
        isRecivedDynamicLink = false;
    }
}
