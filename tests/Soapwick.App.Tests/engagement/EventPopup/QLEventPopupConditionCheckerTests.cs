/*
 * Tests the conditions that decide whether an event entry may be shown, one check at a time and,
 * in places, together through IsValidShow. Checker builds an entry from the fixture's defaults
 * plus the JSON of the test, and passes in time, country and language, so results do not depend on
 * the machine's clock or region. The app is booted first because the history lives in its data
 * folder; history records and device answers are then set before the checker is asked.
 */
using Quillon.Nid;
using Quillon.Util.EventPopup;
using static Soapwick.App.Tests.engagement.EventPopup.EventPopupFixture;

namespace Soapwick.App.Tests.engagement.EventPopup;

public class QLEventPopupConditionCheckerTests
{
    /// <summary>
    /// Members in the extra JSON replace whole top-level members and are not merged: giving
    /// "expose" drops the default type and value together.
    /// </summary>
    static QLEventPopupConditionChecker Checker(string? extra, DateTime? now = null, string country = "KR", string language = "ko") =>
        new(new QLEventPopupInfo(Entry("e1", extra)), new QLEventPopupUserData(now ?? Now, country, language));

    /// <summary>
    /// Times are year to second without separators, and the fixed Now is 20260310120000. In the
    /// seventh row the start of 15 March is still ahead, but next_time, 11:00 today, takes its
    /// place, so the entry shows. An unparsable end becomes the earliest date-time too, which means
    /// the window has already closed.
    /// </summary>
    public static TheoryData<string, string, string?, bool> Windows => new()
    {
        // start, end, history next_time, now → shown
        { "20260310000000", "20260311000000", null, true },     // at the start moment itself
        { "20260309000000", "20260310120000", null, false },    // at the end moment: the end is exclusive
        { "20260309000000", "20260310120001", null, true },
        { "20260310120001", "20260320000000", null, false },    // not yet
        { "20260301000000", "20260401000000", "20260310130000", false }, // next_time later than now, inside the window
        { "20260301000000", "20260401000000", "20260310115959", true },
        { "20260315000000", "20260401000000", "20260310110000", true },  // next_time replaces a later start
        { "not a date", "20260401000000", null, true },          // unparsable: the earliest date-time
        { "20260301000000", "garbage", null, false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_date_window_opens_at_its_start_closes_at_its_end_and_next_time_replaces_the_start(
        string start, string end, string? nextTime, bool shown)
    {
        using var h = Boot();
        // Without a record the entry's own start counts. The 3 keeps showings in hand and plays no
        // part in the period check.
        if (nextTime != null) WriteHistory(("e1", nextTime, 3));
        var checker = Checker($$$"""{"start_date": "{{{start}}}", "end_date": "{{{end}}}"}""");
        Assert.Equal(shown, checker.CheckConditionPeriod());
    }

    [Fact]
    public void An_entry_without_start_or_end_is_never_shown()
    {
        using var h = Boot();
        var entry = Entry("e1");
        // Entry can replace members but not take them out, so this is done on the object. The
        // missing date must give a plain false, not an exception.
        entry.Remove("end_date");
        Assert.False(new QLEventPopupConditionChecker(new QLEventPopupInfo(entry), new QLEventPopupUserData(Now, "KR", "en")).IsValidShow());
    }

    /// <summary>
    /// List elements are cut to two letters and compared with case: "en_US" gives "en" and matches,
    /// "EN" does not. An empty list matches no language, while a missing list places no limit.
    /// </summary>
    [Theory]
    [InlineData("""["en_US"]""", "en", true)]
    [InlineData("""["EN"]""", "en", false)]
    [InlineData("""["ko", "en"]""", "en", true)]
    [InlineData("""["ja", "zh-Hans"]""", "zh", true)]
    [InlineData("""["ja"]""", "en", false)]
    [InlineData("""[]""", "en", false)]
    [InlineData(null, "en", true)]             // no list: every language
    [InlineData("""["e", "fr"]""", "en", true)] // an element too short is an error, which lets the entry through
    public void Languages_match_on_their_first_two_letters(string? languages, string device, bool shown)
    {
        using var h = Boot();
        var checker = Checker(languages == null ? null : $$$"""{"language": {{{languages}}}}""", language: device);
        Assert.Equal(shown, checker.CheckConditionLanguage());
    }

    /// <summary>
    /// The history value counts showings left, not showings made: 2 passes and 0 fails. For period
    /// and always the number is ignored, so 0 still passes.
    /// </summary>
    [Theory]
    [InlineData("times", null, true)]
    [InlineData("times", 2, true)]
    [InlineData("times", 0, false)]
    [InlineData("until_ok", 1, true)]
    [InlineData("until_ok", 0, false)]
    [InlineData("period", 0, true)]
    [InlineData("always", 0, true)]
    public void Expose_counts_limit_only_times_and_until_ok(string type, int? historyValue, bool shown)
    {
        using var h = Boot();
        if (historyValue is int v) WriteHistory(("e1", "20260301000000", v));
        var checker = Checker($$$"""{"expose": {"type": "{{{type}}}", "value": 3}}""");
        Assert.Equal(shown, checker.CheckConditionExpose());
        // The record's next_time, 1 March, lies before Now, so the period check passes and the
        // overall result hangs on the expose check.
        Assert.Equal(shown, checker.IsValidShow());
    }

    /// <summary>
    /// When an allowed list exists it decides alone, which is why KR passes although it is also
    /// restricted. Codes are compared with case, so "kr" does not admit KR.
    /// </summary>
    [Theory]
    [InlineData("""{"allowed_country": ["KR"], "restricted_country": ["KR"]}""", "KR", true)] // the allowed list wins
    [InlineData("""{"allowed_country": ["US", "JP"]}""", "KR", false)]
    [InlineData("""{"allowed_country": ["kr"]}""", "KR", false)]
    [InlineData("""{"restricted_country": ["KR"]}""", "KR", false)]
    [InlineData("""{"restricted_country": ["US"]}""", "KR", true)]
    [InlineData("""{}""", "KR", true)]
    public void Allowed_countries_beat_restricted_ones(string condition, string country, bool shown)
    {
        using var h = Boot();
        var checker = Checker($$$"""{"condition": {{{condition}}}}""", country: country);
        Assert.Equal(shown, checker.CheckConditionCountry());
        Assert.Equal(shown, checker.IsValidShow());
    }

    /// <summary>
    /// The checker matches the spelling "intalled". An entry that says "installed" is not
    /// restricted and passes without the app, so correcting the word in these rows would change
    /// what they test.
    /// </summary>
    [Theory]
    [InlineData("intalled", true, true)]
    [InlineData("intalled", false, false)]
    [InlineData("not", true, false)]
    [InlineData("not", false, true)]
    [InlineData("installed", false, true)] // only the two exact words restrict
    [InlineData("yes", true, true)]
    public void Installed_app_rules(string rule, bool isInstalled, bool shown)
    {
        using var h = Boot();
        // Replaces the answers given by Boot. The scheme has to equal check_scheme to the letter,
        // because the fixture looks it up by exact match.
        Device(installed: isInstalled ? ["quillon-31://"] : []);
        var checker = Checker($$$"""{"condition": {"installed": "{{{rule}}}", "check_scheme": "quillon-31://"}}""");
        Assert.Equal(shown, checker.CheckConditionAppInstalled());
    }

    /// <summary>
    /// With Now at 12:00, a first start at 11:00 blocks popups until 13:00, and one at 10:00 has
    /// just served its two hours. The boundary itself passes.
    /// </summary>
    [Theory]
    [InlineData(false, "20260310110000", false)] // one hour after the first start
    [InlineData(false, "20260310100000", true)]  // exactly two hours after
    [InlineData(false, null, true)]              // no first start recorded: the earliest date-time
    [InlineData(true, "20260310115900", true)]   // test mode lifts the rule
    public void No_popup_in_the_first_two_hours_unless_in_test_mode(bool testMode, string? firstOpen, bool shown)
    {
        using var h = Boot();
        Device(testMode, firstOpen);
        var checker = Checker(null);
        Assert.Equal(shown, checker.CheckConditionFirstOpenTime());
        Assert.Equal(shown, checker.IsValidShow());
    }

    /// <summary>
    /// Both parts of the link matter: the app's own scheme with another page passes, and so does a
    /// web address with the same action. For a sign-in action of the app's own, the signed-in state
    /// decides.
    /// </summary>
    [Theory]
    [InlineData("quillon-30://open?action=loginpopup", true, false)]
    [InlineData("quillon-30://open?action=loginpopup", false, true)]
    [InlineData("quillon-30://open?action=signuppopup", true, false)]
    [InlineData("quillon-30://open?page=home", true, true)]
    [InlineData("https://example.test/?action=loginpopup", true, true)]
    public void Sign_in_links_are_not_shown_to_a_signed_in_user(string url, bool signedIn, bool shown)
    {
        using var h = Boot();
        QLNIDEventPopupAction.isAuthorized = () => signedIn;
        var checker = Checker($$$"""{"url": "{{{url}}}"}""");
        Assert.Equal(shown, checker.CheckConditionLoginUser());
    }

    /// <summary>
    /// A start in 2027 fails the first check and the restricted country the sixth, so the passes in
    /// between show that the run does not stop at the first failure.
    /// </summary>
    [Fact]
    public void Every_check_is_explained_even_when_an_early_one_fails()
    {
        using var h = Boot();
        var checker = Checker("""{"start_date": "20270101000000", "condition": {"restricted_country": ["KR"]}}""");
        Assert.False(checker.IsValidShow());
        Assert.Equal(["period", "language", "expose", "first start", "sign-in", "country", "installed app"],
            checker.lstCheckResults.Select(r => r.Check));
        // Matched by position with the names above, so reordering the checks in IsValidShow breaks
        // this test even if each outcome stays the same.
        Assert.Equal([false, true, true, true, true, false, true], checker.lstCheckResults.Select(r => r.Passed));
        Assert.Contains("not yet", checker.lstCheckResults[0].Why);
    }
}
