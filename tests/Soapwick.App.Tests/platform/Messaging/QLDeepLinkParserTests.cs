/*
 * Checks how QLDeepLinkParser splits a link into decoded key and value pairs, and which link it
 * uses when given none. The Links table feeds the parsing test. The other tests cover the pending
 * link held in the static QLDynamicLinkReciver: a parser built without a link takes it ahead of
 * the launch link, and building a parser with a link clears it as well.
 */
using Quillon.Util;

namespace Soapwick.App.Tests.platform.Messaging;

public class QLDeepLinkParserTests
{
    // link, expected valid action, expected pairs ("k=v;k=v", decoded), expected error line (or null)
    public static TheoryData<string?, bool, string, string?> Links => new()
    {
        { null, false, "", null },
        { "", false, "", null },
        { "quillon-30://open", false, "", null },
        { "https://example.test/path", false, "", null },
        { "quillon-30://open?action=loginpopup", true, "action=loginpopup", null },
        { "quillon-30://open?action=loginpopup&amp;from=event", true, "action=loginpopup;from=event", null },
        // escaped "&", "%", "+" and "=" inside a value survive, decoded once
        { "https://example.test/?q=a%26b%25c%2Bd%3De&next=1", true, "q=a&b%c+d=e;next=1", null },
        // "%2541" is "%41" after one decoding, not "A"
        { "https://example.test/?v=%2541", true, "v=%41", null },
        { "https://example.test/?name=Gr%C3%BC%C3%9Fe+dich", true, "name=Grüße dich", null },
        { "quillon-30://x?u=https://a.test/?b=1", true, "u=https://a.test/?b=1", null },
        { "quillon-30://x?a=1&&b=2&", true, "a=1;b=2", null },
        { "quillon-30://x?a=1&a=2&b=3", true, "a=1", "repeated query key : a" },
        { "quillon-30://x?a=1&flag&b=3", true, "a=1", "query part without '=' : flag" },
        { "not a link at all", false, "", "Deep link is not a valid URI" },
        { "://?a=1", false, "", "Deep link is not a valid URI" },
    };

    /// <summary>
    /// A link counts as valid once one pair has been read. Reading stops at the first bad part but
    /// keeps what came before: a=1&amp;flag&amp;b=3 yields a=1, logs "flag" and never reaches b.
    /// Empty parts are skipped without an error, and only the first "=" splits a part.
    /// </summary>
    [Theory]
    [MemberData(nameof(Links))]
    public void A_given_link_is_parsed_into_its_query(string? link, bool valid, string pairs, string? error)
    {
        using var h = AppBoot.Boot();
        var parser = new QLDeepLinkParser(link);
        Assert.Equal(valid, parser.IsVaildAction());
        // Joined in the parser's own order, so the order of the pairs is checked too.
        Assert.Equal(pairs, string.Join(";", parser.diQuerys.Select(p => p.Key + "=" + p.Value)));
        var errors = h.Errors.ToList();
        // Rows without an expected error demand an empty error list, so an unexpected log line
        // fails them.
        if (error == null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains(error));
    }

    [Fact]
    public void A_pending_dynamic_link_wins_over_the_launch_link_and_is_consumed()
    {
        // The two links differ in their "from" value, which shows which one a parser used.
        using var h = AppBoot.Boot(launchLink: "quillon-30://open?from=launch");
        h.Frames(2);
        QLDynamicLinkReciver.OnDynamicLinkRecived("https://links.example.test/?from=dynamic");

        var first = new QLDeepLinkParser();
        Assert.True(first.isRecivedDynamicLink);
        Assert.Equal("dynamic", first.diQuerys["from"]);
        Assert.False(QLDynamicLinkReciver.IsRecivedDynamicLink());

        // The first parser used up the pending link, so the same call now falls back to the launch
        // link.
        var second = new QLDeepLinkParser();
        Assert.False(second.isRecivedDynamicLink);
        Assert.True(second.IsVaildAction());
        Assert.Equal("launch", second.diQuerys["from"]);
    }

    [Fact]
    public void A_given_link_clears_the_pending_dynamic_link_too()
    {
        using var h = AppBoot.Boot();
        QLDynamicLinkReciver.OnDynamicLinkRecived("https://links.example.test/?from=dynamic");
        // Only the constructor's effect on the pending link matters here, so the parser is
        // discarded.
        _ = new QLDeepLinkParser("quillon-30://open?action=signuppopup");
        Assert.False(QLDynamicLinkReciver.IsRecivedDynamicLink());
        Assert.Throws<InvalidOperationException>(() => QLDynamicLinkReciver.OnDynamicLinkRecived(null));
    }
}
