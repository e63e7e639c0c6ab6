/*
 * Drives the messaging endpoints over HTTP against a backend that each test starts for itself and
 * disposes at its end. A test gets a token from NewTokenAsync and hands it to AsAsync, which sends
 * it as a bearer header; TopicsAsync and PollAsync build on that call and unwrap the JSON answer.
 * Tests subscribe before they send, since a message goes to the tokens subscribed to its topic.
 * Where HTTP cannot show enough, they look at the server's store and log or run the operator
 * commands on the same database.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Soapwick.Backend.Messaging;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Messaging;

public class MessagingServiceTests
{
    static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// Checks for 200 before reading the answer, so a refused request fails here and not later as a
    /// missing token. In the raw string the doubled braces insert app and the single ones stay
    /// JSON.
    /// </summary>
    static async Task<string> NewTokenAsync(BackendFixture backend, string app = "30")
    {
        var answer = await backend.Http.PostAsync("/messaging/token", Json($$"""{"app": "{{app}}"}"""));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["token"]!;
    }

    /// <summary>
    /// A null token sends no Authorization header at all, which is a different case from a wrong
    /// token, and a null body sends no content. The status is not checked here; callers assert it
    /// where it matters.
    /// </summary>
    static async Task<HttpResponseMessage> AsAsync(BackendFixture backend, string? token, HttpMethod method, string path, string? body = null)
    {
        // The send is awaited inside the method, so the request is disposed only after the answer
        // has arrived.
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = Json(body);
        return await backend.Http.SendAsync(request);
    }

    static async Task<List<string>> TopicsAsync(BackendFixture backend, string token)
    {
        var answer = await AsAsync(backend, token, HttpMethod.Get, "/messaging/topics");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["topics"]!.AsArray().Select(t => (string)t!).ToList();
    }

    /// <summary>
    /// The after value confirms messages up to that id, and 0 confirms none. With wait 0 the answer
    /// comes at once, empty if nothing is queued; a larger wait holds the request open for up to
    /// that many seconds.
    /// </summary>
    static async Task<JsonArray> PollAsync(BackendFixture backend, string token, long after, int wait)
    {
        var answer = await AsAsync(backend, token, HttpMethod.Get, $"/messaging/messages?after={after}&wait={wait}");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["messages"]!.AsArray();
    }

    [Fact]
    public async Task Tokens_are_random_256_bit_texts_kept_only_as_hashes_and_never_logged()
    {
        await using var backend = await BackendFixture.StartAsync();
        var a = await NewTokenAsync(backend);
        var b = await NewTokenAsync(backend);

        Assert.NotEqual(a, b);
        // The token is URL-safe base64 without padding, so the two replaced characters and the
        // padding are put back before decoding. 32 bytes take 43 characters, and one "=" makes the
        // 44 that the decoder needs as a multiple of four.
        var bytes = Convert.FromBase64String(a.Replace('-', '+').Replace('_', '/') + "=");
        Assert.Equal(32, bytes.Length);
        Assert.Equal(HttpStatusCode.OK, (await AsAsync(backend, a, HttpMethod.Post, "/messaging/token/check")).StatusCode);
        // One extra character makes a text that was never issued, which gives 401, while asking
        // for a token without naming an app gives 400.
        Assert.Equal(HttpStatusCode.Unauthorized, (await AsAsync(backend, a + "x", HttpMethod.Post, "/messaging/token/check")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await backend.Http.PostAsync("/messaging/token", Json("{}"))).StatusCode);

        // Subscribing puts an entry for this token in the store, so the listing and the stored
        // hashes below have something to show.
        await AsAsync(backend, a, HttpMethod.Post, "/messaging/topics/subscribe", """{"topic": "ql_lang_ko"}""");
        var listing = await backend.OperatorHttp.GetStringAsync("/collected/topics");
        var stored = await backend.Server.Messaging!.Store.ReadSubscriptionsAsync(10);
        Assert.All(stored, s => Assert.DoesNotContain(s.TokenHash, new[] { a, b }));
        Assert.DoesNotContain(a, listing);
        // By now the log covers issuing, checking and subscribing, so a token written out by one
        // of these steps would be found.
        Assert.DoesNotContain(backend.Log.Lines, l => l.Contains(a) || l.Contains(b));
        Assert.Contains("ql_lang_ko", listing);
    }

    [Fact]
    public async Task A_token_changes_only_its_own_topics()
    {
        await using var backend = await BackendFixture.StartAsync();
        var mine = await NewTokenAsync(backend);
        var other = await NewTokenAsync(backend);

        // The repeated topic is answered with 200 again; the list read further down shows that it
        // adds no second entry and does not move the first.
        foreach (var topic in new[] { "ql_lang_ko", "ql_country_KR", "ql_lang_ko" })
            Assert.Equal(HttpStatusCode.OK, (await AsAsync(backend, mine, HttpMethod.Post, "/messaging/topics/subscribe", $$"""{"topic": "{{topic}}"}""")).StatusCode);
        // The other device can only reach its own subscriptions, whatever it names.
        await AsAsync(backend, other, HttpMethod.Post, "/messaging/topics/unsubscribe", """{"topic": "ql_lang_ko"}""");
        await AsAsync(backend, other, HttpMethod.Post, "/messaging/topics/subscribe", """{"topic": "ql_tz_9"}""");
        // Without a known token nothing changes at all.
        Assert.Equal(HttpStatusCode.Unauthorized, (await AsAsync(backend, null, HttpMethod.Post, "/messaging/topics/unsubscribe", """{"topic": "ql_lang_ko"}""")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await AsAsync(backend, "forged", HttpMethod.Post, "/messaging/topics/unsubscribe", """{"topic": "ql_lang_ko"}""")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await AsAsync(backend, mine, HttpMethod.Post, "/messaging/topics/subscribe", """{"topic": "two words"}""")).StatusCode);

        // The comparison is ordered: topics come back as first subscribed. ql_lang_ko has outlived
        // three attempts to remove it, by another token, by no token and by a forged one, and the
        // refused topic with a space left no entry.
        Assert.Equal(["ql_lang_ko", "ql_country_KR"], await TopicsAsync(backend, mine));
        Assert.Equal(["ql_tz_9"], await TopicsAsync(backend, other));

        await AsAsync(backend, mine, HttpMethod.Post, "/messaging/topics/unsubscribe", """{"topic": "ql_lang_ko"}""");
        Assert.Equal(["ql_country_KR"], await TopicsAsync(backend, mine));
    }

    [Fact]
    public async Task A_waiting_poll_gets_a_topic_message_at_once_and_a_later_poll_gets_what_waited_until_confirmed()
    {
        await using var backend = await BackendFixture.StartAsync();
        var running = await NewTokenAsync(backend);
        var closed = await NewTokenAsync(backend);
        var outsider = await NewTokenAsync(backend);
        // The three tokens play different parts: running holds a poll open during the send, closed
        // polls only afterwards, and outsider never subscribes and must get nothing.
        foreach (var t in new[] { running, closed })
            await AsAsync(backend, t, HttpMethod.Post, "/messaging/topics/subscribe", """{"topic": "ql_country_KR"}""");

        // Not awaited, so the request stays open while the test goes on to send.
        var waiting = PollAsync(backend, running, 0, 30);
        await Task.Delay(200);
        // If the poll had already answered or failed, the rest would prove nothing about waking
        // it.
        Assert.False(waiting.IsCompleted);
        // The result counts the tokens the message was queued for: running and closed make 2.
        Assert.Equal(2, await backend.Server.Messaging!.SendToTopicAsync("ql_country_KR", "안녕", "새 노래가 나왔어요", new JsonObject { ["k"] = "v" }));
        // Ten seconds is well under the 30 the poll may wait, so an answer given only when the
        // wait runs out fails here.
        var got = await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        var message = Assert.Single(got);
        Assert.Equal(("/topics/ql_country_KR", "안녕", "새 노래가 나왔어요", "v"),
            ((string)message!["from"]!, (string)message["title"]!, (string)message["body"]!, (string)message["data"]!["k"]!));

        // Not confirmed yet: asked again from the start, it comes again; confirmed, it is gone.
        var again = await PollAsync(backend, closed, 0, 0);
        long id = (long)Assert.Single(again)!["id"]!;
        Assert.Single(await PollAsync(backend, closed, 0, 0));
        // Passing the id confirms the message. The next poll starts from 0 again and still gets
        // nothing, so the confirmation is remembered by the server and does not merely filter one
        // answer.
        Assert.Empty(await PollAsync(backend, closed, id, 0));
        Assert.Empty(await PollAsync(backend, closed, 0, 0));
        Assert.Empty(await PollAsync(backend, outsider, 0, 0));
    }

    [Fact]
    public async Task The_operator_commands_send_to_a_running_service_and_make_dynamic_links_into_the_app_only()
    {
        await using var backend = await BackendFixture.StartAsync();
        var token = await NewTokenAsync(backend);
        await AsAsync(backend, token, HttpMethod.Post, "/messaging/topics/subscribe", """{"topic": "ql_lang_ko"}""");
        var waiting = PollAsync(backend, token, 0, 30);

        var output = new StringWriter();
        var errors = new StringWriter();
        // The command is given the database path and no server address, yet the poll held by the
        // running service must receive the message.
        int rc = await OperatorCommands.RunAsync("send", ["--db", backend.DatabasePath, "--topic", "ql_lang_ko", "--title", "T", "--body", "B"], output, errors);
        Assert.Equal(0, rc);
        Assert.Contains("Queued for 1 device", output.ToString());
        Assert.Equal("B", (string)Assert.Single(await waiting.WaitAsync(TimeSpan.FromSeconds(10)))!["body"]!);
        // A topic without subscribers ends with 1, whereas the refused links below end with 2.
        Assert.Equal(1, await OperatorCommands.RunAsync("send", ["--db", backend.DatabasePath, "--topic", "nobody_here", "--body", "B"], output, errors));

        // A new writer, because the StartsWith check needs this command's output to begin at the
        // first character.
        output = new StringWriter();
        Assert.Equal(0, await OperatorCommands.RunAsync("dynamic-link", ["--db", backend.DatabasePath, "--link", "quillon-30://open?menu=video&n=2", "--code", "song2"], output, errors));
        Assert.StartsWith("http://127.0.0.1:5080/dl/song2 ", output.ToString());
        // Three refusals: a link outside the app's scheme, a code that is already taken, and a
        // target that is itself a dl link.
        Assert.Equal(2, await OperatorCommands.RunAsync("dynamic-link", ["--db", backend.DatabasePath, "--link", "https://example.org/"], output, errors));
        Assert.Equal(2, await OperatorCommands.RunAsync("dynamic-link", ["--db", backend.DatabasePath, "--link", "quillon-30://x", "--code", "song2"], output, errors));
        Assert.Equal(2, await OperatorCommands.RunAsync("dynamic-link", ["--db", backend.DatabasePath, "--link", "quillon-30://dl/song2"], output, errors));

        // Redirects are not followed, so the test can read the Location header of the redirect
        // itself.
        using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(backend.Server.BaseUrl) };
        var browser = await noRedirect.GetAsync("/dl/song2");
        Assert.Equal(HttpStatusCode.Redirect, browser.StatusCode);
        // A browser is sent into the app with the code alone; a client that accepts JSON asks the
        // same path and gets the full link behind it.
        Assert.Equal("quillon-30://dl/song2", browser.Headers.Location!.OriginalString);
        using var asClient = new HttpRequestMessage(HttpMethod.Get, "/dl/song2");
        asClient.Headers.Accept.ParseAdd("application/json");
        var resolved = JsonNode.Parse(await (await backend.Http.SendAsync(asClient)).Content.ReadAsStringAsync())!;
        Assert.Equal("quillon-30://open?menu=video&n=2", (string)resolved["link"]!);
        Assert.Equal(HttpStatusCode.NotFound, (await backend.Http.GetAsync("/dl/unknown")).StatusCode);
    }

    [Fact]
    public async Task Analytics_events_are_kept_with_the_caller_s_app()
    {
        await using var backend = await BackendFixture.StartAsync();
        var token = await NewTokenAsync(backend, app: "30");
        var answer = await AsAsync(backend, token, HttpMethod.Post, "/messaging/analytics",
            """{"name": "screen_view", "params": {"screen_name": "MainScene", "n": 3}}""");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // With no token and no app to go by, this call is answered 400, where the topic calls give
        // 401.
        Assert.Equal(HttpStatusCode.BadRequest, (await AsAsync(backend, null, HttpMethod.Post, "/messaging/analytics", """{"name": "x"}""")).StatusCode);

        var listed = JsonNode.Parse(await backend.OperatorHttp.GetStringAsync("/collected/analytics"))!["events"]!.AsArray();
        // A single entry also shows that the refused event was not kept. Its app is "30" although
        // the body never named one, so it was taken from the token.
        var e = Assert.Single(listed)!;
        Assert.Equal(("30", "screen_view", "MainScene", 3), ((string)e["app"]!, (string)e["name"]!, (string)e["params"]!["screen_name"]!, (int)e["params"]!["n"]!));
    }
}
