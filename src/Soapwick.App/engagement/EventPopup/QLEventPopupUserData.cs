using Soapwick.Engine;

namespace Quillon.Util.EventPopup;

/// <summary>The device facts the event conditions compare against, taken once when an app open evaluates them.</summary>
public class QLEventPopupUserData
{
    DateTime _presentDateTime;
    string _countryCode;
    string _languageCode;

    public DateTime presentDateTime => _presentDateTime;
    public string countryCode => _countryCode;
    public string languageCode => _languageCode;

    public QLEventPopupUserData()
    {
        _presentDateTime = DateTime.Now;
        _countryCode = Ask(QLNativeManager.GetCountryCodeFromNative, "country");
        _languageCode = LanguageCode.GetCode(DeviceLanguage.Current) ?? "";
    }

    /// <summary>Facts given directly, for the operator's offline explanation and for tests.</summary>
    public QLEventPopupUserData(DateTime presentDateTime, string countryCode, string languageCode)
    {
        _presentDateTime = presentDateTime;
        _countryCode = countryCode;
        _languageCode = languageCode;
    }

    static string Ask(Func<string> ask, string what)
    {
        try
        {
            return ask() ?? "";
        }
        catch (Exception e)
        {
            Log.Error($"[Error] the device's {what} is not known: {e.Message}");
            return "";
        }
    }
}
