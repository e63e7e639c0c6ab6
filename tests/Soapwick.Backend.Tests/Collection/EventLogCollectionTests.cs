/*
 * Posts event batches to /q.php as the app does and checks the status together with what the store
 * then holds. Most checks read the rows back through the server's store, and one goes through the
 * operator's listing. AppBody is the valid batch of three events; tests derive variants from it by
 * replacing text, while the malformed cases bring bodies of their own. A refusal always goes with
 * an empty store, because a batch is taken whole or not at all.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Collection;

/// <summary>
/// The tests replace exact pieces of AppBody, such as "dev-1" in its quotes or an event name with
/// the comma after it. A changed spelling or spacing there makes a replacement find nothing,
/// without an error, so change both together.
/// </summary>
public class EventLogCollectionTests
{
    // The body as the app writes it: "data=" and indented JSON, not percent-encoded, so '&', '+' and '=' appear raw.
    const string AppBody = """
        data={
          "cms_id": "30",
          "lang": "ko",
          "country": "kr",
          "timezone": 32400,
          "os": "android",
          "os_ver": "14",
          "id": "dev-1",
          "device": "Desktop",
          "app_ver": "1.0.0",
          "app_id": "kr.co.quillon.soapwick",
          "variant": "gals",
          "log": [
            { "event": "start_app", "time": "2026-01-02 09:10:11" },
            { "event": "patcher_event", "time": "2026-01-02 09:10:12", "event_id": "a&b=c+d", "button": "ok" },
            { "event": "tts", "time": "2026-01-02 09:10:13", "stime": 42 }
          ]
        }
        """;

    /// <summary>
    /// StringContent sends the text as it stands. FormUrlEncodedContent would percent-encode it and
    /// hide the raw characters these tests are about.
    /// </summary>
    static StringContent Form(string body) => new(body, Encoding.UTF8, "application/x-www-form-urlencoded");

    [Fact]
    public async Task A_batch_is_stored_with_its_device_facts_and_every_event_in_order()
    {
        await using var backend = await BackendFixture.StartAsync();

        var response = await backend.Http.PostAsync("/q.php", Form(AppBody));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var rows = await backend.Server.Store.ReadEventLogsAsync(10);
        // Rows come back oldest first and, within a batch, in the order of its log array; the row
        // indexes below rely on this.
        Assert.Equal(["start_app", "patcher_event", "tts"], rows.Select(r => r.Entry.Event));
        Assert.Equal("2026-01-02 09:10:12", rows[1].Entry.Time);
        // Members other than event and time are kept as compact JSON in the order sent. Ordinary
        // form parsing would cut event_id to "a" at the '&' and turn a '+' into a space.
        Assert.Equal("""{"event_id":"a&b=c+d","button":"ok"}""", rows[1].Entry.DataJson);
        Assert.Equal("""{"stime":42}""", rows[2].Entry.DataJson);
        // An event without further members gets an empty object, not null or an empty string.
        Assert.Equal("{}", rows[0].Entry.DataJson);
        var source = rows[0].Source;
        // The facts stand once in the batch but are read from a row's Source. The timezone must
        // come back as a number, hence 32400L.
        Assert.Equal(("30", "ko", "kr", 32400L, "android", "14", "dev-1", "Desktop", "1.0.0", "kr.co.quillon.soapwick", "gals"),
            (source.CmsId, source.Lang, source.Country, source.Timezone, source.Os, source.OsVer, source.DeviceId, source.Device,
             source.AppVer, source.AppId, source.Variant));
    }

    [Fact]
    public async Task Stored_events_are_listed_for_the_operator()
    {
        await using var backend = await BackendFixture.StartAsync();
        await backend.Http.PostAsync("/q.php", Form(AppBody));

        var listed = JsonNode.Parse(await backend.OperatorHttp.GetStringAsync("/collected/events?limit=2"))!["events"]!.AsArray();

        // With a limit of 2 out of three events the newest two are listed, still with the older
        // one first.
        Assert.Equal(["patcher_event", "tts"], listed.Select(e => (string?)e!["event"]));
        // Indexing into data works only if it is nested JSON; stored text passed on as a string
        // would fail here.
        Assert.Equal("a&b=c+d", (string?)listed[0]!["data"]!["event_id"]);
        Assert.Equal("kr.co.quillon.soapwick", (string?)listed[1]!["app_id"]);
    }

    [Fact]
    public async Task A_percent_encoded_form_is_read_the_same()
    {
        await using var backend = await BackendFixture.StartAsync();
        // Cuts off the five characters of "data=" so that only the value is escaped; escaping the
        // '=' as well would leave no field name.
        var json = AppBody["data=".Length..];

        var response = await backend.Http.PostAsync("/q.php", Form("data=" + Uri.EscapeDataString(json)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var rows = await backend.Server.Store.ReadEventLogsAsync(10);
        // The value must be decoded exactly once: "%2B" becomes '+', and that '+' must not then
        // become a space.
        Assert.Equal("""{"event_id":"a&b=c+d","button":"ok"}""", rows[1].Entry.DataJson);
    }

    /// <summary>
    /// The cases in order: no field name, no JSON, an array in place of the object, no log, a
    /// timezone given as text, an event without its name, a log entry that is no object, and no
    /// cms_id. Where the log is empty, the fault can only lie in the batch's own members.
    /// </summary>
    [Theory]
    [InlineData("""{"cms_id":"30"}""")]                                           // no "data="
    [InlineData("""data=not json""")]
    [InlineData("""data=[1,2]""")]
    [InlineData("""data={"cms_id":"30","lang":"ko","country":"kr","timezone":0,"os":"a","os_ver":"1","id":"d","device":"m","app_ver":"1","app_id":"x","variant":"v"}""")]
    [InlineData("""data={"cms_id":"30","lang":"ko","country":"kr","timezone":"9","os":"a","os_ver":"1","id":"d","device":"m","app_ver":"1","app_id":"x","variant":"v","log":[]}""")]
    [InlineData("""data={"cms_id":"30","lang":"ko","country":"kr","timezone":0,"os":"a","os_ver":"1","id":"d","device":"m","app_ver":"1","app_id":"x","variant":"v","log":[{"time":"t"}]}""")]
    [InlineData("""data={"cms_id":"30","lang":"ko","country":"kr","timezone":0,"os":"a","os_ver":"1","id":"d","device":"m","app_ver":"1","app_id":"x","variant":"v","log":[{"event":"ok","time":"t"},"x"]}""")]
    [InlineData("""data={"lang":"ko","country":"kr","timezone":0,"os":"a","os_ver":"1","id":"d","device":"m","app_ver":"1","app_id":"x","variant":"v","log":[]}""")]
    public async Task A_malformed_batch_is_refused_and_nothing_of_it_is_stored(string body)
    {
        await using var backend = await BackendFixture.StartAsync();

        var response = await backend.Http.PostAsync("/q.php", Form(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Matters most for the batch whose first event is valid and whose second is not: the good
        // event must not be kept either.
        Assert.Empty(await backend.Server.Store.ReadEventLogsAsync(10));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // chunked: no length is declared, so the limit is counted as the body arrives
    public async Task An_oversized_body_is_refused_and_nothing_of_it_is_stored(bool declareLength)
    {
        await using var backend = await BackendFixture.StartAsync();
        // One byte per character in UTF-8, so the padding alone fills the limit and the JSON
        // around it pushes the body over.
        var padding = new string('x', (int)BackendFixture.MaxBody);
        // Put in as the device id, the padding leaves the JSON valid, so size is the only ground
        // for refusal.
        var body = AppBody.Replace("\"dev-1\"", $"\"{padding}\"");
        HttpContent content = Form(body);
        if (!declareLength) content = new StreamContentWithoutLength(Encoding.UTF8.GetBytes(body));

        var response = await backend.Http.PostAsync("/q.php", content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // The unread rest of the body spoils the connection: the client must not send the next request on it.
        Assert.True(response.Headers.ConnectionClose, response.Headers.ToString());
        Assert.Empty(await backend.Server.Store.ReadEventLogsAsync(10));
        // The same batch under the limit is taken: the refusal was the size, not the content.
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.PostAsync("/q.php", Form(AppBody))).StatusCode);
    }

    [Fact]
    public async Task Quotes_and_sql_in_an_event_are_stored_as_text()
    {
        await using var backend = await BackendFixture.StartAsync();
        // The name as it should come back. It contains no double quote or backslash, so it can
        // stand in the JSON below without escaping.
        const string name = "x'); DROP TABLE event_log; --";
        var body = AppBody.Replace("\"start_app\"", "\"x'); DROP TABLE event_log; --\"");

        Assert.Equal(HttpStatusCode.OK, (await backend.Http.PostAsync("/q.php", Form(body))).StatusCode);
        // A second, ordinary batch shows that the table still exists and still takes rows.
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.PostAsync("/q.php", Form(AppBody))).StatusCode);

        var rows = await backend.Server.Store.ReadEventLogsAsync(10);
        // Three events from each of the two batches.
        Assert.Equal(6, rows.Count);
        Assert.Equal(name, rows[0].Entry.Event);
    }

    /// <summary>The app body from another device, its events carrying the given ids in order.</summary>
    static string WithIds(string body, string device, params string[] ids)
    {
        // Passing "dev-1" changes nothing, which keeps the device of the plain body.
        var text = body.Replace("\"dev-1\"", $"\"{device}\"");
        string[] events = ["start_app", "patcher_event", "tts"];
        // Ids go to events by position, and events beyond the last id stay without one: a single
        // "id-a" marks only start_app. More than three ids would run past the end of the events
        // array.
        for (int i = 0; i < ids.Length; i++)
            text = text.Replace($"\"event\": \"{events[i]}\",", $"\"event\": \"{events[i]}\", \"log_id\": \"{ids[i]}\",");
        return text;
    }

    [Fact]
    public async Task An_event_sent_again_with_its_id_is_kept_once_per_device_also_after_a_restart()
    {
        await using var backend = await BackendFixture.StartAsync();
        var first = WithIds(AppBody, "dev-1", "id-a", "id-b", "id-c");
        // Guards the helper: if its replacements found nothing, the batch would carry no ids and
        // the counts below would mean something else.
        Assert.Contains("\"log_id\": \"id-b\"", first);

        Assert.Equal((3, 0), await PostCounting(first));
        // The answer was lost: the app sends the same batch again, later after a restart of the services.
        Assert.Equal((0, 3), await PostCounting(first));
        // A repeat recognised after this shows that the known ids survive the restart and are not
        // held only in memory.
        await backend.RestartAsync();
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.PostAsync("/q.php", Form(first))).StatusCode);
        // Another device's ids are its own; events without an id (older apps) are all kept.
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.PostAsync("/q.php", Form(WithIds(AppBody, "dev-2", "id-a")))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.PostAsync("/q.php", Form(AppBody))).StatusCode);

        var rows = await backend.Server.Store.ReadEventLogsAsync(100);
        // Nine rows: three from the first sending, none from its two repeats, three from dev-2 and
        // three from the plain body. A missing id prints as nothing after the colon, whether it is
        // null or empty.
        Assert.Equal(["dev-1:id-a", "dev-1:id-b", "dev-1:id-c", "dev-2:id-a", "dev-2:", "dev-2:", "dev-1:", "dev-1:", "dev-1:"],
            rows.Select(r => r.Source.DeviceId + ":" + r.Entry.LogId));
        // The log_id was sent among the event's members but is kept in its own field, so it must
        // not show up in the data.
        Assert.Equal("""{"event_id":"a&b=c+d","button":"ok"}""", rows[1].Entry.DataJson);

        // Posts a batch, requires a 200 and returns the counts the service reports. In a resend
        // with known ids they swap from (3, 0) to (0, 3).
        async Task<(int Stored, int Repeated)> PostCounting(string body)
        {
            var response = await backend.Http.PostAsync("/q.php", Form(body));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            return ((int)answer["stored"]!, (int)answer["repeated"]!);
        }
    }

    /// <summary>
    /// The name is repeated at the top level, inside one event, and in a percent-encoded body. Many
    /// JSON readers silently keep one of the two values, so the refusal has to be deliberate.
    /// </summary>
    [Theory]
    [InlineData("""data={"cms_id":"30","cms_id":"31","lang":"ko","country":"kr","timezone":0,"os":"a","os_ver":"1","id":"d","device":"m","app_ver":"1","app_id":"x","variant":"v","log":[]}""")]
    [InlineData("""data={"cms_id":"30","lang":"ko","country":"kr","timezone":0,"os":"a","os_ver":"1","id":"d","device":"m","app_ver":"1","app_id":"x","variant":"v","log":[{"event":"a","time":"t","button":"ok","button":"close"}]}""")]
    [InlineData("""data=%7B%22cms_id%22%3A%2230%22%2C%22cms_id%22%3A%2231%22%7D""")]
    public async Task A_member_named_twice_is_refused_with_400(string body)
    {
        await using var backend = await BackendFixture.StartAsync();

        var response = await backend.Http.PostAsync("/q.php", Form(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(await backend.Server.Store.ReadEventLogsAsync(10));
        // The same rule is checked at two endpoints that take plain JSON, so it is not tied to the
        // form reading of /q.php.
        var push = await backend.Http.PostAsync("/push/30/subscribe/", new StringContent(
            """{"method":"fcm","appname":"30","deviceuid":"u","deviceuid":"v"}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, push.StatusCode);
        var token = await backend.Http.PostAsync("/messaging/token", new StringContent("""{"app":"30","app":"31"}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, token.StatusCode);
    }

    /// <summary>
    /// Sends bytes without announcing their number, which makes HttpClient use chunked transfer
    /// over HTTP/1.1.
    /// </summary>
    sealed class StreamContentWithoutLength(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(bytes).AsTask();
        /// <summary>
        /// Returning false is what says the length is unknown; the zero only satisfies the out
        /// parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }
}
