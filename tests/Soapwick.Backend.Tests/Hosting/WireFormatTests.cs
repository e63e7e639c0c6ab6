/*
 * Sends fixed requests to a fresh backend and compares each whole answer with a literal text. Each
 * test walks through one area in an order that matters, because later answers show what earlier
 * requests stored. Expect does the comparing: it turns the expected text into a pattern, in which
 * only the two placeholders may vary, and checks the status and headers as well.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Soapwick.Backend.Tests.Account;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Hosting;

/// <summary>
/// The JSON answers byte for byte, with their status, content type and length: the app and its peers read these, so
/// the escaping (non-ASCII, quotes, &lt; and &amp;), member order, nulls and the time format must not drift when the
/// code that writes them changes. In the expected texts <c>{T}</c> stands for a round-trip time and <c>{*}</c> for a
/// value that differs every run (a token, an id).
/// </summary>
public class WireFormatTests
{
    /// <summary>
    /// In these tests the answers with status 200 carry the charset and the error answers carry the
    /// bare type. The two must not be swapped.
    /// </summary>
    const string Json = "application/json; charset=utf-8";
    const string BareJson = "application/json";

    /// <summary>
    /// The JSON stands unescaped after data=, with an &amp; inside a value. The listing must return
    /// that word whole, so the body must not be cut at the &amp;. There is no log_id, which the
    /// listing shows as null.
    /// </summary>
    const string EventBody = """
        data={"cms_id":"30","lang":"ko","country":"kr","timezone":32400,"os":"android","os_ver":"14","id":"dev-1",
        "device":"Désktop <b>","app_ver":"1.0.0","app_id":"kr.co.quillon.soapwick","variant":"gals",
        "log":[{"event":"tts","time":"2026-01-02 09:10:13","word":"ü & <b> \"q\"","stime":42}]}
        """;

    /// <summary>
    /// The appname is 30, so the same body is refused under /push/31 and accepted under /push/30.
    /// </summary>
    const string DeviceBody = """
        {"method":"fcm","appname":"30","appversion":"1.0.0","deviceuid":"dev-1","devicetoken":"tok-1","devicename":"Jörg's <pc>",
         "devicemodel":"Desktop","deviceversion":"14","language":"ko-KR","timezone":32400,"country":"kr","status":"active"}
        """;

    [Fact]
    public async Task Collection_push_and_listings_keep_their_bytes()
    {
        await using var backend = await BackendFixture.StartAsync();
        var http = backend.Http;

        await Expect(await http.PostAsync("/q.php", Form(EventBody)), 200, Json, """{"result":"ok","stored":1,"repeated":0}""");
        await Expect(await http.PostAsync("/q.php", Form("data=[]")), 400, BareJson, """{"error":"{*}"}""");
        await Expect(await http.PostAsync("/push/31/subscribe/", JsonBody(DeviceBody)), 400, BareJson,
            """{"error":"\u0022appname\u0022 differs from the app id of the path"}""");
        // The same body is sent twice. The first makes a new registration and the second finds it
        // again, so new turns from true to false while the listing still shows one device.
        await Expect(await http.PostAsync("/push/30/subscribe/", JsonBody(DeviceBody)), 200, Json, """{"result":"ok","new":true}""");
        await Expect(await http.PostAsync("/push/30/subscribe/", JsonBody(DeviceBody)), 200, Json, """{"result":"ok","new":false}""");

        // The listing says with has_token that a token is stored, but does not show the token
        // tok-1 itself.
        await Expect(await backend.OperatorHttp.GetAsync("/collected/devices"), 200, Json,
            """{"devices":[{"appname":"30","deviceuid":"dev-1","method":"fcm","appversion":"1.0.0","has_token":true,"devicename":"Jörg's <pc>","devicemodel":"Desktop","deviceversion":"14","language":"ko-KR","timezone":32400,"country":"kr","status":"active","first_registered":"{T}","last_registered":"{T}"}]}""");
        // The fields of the log entry beyond its event and time, here word and stime, are gathered
        // under data.
        await Expect(await backend.OperatorHttp.GetAsync("/collected/events?limit=5"), 200, Json,
            """{"events":[{"id":{*},"received_at":"{T}","app_id":"kr.co.quillon.soapwick","app_ver":"1.0.0","cms_id":"30","lang":"ko","country":"kr","timezone":32400,"os":"android","os_ver":"14","device":"Désktop <b>","variant":"gals","device_id":"dev-1","event":"tts","time":"2026-01-02 09:10:13","data":{"word":"ü & <b> \"q\"","stime":42},"log_id":null}]}""");
    }

    [Fact]
    public async Task Messaging_answers_keep_their_bytes()
    {
        await using var backend = await BackendFixture.StartAsync();
        var http = backend.Http;

        await Expect(await http.GetAsync("/messaging/status"), 200, Json, """{"status":"available"}""");
        await Expect(await http.GetAsync("/messaging/topics"), 401, BareJson, """{"error":"unknown or missing device token"}""");
        await Expect(await http.PostAsync("/messaging/token", JsonBody("""{"app":""}""")), 400, BareJson, """{"error":"\u0022app\u0022 is missing"}""");
        await Expect(await http.PostAsync("/messaging/token", JsonBody("[1]")), 400, BareJson, """{"error":"the body is not a JSON object"}""");
        // This answer is kept in a variable because its body is read twice, by Expect and for the
        // token; the client has buffered it, so that works.
        var tokenAnswer = await http.PostAsync("/messaging/token", JsonBody("""{"app":"30"}"""));
        await Expect(tokenAnswer, 200, Json, """{"token":"{*}"}""");
        var token = (string)JsonNode.Parse(await tokenAnswer.Content.ReadAsStringAsync())!["token"]!;

        // A second client carries the token in its default headers, so that http stays without
        // one.
        using var device = new HttpClient { BaseAddress = new Uri(backend.Server.BaseUrl) };
        device.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        await Expect(await device.PostAsync("/messaging/token/check", null), 200, Json, """{"valid":true,"app":"30"}""");
        await Expect(await device.PostAsync("/messaging/topics/subscribe", JsonBody("""{"topic":"news"}""")), 200, Json, """{"topic":"news","changed":true}""");
        // Refused for the space in the name. The list read next must still hold news, so the
        // failed request has changed nothing.
        await Expect(await device.PostAsync("/messaging/topics/unsubscribe", JsonBody("""{"topic":"n o"}""")), 400, BareJson, """{"error":"not a topic name"}""");
        await Expect(await device.GetAsync("/messaging/topics"), 200, Json, """{"topics":["news"]}""");

        // Sent after the subscription, through the server object and not over HTTP. The title and
        // body hold characters that a stricter escaping would change.
        await backend.Server.Messaging!.SendToTopicAsync("news", "Hé <b>", "a \"b\" & c", new JsonObject { ["k"] = "ü" });
        await Expect(await device.GetAsync("/messaging/messages"), 200, Json,
            """{"messages":[{"id":{*},"from":"/topics/news","title":"Hé <b>","body":"a \"b\" & c","data":{"k":"ü"},"sent_at":"{T}"}]}""");
        // An id beyond the newest message gives an empty list with status 200, not an error.
        await Expect(await device.GetAsync("/messaging/messages?after=999999"), 200, Json, """{"messages":[]}""");

        await Expect(await device.PostAsync("/messaging/analytics", JsonBody("""{"name":"play","params":{"what":"ü <x>"}}""")), 200, Json, """{"result":"ok"}""");
        await Expect(await backend.OperatorHttp.GetAsync("/collected/analytics"), 200, Json,
            """{"events":[{"id":{*},"received_at":"{T}","app":"30","token_id":{*},"name":"play","params":{"what":"ü <x>"}}]}""");
        // The deviceuid is null because the token was requested with an app alone.
        await Expect(await backend.OperatorHttp.GetAsync("/collected/topics"), 200, Json,
            """{"tokens":[{"token_id":{*},"app":"30","created":"{T}","deviceuid":null,"topics":["news"]}]}""");

        await backend.Server.Messaging.CreateDynamicLinkAsync("quillon-30://open?x=1&y=<2>", "abc");
        // The Accept header asks for the link as JSON. The link holds & and <, which must come
        // back unescaped.
        using var ask = new HttpRequestMessage(HttpMethod.Get, "/dl/abc");
        ask.Headers.Accept.ParseAdd("application/json");
        await Expect(await http.SendAsync(ask), 200, Json, """{"link":"quillon-30://open?x=1&y=<2>","code":"abc"}""");
    }

    [Fact]
    public async Task Account_answers_keep_their_bytes()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);

        await Expect(await flow.Http.GetAsync("/account/geo?country=kr"), 200, Json, """{"available":true,"countryCode":"KR","error":""}""");
        // A missing country is reported inside a 200 answer, with available false and an error
        // text, unlike the error statuses of the other account requests.
        await Expect(await flow.Http.GetAsync("/account/geo"), 200, Json, """{"available":false,"countryCode":"","error":"no country given"}""");
        await Expect(await flow.Http.GetAsync("/account/userinfo"), 401, BareJson, """{"error":"invalid_token"}""");
        await Expect(await flow.PostAsync("/account/token", new() { ["grant_type"] = "refresh_token", ["client_id"] = "nobody" }), 401, BareJson,
            """{"error":"invalid_client"}""");

        // The account answers keep the serializer's default escaping: '+' and '@' of an address as they were.
        var exchange = await flow.ExchangeAsync(await flow.CodeAsync("/account/signup", flow.Form("kid+bath@example.org", "a long pass phrase 7", "a long pass phrase 7")));
        await Expect(exchange, 200, Json,
            """{"access_token":"{*}","token_type":"Bearer","expires_in":{*},"refresh_token":"{*}","user_id":{*},"email":"kid\u002Bbath@example.org"}""");
        var access = (string)JsonNode.Parse(await exchange.Content.ReadAsStringAsync())!["access_token"]!;
        using var userinfo = new HttpRequestMessage(HttpMethod.Get, "/account/userinfo");
        userinfo.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access);
        await Expect(await flow.Http.SendAsync(userinfo), 200, Json, """{"user_id":{*},"email":"kid\u002Bbath@example.org"}""");
        // Logging out with a token the server does not know is answered like any other logout.
        await Expect(await flow.PostAsync("/account/logout", new() { ["refresh_token"] = "unknown" }), 200, Json, """{"result":"ok"}""");
    }

    static StringContent Form(string body) => new(body, Encoding.UTF8, "application/x-www-form-urlencoded");

    static StringContent JsonBody(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// The text is compared before the status, so a mismatch reports the path and the answer
    /// actually received.
    /// </summary>
    static async Task Expect(HttpResponseMessage answer, int status, string contentType, string expected)
    {
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        var text = Encoding.UTF8.GetString(bytes);
        // Regex.Escape puts a backslash before { and * but leaves } alone, so {T} has become \{T}
        // and {*} has become \{\*} when they are replaced. A time needs seven decimals and +00:00,
        // as in 2026-01-02T09:10:11.1234567+00:00. The other placeholder takes one or more
        // characters up to a quote, comma or closing brace, so it cannot swallow the next member.
        var pattern = "^" + Regex.Escape(expected)
            .Replace(@"\{T}", @"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}\+00:00", StringComparison.Ordinal)
            .Replace(@"\{\*}", "[^\",}]+", StringComparison.Ordinal) + "$";
        Assert.True(Regex.IsMatch(text, pattern), $"{answer.RequestMessage?.RequestUri?.PathAndQuery}: {text}");
        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Equal(contentType, answer.Content.Headers.ContentType?.ToString());
        // The length is counted in UTF-8 bytes, not characters: ü counts as two. Together with the
        // check below it requires an answer sent with a known length and not in chunks.
        Assert.Equal(bytes.Length, answer.Content.Headers.ContentLength);
        Assert.False(answer.Headers.TransferEncodingChunked ?? false);
    }
}
