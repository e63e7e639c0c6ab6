/*
 * Replays the event checks of an app open against the version document on disk and prints the
 * outcome. Each entry is wrapped in a QLEventPopupInfo, judged by a QLEventPopupConditionChecker
 * and printed with its check results; the first one to pass is remembered for the closing line.
 * Two static switches, the checker's test mode and the history manager's keepUnreadableInPlace,
 * are set before the first check and stay set after Explain returns.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillon.Util.Patcher;
using Soapwick.Engine;

namespace Quillon.Util.EventPopup;

/// <summary>
/// Explains, for an operator and offline, why each event entry of a data folder's kept version document would or
/// would not show at the next app open: every check with its result and reason, in the order the app runs them,
/// and the entry the app would show. Reads the folder and changes nothing in it.
/// </summary>
public static class QLEventPopupExplainer
{
    /// <summary>Writes the explanation; returns 0, or 1 when there is no kept version document to explain.</summary>
    public static int Explain(TextWriter output, QLEventPopupUserData device, bool testMode)
    {
        var versionPath = Path.Combine(QLPatcherLocalFileManager.localFolderPath, QLPatcherLocalFileManager.versionFileName);
        output.WriteLine($"Event popups of {Path.GetFullPath(Application.PersistentDataPath)}");
        output.WriteLine($"now {device.presentDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}, " +
                         $"language \"{device.languageCode}\", country \"{device.countryCode}\", test mode {(testMode ? "on" : "off")}");
        if (!File.Exists(versionPath))
        {
            output.WriteLine($"No kept version document ({versionPath}): the app has not fetched one yet, so no popup would show.");
            return 1;
        }
        JArray? entries;
        try
        {
            // With Json.NET's default handling, a text shaped like an ISO date would become a date
            // token whose ToString differs from what the server wrote.
            using var reader = new JsonTextReader(new StringReader(File.ReadAllText(versionPath))) { DateParseHandling = DateParseHandling.None };
            // A missing "event", or one that is not an array, gives null. That counts as zero
            // entries below, not as an unreadable document.
            entries = JObject.Load(reader)["event"] as JArray;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            output.WriteLine($"The kept version document cannot be read ({e.Message}): no popup would show.");
            return 1;
        }
        output.WriteLine($"version document kept {File.GetLastWriteTime(versionPath).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}, " +
                         $"{entries?.Count ?? 0} event entries");

        var historyPath = Path.Combine(QLPatcherLocalFileManager.localFolderPath, QLEventPopupHistoryFileManager.strEventHistoryFileName);
        output.WriteLine(File.Exists(historyPath) ? "history: " + historyPath : "history: none yet (every event counts as never shown)");

        QLEventPopupConditionChecker.isTestMode = () => testMode;
        // Must be set before anything asks for the history: the file is read on first use, and
        // without this flag an unreadable one would be moved aside.
        QLEventPopupHistoryFileManager.keepUnreadableInPlace = true;
        QLEventPopupInfo? shown = null;
        int index = 0;
        foreach (var token in entries ?? [])
        {
            index++;
            var id = token["event_id"]?.ToString() ?? "(no event_id)";
            var kind = token["dialog"]?["type"]?.ToString() ?? "(no dialog)";
            output.WriteLine();
            try
            {
                var info = new QLEventPopupInfo(token as JObject ?? throw new InvalidDataException("the entry is not an object"));
                var checker = new QLEventPopupConditionChecker(info, device);
                bool valid = checker.IsValidShow();
                // For entries that fail, pass and pass again, the second "would show" and the
                // third is behind it, just as QLEventPopupModule draws the first item of its
                // passing list.
                string verdict = !valid ? "does not pass" : shown == null ? "passes: this one would show" : "passes, but an earlier entry shows first";
                output.WriteLine($"{index}. {id} ({kind}): {verdict}");
                foreach (var (check, passed, why) in checker.lstCheckResults)
                    output.WriteLine($"   {(passed ? "pass" : "FAIL")}  {check}: {why}");
                if (checker.joEventPopupConditions == null)
                    output.WriteLine("   -     country, installed app: no \"condition\"");
                // Assigned after the verdict is built; any sooner, the first passing entry would
                // be reported as standing behind an earlier one.
                if (valid && shown == null) shown = info;
            }
            catch (Exception e)
            {
                // Mirrors QLEventPopupModule.Evaluate, which leaves its loop at the first
                // exception. An entry that passed before this point still counts as the one shown.
                output.WriteLine($"{index}. {id} ({kind}): the app stops here (\"Parsing json error : {e.Message}\"); later entries are not looked at");
                break;
            }
        }
        output.WriteLine();
        if (shown == null) output.WriteLine("Next app open: no event popup.");
        else
        {
            var dialog = shown.jtEventPopupDialog;
            var title = dialog?["title"]?.ToString();
            output.WriteLine($"Next app open shows: {shown.EventId} ({dialog?["type"]}{(string.IsNullOrEmpty(title) ? "" : $", \"{title}\"")})" +
                             " — on the first visit of the main menu, unless the app was opened by a link.");
        }
        // Zero means the document could be explained, even if no popup would show.
        return 0;
    }
}
