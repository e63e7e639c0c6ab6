/*
 * Checks how devices register for push messages and who may read the collected lists. Record
 * builds a complete registration that tests alter in one or two places; it is posted to a fresh
 * backend, and the outcome is read from the answer, from the store directly, or from the operator
 * listing and the log. A device's first registration needs no proof, but changing its token
 * afterwards requires the old token as a bearer header.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Push;

public class DeviceRegistrationTests
{
    /// <summary>
    /// Distinctive enough that finding it in a listing or a log line can only mean that the token
    /// itself leaked.
    /// </summary>
    const string Token = "tok-SECRET-5c1e9a";

    // The record as the app fills it, in its order, as indented JSON.
    static string Record(string token = Token, string appname = "30", string country = "kr") => $$"""
        {
          "method": "fcm",
          "appname": "{{appname}}",
          "appversion": "1.0.0",
          "deviceuid": "dev-1",
          "devicetoken": "{{token}}",
          "devicename": "desk",
          "devicemodel": "Desktop",
          "deviceversion": "14",
          "language": "ko-KR",
          "timezone": 32400,
          "country": "{{country}}",
          "status": "active"
        }
        """;

    static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>
    /// Follows one device through its life: first registration, two refused takeovers, the same
    /// record again, and a renewal with a new token. The order matters, since each step relies on
    /// the token the earlier ones left stored.
    /// </summary>
    [Fact]
    public async Task A_registration_is_stored_and_a_second_one_replaces_it()
    {
        await using var backend = await BackendFixture.StartAsync();

        var first = await backend.Http.PostAsync("/push/30/subscribe/", Json(Record()));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.True((bool)JsonNode.Parse(await first.Content.ReadAsStringAsync())!["new"]!);

        var stored = await backend.Server.Store.FindDeviceAsync("30", "dev-1");
        Assert.NotNull(stored);
        // Compares all twelve fields at once, so a value that is dropped or stored in the wrong
        // place fails here.
        Assert.Equal(new Soapwick.Backend.Store.DeviceRecord("fcm", "30", "1.0.0", "dev-1", Token, "desk", "Desktop", "14", "ko-KR", 32400, "kr", "active"), stored.Record);

        // Another caller naming the same device cannot give it a token of theirs: they do not hold the old one.
        foreach (var proof in new[] { null, "Bearer not-the-token" })
        {
            using var takeover = new HttpRequestMessage(HttpMethod.Post, "/push/30/subscribe/") { Content = Json(Record(token: "tok-thief")) };
            if (proof != null) takeover.Headers.TryAddWithoutValidation("Authorization", proof);
            Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Http.SendAsync(takeover)).StatusCode);
        }
        // A 401 alone would not show that the record stayed as it was, so the stored token is read
        // back.
        Assert.Equal(Token, (await backend.Server.Store.FindDeviceAsync("30", "dev-1"))!.Record.DeviceToken);
        // The same token again needs no proof; a new one comes with the old as its proof.
        Assert.Equal(HttpStatusCode.OK, (await backend.Http.PostAsync("/push/30/subscribe/", Json(Record()))).StatusCode);
        using var renewal = new HttpRequestMessage(HttpMethod.Post, "/push/30/subscribe/") { Content = Json(Record(token: "tok-2", country: "us")) };
        renewal.Headers.Authorization = new("Bearer", Token);
        var second = await backend.Http.SendAsync(renewal);
        Assert.False((bool)JsonNode.Parse(await second.Content.ReadAsStringAsync())!["new"]!);
        var devices = await backend.Server.Store.ReadDevicesAsync(10);
        // A single device means the renewal replaced the record and added none. Its token and
        // country are new, while the time of first registration is carried over from the original.
        var only = Assert.Single(devices);
        Assert.Equal(("tok-2", "us"), (only.Record.DeviceToken, only.Record.Country));
        Assert.Equal(stored.FirstRegistered, only.FirstRegistered);
    }

    [Fact]
    public async Task The_listings_answer_only_a_caller_with_the_operator_key()
    {
        await using var backend = await BackendFixture.StartAsync();
        // Each path is tried three times: without a key, with a wrong one, and with the right one
        // as a Basic password. The last must give 200, which shows that the refusals come from the
        // key and not from a broken path.
        foreach (var path in new[] { "/collected/devices", "/collected/events", "/collected/topics", "/collected/analytics", "/operator/" })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Http.GetAsync(path)).StatusCode);
            using var wrong = new HttpRequestMessage(HttpMethod.Get, path);
            wrong.Headers.Authorization = new("Bearer", "guess");
            Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Http.SendAsync(wrong)).StatusCode);
            // A browser gives the key as the password of its sign-in prompt.
            using var basic = new HttpRequestMessage(HttpMethod.Get, path);
            basic.Headers.Authorization = new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:" + BackendFixture.OperatorKey)));
            Assert.Equal(HttpStatusCode.OK, (await backend.Http.SendAsync(basic)).StatusCode);
        }
    }

    [Fact]
    public async Task Without_an_operator_key_set_the_listings_answer_nobody()
    {
        // The answer is 403 and not 401, because with no key configured there is nothing a caller
        // could present to get in.
        await using var backend = await BackendFixture.StartAsync(f => f.OperatorKeySetting = null);
        Assert.Equal(HttpStatusCode.Forbidden, (await backend.OperatorHttp.GetAsync("/collected/devices")).StatusCode);
    }

    [Fact]
    public async Task The_token_is_neither_logged_nor_listed()
    {
        await using var backend = await BackendFixture.StartAsync();
        await backend.Http.PostAsync("/push/30/subscribe/", Json(Record()));
        // The path says app 31 while the record says 30, so this request takes the refusal route,
        // whose log line is checked as well.
        await backend.Http.PostAsync("/push/31/subscribe/", Json(Record())); // refused: the log says why, without the body

        var listing = await backend.OperatorHttp.GetStringAsync("/collected/devices");

        // The device being listed shows that the token is left out of an existing entry, and the
        // check for a non-empty log below keeps the search through its lines from passing on
        // nothing.
        Assert.Contains("dev-1", listing);
        Assert.DoesNotContain(Token, listing);
        Assert.NotEmpty(backend.Log.Lines);
        Assert.DoesNotContain(backend.Log.Lines, l => l.Contains(Token));
    }

    /// <summary>
    /// A null body stands for the complete default record, so in the first case only the path is
    /// wrong. The others are an array in place of an object, a missing device id, a device id given
    /// as a number, and a timezone given as text.
    /// </summary>
    [Theory]
    [InlineData("/push/31/subscribe/", null)]                                      // app id of the path differs
    [InlineData("/push/30/subscribe/", "[]")]
    [InlineData("/push/30/subscribe/", "{ \"method\": \"fcm\", \"appname\": \"30\" }")]   // no device id
    [InlineData("/push/30/subscribe/", "{ \"method\": \"fcm\", \"appname\": \"30\", \"deviceuid\": 5 }")]
    [InlineData("/push/30/subscribe/", "{ \"method\": \"fcm\", \"appname\": \"30\", \"deviceuid\": \"d\", \"timezone\": \"+9\" }")]
    public async Task A_record_that_does_not_fit_is_refused_and_not_stored(string path, string? body)
    {
        await using var backend = await BackendFixture.StartAsync();

        var response = await backend.Http.PostAsync(path, Json(body ?? Record()));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The status alone would not rule out a record stored before the refusal.
        Assert.Empty(await backend.Server.Store.ReadDevicesAsync(10));
    }

    [Fact]
    public async Task An_oversized_record_is_refused()
    {
        await using var backend = await BackendFixture.StartAsync();

        // The token alone is as long as the body limit, so the JSON around it takes the request
        // over.
        var response = await backend.Http.PostAsync("/push/30/subscribe/", Json(Record(token: new string('t', (int)BackendFixture.MaxBody))));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(await backend.Server.Store.ReadDevicesAsync(10));
    }
}
