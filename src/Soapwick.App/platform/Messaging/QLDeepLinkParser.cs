using System.Net;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>
/// Turns the pending link (a dynamic link, else the link the app was opened with) or a given link into a URI and
/// its query parameters. Made once per use; constructing it consumes the pending dynamic link.
/// </summary>
public class QLDeepLinkParser
{
    public Dictionary<string, string> diQuerys = new();
    public Uri? deepLinkURI;
    public bool isRecivedDynamicLink = false;
    public bool isVaildAction = false;

    /// <summary>Parses the pending link.</summary>
    public QLDeepLinkParser()
    {
        string? url;
        if (QLDynamicLinkReciver.IsRecivedDynamicLink())
        {
            isRecivedDynamicLink = true;
            url = QLDynamicLinkReciver.GetDynamicURLString();
        }
        else
        {
            url = QLApplication.Instance.application?.GetDeeplinkURL();
        }
        QLDynamicLinkReciver.SetRecivedDynamicLink(false);
        Parse(url);
    }

    /// <summary>Parses <paramref name="url"/>; a pending dynamic link counts as consumed as well.</summary>
    public QLDeepLinkParser(string? url)
    {
        QLDynamicLinkReciver.SetRecivedDynamicLink(false);
        Parse(url);
    }

    void Parse(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        // Links copied out of web pages arrive with "&amp;". Percent escapes are left alone here: decoding the whole
        // link before it is split would turn an escaped "&" or "%" inside a value into a separator.
        var text = WebUtility.HtmlDecode(url).Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            Log.Error("[Error] Deep link is not a valid URI : " + text);
            return;
        }
        deepLinkURI = uri;
        isVaildAction = true;
        ParsingURLQuery();
    }

    public void ParsingURLQuery()
    {
        var query = deepLinkURI?.Query ?? "";
        if (query.StartsWith('?')) query = query[1..];
        if (query.Length == 0)
        {
            isVaildAction = false;
            return;
        }
        try
        {
            foreach (var piece in query.Split('&'))
            {
                if (piece.Length == 0) continue;
                int eq = piece.IndexOf('=');
                if (eq < 0) throw new FormatException("query part without '=' : " + piece);
                var key = DecodeComponent(piece[..eq]);
                var value = DecodeComponent(piece[(eq + 1)..]);
                if (!diQuerys.TryAdd(key, value)) throw new FormatException("repeated query key : " + key);
            }
        }
        catch (Exception e)
        {
            // The pairs read so far stay, and the link still counts as an action.
            Log.Error("[Error] " + e.Message);
        }
    }

    /// <summary>The form rule of query strings: "+" is a space, then percent escapes are decoded once as UTF-8.</summary>
    static string DecodeComponent(string s) => WebUtility.UrlDecode(s);

    public bool IsVaildAction() => isVaildAction;

    public void SetVaildState(bool state) => isVaildAction = state;
}
