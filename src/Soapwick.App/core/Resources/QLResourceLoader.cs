/*
 * Turns a resource path into a language-specific one and loads the asset behind it. Load tries the
 * path that CombineResourcePath picks, then the plain path; a miss on both is logged and comes
 * back as null, which callers must handle.
 */
using System.Globalization;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>Loads built-in resources by path, preferring the "res-&lt;code&gt;" variant of the asked language, then
/// the English variant, then the plain path.</summary>
public class QLResourceLoader
{
    public static T? Load<T>(string path, SystemLanguage? language = null) where T : Asset
    {
        language ??= DeviceLanguage.Current;
        var found = Resources.Load<T>(CombineResourcePath(path, language));
        if (found != null) return found;
        var plain = CombineResourcePath(path, null);
        found = Resources.Load<T>(plain);
        if (found != null) return found;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} 이(가) 존재하지 않습니다.", plain));
        return null;
    }

    public static string CombineResourcePath(string fullPath, SystemLanguage? language = null)
    {
        int slash = fullPath.LastIndexOf('/');
        string directory = slash < 0 ? "" : fullPath[..(slash + 1)];
        string name = slash < 0 ? fullPath : fullPath[(slash + 1)..];
        if (language is not SystemLanguage lang) return string.Format(CultureInfo.InvariantCulture, "{0}{1}", directory, name);
        // The variant folder goes just before the name: "Intro/Videos/x" becomes
        // "Intro/Videos/res-", the code, then "/x".
        var candidate = string.Format(CultureInfo.InvariantCulture, "{0}res-{1}/{2}", directory, LanguageCode.GetCode(lang), name);
        if (Resources.Exists(candidate)) return candidate;
        // Returned without an existence check; when it is missing, Load's first try fails and the
        // plain path follows.
        return string.Format(CultureInfo.InvariantCulture, "{0}res-{1}/{2}", directory, LanguageCode.GetCode(SystemLanguage.English), name);
    }
}
