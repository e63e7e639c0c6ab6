/*
 * Wraps one event entry so that the checks, the popup module and the explainer read its parts the
 * same way. The constructor looks up the four optional parts, which may be null. EventId and Url
 * throw when their key is absent, whereas TryGetValueJToken and GetToken log an exception and
 * report no value.
 */
using Newtonsoft.Json.Linq;
using Soapwick.Engine;

namespace Quillon.Util.EventPopup;

/// <summary>One event entry of the version document, with its four optional parts looked up once.</summary>
public class QLEventPopupInfo
{
    /// <summary>
    /// The tokens below are taken from this object once, in the constructor; assigning another
    /// object later does not refresh them.
    /// </summary>
    public JObject? joEventPopupOrigin;
    JToken? _jtEventPopupCondition;
    JToken? _jtEventPopupDialog;
    JToken? _jtEventPopupLanguage;
    JToken? _jtEventPopupExpose;

    public JToken? jtEventPopupCondition => _jtEventPopupCondition;
    public JToken? jtEventPopupDialog => _jtEventPopupDialog;
    public JToken? jtEventPopupLanguage => _jtEventPopupLanguage;
    public JToken? jtEventPopupExpose => _jtEventPopupExpose;

    public QLEventPopupInfo(JObject? joOrigin)
    {
        if (joOrigin == null)
        {
            Log.Info("joOrigin is null");
            return;
        }
        joEventPopupOrigin = joOrigin;
        // An absent key gives null, but an explicit JSON null gives a token object, which passes a
        // null test.
        _jtEventPopupCondition = joOrigin["condition"];
        _jtEventPopupDialog = joOrigin["dialog"];
        _jtEventPopupLanguage = joOrigin["language"];
        _jtEventPopupExpose = joOrigin["expose"];
    }

    public bool TryGetValueJToken(string keyValue, out JToken? outJToken)
    {
        outJToken = null;
        try
        {
            // An absent key returns false silently; a null origin throws here, is logged and also
            // returns false.
            return joEventPopupOrigin!.TryGetValue(keyValue, out outJToken);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    public JToken? GetToken(string keyValue)
    {
        try
        {
            // Null can mean an absent key or a null origin; the log has a line just for the
            // second.
            return joEventPopupOrigin![keyValue];
        }
        catch (Exception e)
        {
            Log.Error(keyValue + "is null / " + e.Message);
            return null;
        }
    }

    /// <summary>The entry's "event_id" text; an entry without one throws.</summary>
    public string EventId => joEventPopupOrigin?["event_id"]?.ToString()
        ?? throw new InvalidDataException("an event entry without \"event_id\"");

    /// <summary>The entry's "url" text (may be empty); an entry without one throws.</summary>
    public string Url => joEventPopupOrigin?["url"]?.ToString()
        ?? throw new InvalidDataException($"event {EventId} has no \"url\"");
}
