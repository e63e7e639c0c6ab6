/*
 * Judges one event entry against the user data given to the constructor, which also unpacks the
 * entry's condition object and has the history read. IsValidShow then runs the checks in a fixed
 * order and combines their answers; each check ends in Result, which records the reason and hands
 * the verdict back. Period and expose look up the entry's history record, so earlier showings
 * change their outcome. Questions to the device go through static delegates, shared by all
 * checkers until ResetHooks restores them.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Quillon.Nid;
using Quillon.Util.Patcher;
using Soapwick.Engine;

namespace Quillon.Util.EventPopup;

/// <summary>
/// Decides whether one event entry may be shown now, from its date window, languages, history, the first start's
/// time, sign-in state, countries and another app being installed. Every check leaves a line saying why, which the
/// operator's explanation prints.
/// </summary>
public class QLEventPopupConditionChecker
{
    public const string selfURLScheme = "quillon-30";
    const string DateFormat = "yyyyMMddHHmmss";
    const double FirstOpenQuietHours = 2;

    public QLEventPopupInfo eventPopupInfo;
    public QLEventPopupUserData eventPopupUserData;
    /// <summary>
    /// Null when the entry has no condition or one that is not an object; IsValidShow then leaves
    /// out the country and installed-app checks, so neither can block the entry.
    /// </summary>
    public JObject? joEventPopupConditions;

    /// <summary>Questions the checks ask of the device; replaced for the offline explanation.</summary>
    public static Func<string, bool> detectAppInstalled = QLNativeManager.DetectAppInstalled;
    /// <summary>
    /// The lambda puts off touching QLApplication.Instance until a check asks; no application
    /// counts as not in test mode.
    /// </summary>
    public static Func<bool> isTestMode = () => QLApplication.Instance.application?.IsTestModeNonMessage() ?? false;
    /// <summary>
    /// Null when no first start is stored; ParseDate turns that into the earliest date, which the
    /// first-start check lets pass.
    /// </summary>
    public static Func<string?> firstOpenAppTime = () => StoredSettings.HasKey("isFirstOpenAppTime") ? StoredSettings.GetString("isFirstOpenAppTime") : null;

    /// <summary>Each evaluated check with its result and why, in evaluation order.</summary>
    public readonly List<(string Check, bool Passed, string Why)> lstCheckResults = new();

    public QLEventPopupConditionChecker(QLEventPopupInfo eventPopup, QLEventPopupUserData userData)
    {
        eventPopupInfo = eventPopup;
        eventPopupUserData = userData;
        if (eventPopup.jtEventPopupCondition != null)
        {
            try
            {
                joEventPopupConditions = (JObject)eventPopup.jtEventPopupCondition;
            }
            catch (Exception e)
            {
                Log.Error("[Error] \"condition\" of event " + eventPopup.joEventPopupOrigin?["event_id"] + " is not an object: " + e.Message);
            }
        }
        // Has to come before the checks, which look their record up in diReadHistory.
        QLEventPopupHistoryFileManager.ReadEventHistoryFile();
    }

    public bool IsValidShow()
    {
        // Without this a second call on the same checker would list the earlier results again.
        lstCheckResults.Clear();
        // Every check runs, so the explanation lists all of them.
        bool valid = CheckConditionPeriod();
        // The non-short-circuiting operator matters: with && the first failure would skip the
        // remaining checks and their reasons.
        valid &= CheckConditionLanguage();
        valid &= CheckConditionExpose();
        valid &= CheckConditionFirstOpenTime();
        valid &= CheckConditionLoginUser();
        // Both checks use the condition object without testing it for null, so this guard is their
        // precondition.
        if (joEventPopupConditions != null)
        {
            valid &= CheckConditionCountry();
            valid &= CheckConditionAppInstalled();
        }
        return valid;
    }

    /// <summary>
    /// Returns the verdict it records, so a check can log and answer in one statement and the two
    /// cannot differ.
    /// </summary>
    bool Result(string check, bool passed, string why)
    {
        lstCheckResults.Add((check, passed, why));
        return passed;
    }

    /// <summary>A date text of the servers and files; one that does not parse is the earliest date-time.</summary>
    public static DateTime ParseDate(string? text) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : DateTime.MinValue;

    static string Show(DateTime d) => d == DateTime.MinValue ? "the earliest date" : d.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Tells apart an event with no record, where has is false and null comes back, from a record
    /// that is present but null, which throws. Period and expose do not catch that, so it reaches
    /// the caller of IsValidShow.
    /// </summary>
    QLEventPopupHistory? History(out bool has)
    {
        has = QLEventPopupHistoryFileManager.diReadHistory.TryGetValue(eventPopupInfo.EventId, out var record);
        if (has && record == null)
            throw new InvalidDataException($"the history record of event {eventPopupInfo.EventId} is unreadable");
        return record;
    }

    /// <summary>
    /// Both dates must be present in the entry, even when the history later replaces the start.
    /// </summary>
    public bool CheckConditionPeriod()
    {
        const string name = "period";
        if (!eventPopupInfo.TryGetValueJToken("start_date", out var startToken) || !eventPopupInfo.TryGetValueJToken("end_date", out var endToken))
            return Result(name, false, "no \"start_date\" or no \"end_date\"");
        var start = ParseDate(startToken?.ToString());
        // An unparsable end closes the window for good, as no time is before the earliest date; an
        // unparsable start leaves it open from the beginning.
        var end = ParseDate(endToken?.ToString());
        var record = History(out bool has);
        string from = "start_date";
        if (has)
        {
            // For an event with history the next allowed time takes the place of start_date, while
            // end_date still applies: a window from day 1 to day 10 with a next time on day 4 is
            // open from day 4 to day 10.
            start = ParseDate(record!.GetEventNextTime());
            from = "next_time of the history";
        }
        var now = eventPopupUserData.presentDateTime;
        // The start is inclusive and the end exclusive: with 10:00 to 12:00, 10:00 passes and
        // 12:00 is over.
        bool ok = start <= now && now < end;
        return Result(name, ok, $"now {Show(now)}, from {Show(start)} ({from}) until {Show(end)}" +
            (ok ? "" : now < start ? ": not yet" : ": over"));
    }

    /// <summary>
    /// Passes when the language data is unusable: a missing list or a text under two letters
    /// throws, and the catch turns that into a pass with the message as the reason. Entries are
    /// tried in order, so a match before a short text wins first.
    /// </summary>
    public bool CheckConditionLanguage()
    {
        const string name = "language";
        var device = eventPopupUserData.languageCode;
        try
        {
            var languages = eventPopupInfo.jtEventPopupLanguage ?? throw new InvalidDataException("no \"language\": every language");
            foreach (var language in languages)
            {
                var text = language.ToString();
                if (text.Length < 2) throw new InvalidDataException($"language \"{text}\" is shorter than two letters");
                // Only the first two letters count, case included: "en-US" matches a device code
                // of "en" but not "EN".
                if (text[..2] == device) return Result(name, true, $"\"{text}\" matches the device's \"{device}\"");
            }
            return Result(name, false, $"none of {string.Join(", ", languages.Select(l => l.ToString()))} is the device's \"{device}\"");
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return Result(name, true, e.Message);
        }
    }

    /// <summary>
    /// Without history the entry passes whatever its type. With history, "times" and "until_ok"
    /// share one stored number that must be above zero, so 1 passes and 0 fails; other types are
    /// not limited here.
    /// </summary>
    public bool CheckConditionExpose()
    {
        const string name = "expose";
        var record = History(out bool has);
        if (!has) return Result(name, true, "never shown before");
        var type = eventPopupInfo.jtEventPopupExpose?["type"]?.ToString();
        if (type is "times" or "until_ok")
        {
            int left = record!.GetEventExposeValue();
            return Result(name, left > 0, type == "times" ? $"{left} showings left" : left > 0 ? "OK not pressed yet" : "OK was pressed");
        }
        return Result(name, true, $"type \"{type}\" has no count");
    }

    public bool CheckConditionFirstOpenTime()
    {
        const string name = "first start";
        if (isTestMode()) return Result(name, true, "test mode lifts the two-hour rule");
        var first = ParseDate(firstOpenAppTime());
        var now = eventPopupUserData.presentDateTime;
        // An unknown first start passes. Otherwise a first start at 10:00 blocks 11:59 and admits
        // 12:00.
        bool ok = first == DateTime.MinValue || now >= first.AddHours(FirstOpenQuietHours);
        return Result(name, ok, ok ? $"first start at {Show(first)}, more than two hours ago"
            : $"first start at {Show(first)}: no popup before {Show(first.AddHours(FirstOpenQuietHours))}");
    }

    /// <summary>
    /// Can fail only for own-scheme links that open sign-in or sign-up, which are pointless for
    /// someone already signed in; other links pass without asking for the sign-in state.
    /// </summary>
    public bool CheckConditionLoginUser()
    {
        const string name = "sign-in";
        var url = eventPopupInfo.Url;
        if (!url.Contains(selfURLScheme, StringComparison.Ordinal)) return Result(name, true, "not an own-scheme link");
        if (url.Contains("action=loginpopup", StringComparison.Ordinal) || url.Contains("action=signuppopup", StringComparison.Ordinal))
        {
            bool signedIn = QLNIDEventPopupAction.IsAuthorized();
            return Result(name, !signedIn, signedIn ? "a sign-in link, and the user is signed in" : "a sign-in link, and nobody is signed in");
        }
        return Result(name, true, "an own-scheme link without a sign-in action");
    }

    /// <summary>
    /// The allowed list takes precedence: when it is present, the restricted one is not read. An
    /// empty allowed list admits no country, an empty restricted list blocks none. Codes are
    /// compared exactly, case included, and a list that is not an array makes the cast throw.
    /// </summary>
    public bool CheckConditionCountry()
    {
        const string name = "country";
        var country = eventPopupUserData.countryCode;
        var conditions = joEventPopupConditions!;
        if (conditions["allowed_country"] is { } allowed)
        {
            bool ok = ((JArray)allowed).Any(c => c.ToString() == country);
            return Result(name, ok, $"allowed {string.Join(", ", allowed.Select(c => c.ToString()))}; the device is in \"{country}\"");
        }
        if (conditions["restricted_country"] is { } restricted)
        {
            bool ok = !((JArray)restricted).Any(c => c.ToString() == country);
            return Result(name, ok, $"restricted {string.Join(", ", restricted.Select(c => c.ToString()))}; the device is in \"{country}\"");
        }
        return Result(name, true, "no country list");
    }

    public bool CheckConditionAppInstalled()
    {
        const string name = "installed app";
        var conditions = joEventPopupConditions!;
        // Both members are needed: the rule says what is wanted, the scheme which app to ask
        // about.
        if (conditions["installed"] is not { } installed || conditions["check_scheme"] is not { } scheme)
            return Result(name, true, "no \"installed\" with \"check_scheme\"");
        // Invariant culture keeps a number's text the same whatever the device language.
        var rule = ((JValue)installed).ToString(CultureInfo.InvariantCulture);
        var link = ((JValue)scheme).ToString(CultureInfo.InvariantCulture);
        // Matched exactly as spelled here: "intalled" wants the app present, "not" wants it
        // absent, and other text passes without asking the device.
        if (rule is not ("intalled" or "not")) return Result(name, true, $"\"installed\": \"{rule}\" does not restrict");
        bool present = detectAppInstalled(link);
        bool ok = rule == "intalled" ? present : !present;
        return Result(name, ok, $"{link} is {(present ? "" : "not ")}installed; the entry wants it {(rule == "intalled" ? "installed" : "not installed")}");
    }

    /// <summary>The links whose installed app the entries' conditions will ask about, so they can be asked ahead.</summary>
    public static IEnumerable<string> CheckedLinks(IEnumerable<JObject>? entries) =>
        (entries ?? []).Select(e => e["condition"]).OfType<JObject>()
            .Select(c => c["check_scheme"]).OfType<JValue>()
            .Select(v => v.ToString(CultureInfo.InvariantCulture)).Where(l => l.Length > 0).Distinct();

    /// <summary>
    /// Repeats the defaults of the three delegate fields; change both places together, or checks
    /// behave differently after a reset.
    /// </summary>
    [ProcessStateReset]
    internal static void ResetHooks()
    {
        detectAppInstalled = QLNativeManager.DetectAppInstalled;
        isTestMode = () => QLApplication.Instance.application?.IsTestModeNonMessage() ?? false;
        firstOpenAppTime = () => StoredSettings.HasKey("isFirstOpenAppTime") ? StoredSettings.GetString("isFirstOpenAppTime") : null;
    }
}
