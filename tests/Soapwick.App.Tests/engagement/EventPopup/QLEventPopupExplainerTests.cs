/*
 * Checks the text that explains which event popup the next app open would show, and why the others
 * would not. The Explain helper writes a version document holding the entries into the app data
 * folder, runs the explainer for a fixed time, country and language, and returns its output. The
 * app must be booted and the history written before the helper is called, since the explainer
 * reads both files from that folder.
 */
using Newtonsoft.Json.Linq;
using Quillon.Util.EventPopup;
using Quillon.Util.Patcher;
using static Soapwick.App.Tests.engagement.EventPopup.EventPopupFixture;

namespace Soapwick.App.Tests.engagement.EventPopup;

public class QLEventPopupExplainerTests
{
    /// <summary>
    /// Expects exit code 0 in both tests, so an entry that stops the explanation does not count as
    /// a failed run. Line endings are unified because the assertions contain "\n".
    /// </summary>
    static string Explain(bool testMode, params JObject[] entries)
    {
        var version = new JObject { ["app_info"] = new JObject(), ["event"] = new JArray(entries) };
        Directory.CreateDirectory(QLPatcherLocalFileManager.localFolderPath);
        File.WriteAllText(Path.Combine(QLPatcherLocalFileManager.localFolderPath, QLPatcherLocalFileManager.versionFileName), version.ToString());
        var output = new StringWriter();
        Assert.Equal(0, QLEventPopupExplainer.Explain(output, new QLEventPopupUserData(Now, "KR", "ko"), testMode));
        return output.ToString().ReplaceLineEndings("\n");
    }

    [Fact]
    public void Every_check_of_every_entry_is_printed_and_the_first_that_passes_is_named()
    {
        using var h = Boot();
        // The first start is one hour before Now, which would fail the two-hour rule. Test mode
        // stays off in the device answers, so the pass comes from the argument given to Explain.
        Device(firstOpen: "20260310110000");
        // The next_time is long past, leaving the used-up count as the one reason for "done" to
        // fail.
        WriteHistory(("done", "20200101000000", 0));
        var text = Explain(true, Entry("done"), Entry("fr", """{"language": ["fr"]}"""), Entry("shows"), Entry("later"));

        Assert.Contains("test mode on", text);
        Assert.Contains("1. done (alert): does not pass\n", text);
        Assert.Contains("   FAIL  expose: 0 showings left\n", text);
        Assert.Contains("2. fr (alert): does not pass\n", text);
        Assert.Contains("   FAIL  language: none of fr is the device's \"ko\"\n", text);
        Assert.Contains("   pass  first start: test mode lifts the two-hour rule\n", text);
        Assert.Contains("3. shows (alert): passes: this one would show\n", text);
        Assert.Contains("4. later (alert): passes, but an earlier entry shows first\n", text);
        Assert.EndsWith("Next app open shows: shows (alert, \"Title shows\") — on the first visit of the main menu, unless the app was opened by a link.\n", text);
    }

    [Fact]
    public void The_explanation_stops_where_the_app_stops_and_leaves_an_unreadable_history_in_place()
    {
        using var h = Boot();
        WriteHistoryText("{ broken");
        // A missing url ends the walk through the list, unlike a failed check, after which the
        // next entry is tried.
        var noUrl = Entry("no_url");
        noUrl.Remove("url");
        var text = Explain(false, noUrl, Entry("never_reached"));

        Assert.Contains("1. no_url (alert): the app stops here (\"Parsing json error : event no_url has no \"url\"\"); later entries are not looked at", text);
        Assert.DoesNotContain("never_reached", text);
        Assert.EndsWith("Next app open: no event popup.\n", text);
        // Explaining must not change the data: showing a popup moves such a file aside, the
        // explainer leaves it untouched.
        Assert.Equal("{ broken", File.ReadAllText(HistoryPath));
    }
}
