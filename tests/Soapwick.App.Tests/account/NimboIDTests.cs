/*
 * Checks how answers find their requests: AddAction files a callback under a new identifier, and
 * the tests then play the SDK by passing JSON text to NIDCallback or NIDGeoIPCallback. An answer
 * has two layers, an outer object and the result as JSON text in its value, and either can be
 * broken by itself. The callback maps are static, so state must be reset between tests. The last
 * test makes real requests instead and lets the dummy backend answer them.
 */
using System.Text.RegularExpressions;
using Quillon.NID;
using Quillon.NID.Platforms;
using Soapwick.Engine;
using Soapwick.Platform;

namespace Soapwick.App.Tests.account;

/// <summary>The facade's callback maps and the answers' JSON, spoken as the SDK's messages.</summary>
public class NimboIDTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so this runs before every one.
    /// </summary>
    public NimboIDTests() => ProcessState.ResetAll();

    /// <summary>
    /// With a null identifier the key is left out altogether, not written as null.
    /// </summary>
    static string Answer(string? identifier, string value) =>
        identifier == null ? new Newtonsoft.Json.Linq.JObject { ["value"] = value }.ToString() : CallbackPayload.WrapValue(identifier, value);

    [Fact]
    public void Two_logins_in_flight_get_their_own_identifiers_and_each_answer_reaches_its_own_callback_once()
    {
        var got = new List<(string Who, NIDCallbackResult Result)>();
        var first = NimboID.AddAction(r => got.Add(("first", r)));
        var second = NimboID.AddAction(r => got.Add(("second", r)));
        Assert.NotEqual(first, second);
        Assert.All(new[] { first, second }, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id));

        NimboID.NIDCallback(Answer(second, """{"success":true,"accessToken":"A2","responseText":"r","error":""}"""));
        NimboID.NIDCallback(Answer(first, """{"success":false,"error":"closed"}"""));
        NimboID.NIDCallback(Answer(second, """{"success":true}""")); // the same answer again

        // Arrival order, not registration order. A third entry would mean the repeated answer
        // still found a callback, so an entry must leave the map once used.
        Assert.Equal(["second", "first"], got.Select(g => g.Who));
        Assert.Equal((true, "A2", "r", ""), (got[0].Result.Success, got[0].Result.AccessToken, got[0].Result.ResponseText, got[0].Result.Error));
        Assert.Equal((false, null, "closed"), (got[1].Result.Success, got[1].Result.AccessToken, got[1].Result.Error));
        Assert.Empty(NimboID.actions);
    }

    [Fact]
    public void An_answer_without_success_is_a_failure_and_one_for_nobody_calls_nothing()
    {
        var got = new List<NIDCallbackResult>();
        var id = NimboID.AddAction(got.Add);
        NimboID.NIDCallback(Answer(Guid.NewGuid().ToString(), """{"success":true}"""));
        NimboID.NIDCallback(Answer(null, """{"success":true}"""));
        // The id waits among the login callbacks, so the GeoIP lookup must miss it and leave it
        // waiting for the proper answer below.
        NimboID.NIDGeoIPCallback(Answer(id, """{"available":true}""")); // the other map
        Assert.Empty(got);

        NimboID.NIDCallback(Answer(id, """{"accessToken":"x"}"""));
        Assert.False(Assert.Single(got).Success);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"identifier": 5, "value": 7}""")]
    public void A_garbled_answer_keeps_the_request_waiting_for_a_proper_one(string garbled)
    {
        var got = new List<NIDCheckGeoIPCallbackResult>();
        var id = NimboID.AddAction(got.Add);
        NimboID.NIDGeoIPCallback(garbled);
        // Here the outer object is sound and names the waiting request; only the inner text fails
        // to parse, and that must not use up the entry.
        NimboID.NIDGeoIPCallback(CallbackPayload.WrapValue(id, "{broken"));
        Assert.Empty(got);
        Assert.True(NimboID.actionsGeoIP.ContainsKey(id));

        NimboID.NIDGeoIPCallback(CallbackPayload.WrapValue(id, """{"available":true,"countryCode":"KR","error":""}"""));
        var r = Assert.Single(got);
        Assert.Equal((true, "KR", ""), (r.Available, r.CountryCode, r.Exception));
    }

    [Fact]
    public void The_payload_is_an_object_whose_value_is_the_result_as_text_both_ways()
    {
        // In this raw literal the backslashes are real characters: responseText is itself escaped
        // JSON, and wrapping escapes it once more. Unwrapping both layers gives the plain quotes
        // and line break expected below.
        var value = """{"success":true,"responseText":"{\"email\":\"a@b.org\"}\n"}""";
        var text = CallbackPayload.WrapValue("id-1", value);
        Assert.Equal("{\"identifier\":\"id-1\",\"value\":" + Newtonsoft.Json.JsonConvert.ToString(value) + "}", text);
        var back = CallbackPayload.FromJson(text);
        Assert.Equal(("id-1", value), (back.Identifier, back.Value));
        Assert.Equal(text, back.ToJson());
        Assert.Equal("{\"email\":\"a@b.org\"}\n", NIDCallbackResult.FromJson(back.Value!).ResponseText);
        Assert.Null(CallbackPayload.FromJson("{}").Identifier);
    }

    [Fact]
    public void Without_the_SDK_the_dummy_backend_takes_over_and_answers_every_request_with_a_failure()
    {
        DesktopPlatform.Shutdown(); // no Java classes at all
        // Taken before Implementation is first read, so the set-up's log lines fall after it.
        long from = Log.NextLineNumber;
        Assert.IsType<NIDNull>(NimboID.Implementation);
        Assert.Contains(Log.Since(from), l => l.Text.StartsWith("[Error] NimboID: the account SDK could not be set up", StringComparison.Ordinal));
        Assert.Contains(Log.Since(from), l => l.Text == "NimboID 1.0 Dummy backend");
        Assert.False(NimboID.IsAuthorized);
        Assert.Null(NimboID.UserEmail);

        var answers = new List<bool>();
        NimboID.Login(r => answers.Add(r.Success));
        NimboID.Signup(r => answers.Add(r.Success));
        NimboID.Logout(r => answers.Add(r.Success));
        NimboID.ShowProfilePage(r => answers.Add(r.Success));
        NimboID.FetchUserInfo(r => answers.Add(r.Success));
        NimboID.PerformActionWithFreshTokens(r => answers.Add(r.Success));
        NimboID.CheckGeoIP(r => answers.Add(r.Available));
        // Compared straight after the calls, so each callback must have run by then, exactly once.
        Assert.Equal(Enumerable.Repeat(false, 7), answers);
    }
}
