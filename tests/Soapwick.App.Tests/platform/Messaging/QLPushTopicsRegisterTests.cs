/*
 * Checks how QLPushTopicsRegister works out a device's push topics, brings the subscriptions in
 * line with them and registers the device over HTTP. An update compares the wanted list with the
 * topics kept in StoredSettings, unsubscribes what is no longer wanted, subscribes what is new and
 * stores the result. Device prepares the register's static fields after the engine has booted, and
 * FakeMessagingClient records the calls or holds them open. Expected lists are compared in order,
 * so a change in the order of topics or calls fails here.
 */
using Newtonsoft.Json.Linq;
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.platform.Messaging;

public class QLPushTopicsRegisterTests
{
    const string App = "kr.co.quillon.soapwick";

    // language as the device gives it, country, UTC offset in minutes, the topics in order
    public static TheoryData<string, string, int, string> Lists => new()
    {
        { "zh", "TW", 480, "ql_lang_zh-Hant ql_lang_cjk ql_lang_zh-TW ql_lang_zh ql_country_TW ql_tz_8" },
        { "zh", "CN", 480, "ql_lang_zh-Hans ql_lang_cjk ql_lang_zh-CN ql_lang_zh ql_country_CN ql_tz_8" },
        { "sv", "SE", 60, "ql_lang_etc ql_lang_sv ql_country_etc ql_country_SE ql_tz_1" },
        { "iw", "IL", 120, "ql_lang_etc ql_lang_he ql_country_etc ql_country_IL ql_tz_2" },
        { "in", "ID", 420, "ql_lang_id ql_country_ID ql_tz_7" },
        { "ko", "KR", 540, "ql_lang_cjk ql_lang_ko ql_country_KR ql_tz_9" },
        { "en", "CA", -210, "ql_lang_en-CA ql_lang_en ql_country_etc ql_country_CA ql_tz_-3" },
        { "ne", "NP", 345, "ql_lang_etc ql_lang_ne ql_country_etc ql_country_NP ql_tz_5" },
        { "en-GB", "US", 0, "ql_lang_en-GB ql_lang_en ql_country_US ql_tz_0" },
        { "zh-Hant", "HK", 480, "ql_lang_zh-Hant ql_lang_cjk ql_lang_zh-HK ql_lang_zh ql_country_HK ql_tz_8" },
        { "zh-Hans-SG", "SG", 480, "ql_lang_zh-Hans ql_lang_cjk ql_lang_zh-SG ql_lang_zh ql_country_etc ql_country_SG ql_tz_8" },
        { "pt-BR-x", "BR", -180, "ql_lang_pt-x ql_lang_pt ql_country_BR ql_tz_-3" },
        // no region (a desktop with LANG unset): no topic with an empty country
        { "en", "", 0, "ql_lang_en ql_country_etc ql_tz_0" },
        { "en-GB", "", 0, "ql_lang_en-GB ql_lang_en ql_country_etc ql_tz_0" },
        { "zh-Hant", "", 480, "ql_lang_zh-Hant ql_lang_cjk ql_lang_zh ql_country_etc ql_tz_8" },
    };

    /// <summary>
    /// Rows give the language topics first, then country and time zone. Old codes are replaced (iw
    /// gives he, in gives id), and some languages and countries also get a shared "etc" or "cjk"
    /// topic. Time zones are whole hours cut towards zero: -210 minutes is -3.5 hours and gives
    /// ql_tz_-3, while 345 is 5.75 and gives ql_tz_5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void The_topic_list_follows_language_country_and_time_zone(string language, string country, int offsetMinutes, string expected)
    {
        using var h = AppBoot.Boot();
        // MakeTopicList takes the offset in seconds, so 540 minutes goes in as 32400.
        var topics = QLPushTopicsRegister.MakeTopicList(language, country, offsetMinutes * 60, App);
        // The app id topic comes last whatever the locale, so the rows leave it out and it is
        // added here.
        Assert.Equal(expected.Split(' ').Append("ql_appid_" + App), topics);
    }

    /// <summary>An engine whose topic updates go through a fake client, for a device of ko/KR at UTC+9.</summary>
    sealed class Device : IDisposable
    {
        public readonly Harness Engine;
        public readonly FakeMessagingClient Client = new();

        /// <summary>
        /// Boots first and then sets the register's static fields, so that these values are the
        /// ones in force during the test. Passing the same dataDir to a second Device lets it read
        /// what the first one stored.
        /// </summary>
        public Device(string? dataDir = null, string language = "ko", string country = "KR")
        {
            Engine = AppBoot.Boot(dataDir: dataDir, language: language, country: country);
            QLPushTopicsRegister.Client = () => Client;
            QLPushTopicsRegister.UtcOffset = () => TimeSpan.FromHours(9);
            // The country is stored in lower case here, yet the expected topic is ql_country_KR,
            // in upper case.
            QLPushTopicsRegister.userInfo = new JObject { ["language"] = language, ["country"] = country.ToLowerInvariant() };
            // Written straight to the field and not passed through OnTokenReceived, so that the
            // test decides when an update starts.
            QLPushTopicsRegister.deviceTokekn = "token-A";
        }

        public void Update()
        {
            QLPushTopicsRegister.RegisterSubscriptTopics();
            // The update does its work while the engine steps, so frames must run until its task
            // has completed before calls or stored topics are read.
            Engine.WaitFor(() => QLPushTopicsRegister.updateTask!.IsCompleted, what: "the topic update");
        }

        /// <summary>
        /// Writes a topic list in the stored form: keys numbered from 01 with two digits, and the
        /// count beside them. Three topics give ql_topic_01 to ql_topic_03 and a count of 3. No
        /// token owner is written; a topic stored this way still counts as subscribed, as
        /// ql_lang_ko does in the test of failed calls.
        /// </summary>
        public void Store(params string[] topics)
        {
            for (int i = 0; i < topics.Length; i++) StoredSettings.SetString($"ql_topic_{i + 1:00}", topics[i]);
            StoredSettings.SetInt("ql_topic_count", topics.Length);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The list for ko, KR and UTC+9, in the order in which a first update subscribes it.
    /// </summary>
    static readonly string[] Korean = ["ql_lang_cjk", "ql_lang_ko", "ql_country_KR", "ql_tz_9", "ql_appid_" + App];

    [Fact]
    public void A_first_update_subscribes_every_topic_and_a_second_makes_no_calls_and_writes_the_same_keys()
    {
        using var d = new Device();
        d.Update();
        Assert.Equal(Korean.Select(t => "+" + t), d.Client.Calls);
        Assert.Equal(Korean, QLPushTopicsRegister.ReadStoredTopics());
        Assert.Equal("ql_lang_cjk", StoredSettings.GetString("ql_topic_01"));
        Assert.Equal("ql_appid_" + App, StoredSettings.GetString("ql_topic_05"));
        Assert.Contains(d.Engine.LogLines, l => l.Text == "Subscribe topic : ql_country_KR");

        // Cleared so that the next check sees only the second update, which finds the wanted
        // topics already stored and has nothing to send.
        d.Client.Calls.Clear();
        d.Update();
        Assert.Empty(d.Client.Calls);
        Assert.Equal(Korean, QLPushTopicsRegister.ReadStoredTopics());
    }

    [Fact]
    public void A_failed_subscribe_is_not_stored_and_tried_again_and_a_failed_unsubscribe_stays_stored()
    {
        using var d = new Device();
        // Two of these are no longer wanted and ql_lang_ko still is. The update should therefore
        // send two unsubscribes, then the four missing subscribes in list order, and no call for
        // ql_lang_ko.
        d.Store("ql_lang_en", "ql_country_US", "ql_lang_ko");
        d.Client.Failing.Add("+ql_country_KR");
        d.Client.Failing.Add("-ql_lang_en");
        d.Update();

        Assert.Equal(["-ql_lang_en", "-ql_country_US", "+ql_lang_cjk", "+ql_country_KR", "+ql_tz_9", "+ql_appid_" + App], d.Client.Calls);
        // Newly subscribed first, then the stored ones that stay (the one whose unsubscribe failed among them).
        Assert.Equal(["ql_lang_cjk", "ql_tz_9", "ql_appid_" + App, "ql_lang_en", "ql_lang_ko"], QLPushTopicsRegister.ReadStoredTopics());
        Assert.Contains(d.Engine.Errors, e => e == "Failed register topic : refused +ql_country_KR");
        Assert.Contains(d.Engine.Errors, e => e == "Failed unregister topic : refused -ql_lang_en");
        // Five topics remain: three newly subscribed and two kept. A sixth key would mean that the
        // refused ql_country_KR had been stored as well.
        Assert.False(StoredSettings.HasKey("ql_topic_06"));

        d.Client.Calls.Clear();
        d.Client.Failing.Clear();
        d.Update();
        // Only the two refused calls are repeated. The stored list is what drives the retry:
        // ql_lang_en is still in it and ql_country_KR is not.
        Assert.Equal(["-ql_lang_en", "+ql_country_KR"], d.Client.Calls);
        Assert.Equal(["ql_country_KR", "ql_lang_cjk", "ql_tz_9", "ql_appid_" + App, "ql_lang_ko"], QLPushTopicsRegister.ReadStoredTopics());
    }

    [Fact]
    public void Quitting_in_the_middle_of_an_update_forgets_no_subscribed_topic()
    {
        // The folder is made outside both devices, because the second has to start from the
        // settings the first left behind.
        var dataDir = TempFolder.Create("soapwick-topics");
        try
        {
            using (var d = new Device(dataDir))
            {
                d.Store("ql_lang_en", "ql_country_US");
                // With Hold on, an operation ends only when the test finishes it, which lets the
                // test stop the update between two chosen calls.
                d.Client.Hold = true;
                QLPushTopicsRegister.RegisterSubscriptTopics();
                d.Engine.Frames(2);
                // The first unsubscribe and then the first subscribe finish; the program quits during the second.
                d.Client.Held[0].Operation.Finish();
                // The next call appears only after the one before has finished: calls are made one
                // at a time, so Held grows by one per Finish.
                d.Engine.WaitFor(() => d.Client.Held.Count == 2, what: "the second call");
                d.Client.Held[1].Operation.Finish();
                d.Engine.WaitFor(() => d.Client.Held.Count == 3, what: "the third call");
                d.Client.Held[2].Operation.Finish();
                d.Engine.WaitFor(() => d.Client.Held.Count == 4, what: "the fourth call");
                // The fourth call, +ql_lang_ko, is left unanswered when the block ends and
                // disposes the engine.
                Assert.Equal(["-ql_lang_en", "-ql_country_US", "+ql_lang_cjk", "+ql_lang_ko"], d.Client.Held.Select(c => c.Call));
            }
            using (var again = new Device(dataDir))
            {
                // Both unsubscribes went through; the subscribe in flight never answered, so it is not claimed.
                Assert.Equal(["ql_lang_cjk"], QLPushTopicsRegister.ReadStoredTopics());
                again.Update();
                Assert.Equal(["+ql_lang_ko", "+ql_country_KR", "+ql_tz_9", "+ql_appid_" + App], again.Client.Calls);
                // The four topics subscribed now come first, followed by the one kept from the run
                // before.
                Assert.Equal(Korean.Skip(1).Append("ql_lang_cjk"), QLPushTopicsRegister.ReadStoredTopics());
            }
        }
        finally { TempFolder.Delete(dataDir); }
    }

    [Fact]
    public void Topics_stored_for_an_earlier_token_are_subscribed_again_for_a_new_one()
    {
        using var d = new Device();
        d.Update();
        d.Client.Calls.Clear();
        // A subscription belongs to a token. The topic list is unchanged, yet the new token brings
        // all five subscribes again, and no unsubscribe.
        QLPushTopicsRegister.deviceTokekn = "token-B";
        d.Update();
        Assert.Equal(Korean.Select(t => "+" + t), d.Client.Calls);
        Assert.DoesNotContain(StoredSettings.GetString(QLPushTopicsRegister.topicOwnerKey), "token-B");
    }

    [Fact]
    public async Task The_device_record_carries_the_token_in_its_order_and_the_token_is_never_logged()
    {
        await using var server = new LoopbackHttpServer(async (request, stream, ct) =>
            await LoopbackHttpServer.RespondAsync(stream, 200, System.Text.Encoding.UTF8.GetBytes("""{"result":"ok"}"""), "application/json"));
        using var content = new TestContent();
        content.File("QLSettingAppInfo.asset.json", $$"""
            {"type": "QLProjectAppSettings", "appId_googlemarket": "30", "pushBaseUrl": "{{server.Url("/push/")}}"}
            """);
        using var h = AppBoot.Boot(content.Directory, language: "ko", country: "KR");
        var client = new FakeMessagingClient();
        QLPushTopicsRegister.Client = () => client;
        // The extra 0.7 seconds makes the offset 32400.7, so the record below shows whether the
        // fraction is dropped.
        QLPushTopicsRegister.UtcOffset = () => TimeSpan.FromHours(9) + TimeSpan.FromSeconds(0.7);
        h.Frames(2);

        QLPushTopicsRegister.OnTokenReceived("tok-SECRET-9f");
        // One token starts two things, the HTTP registration and the topic update, so both are
        // waited for before anything is checked.
        h.WaitFor(() => server.Requests.Count == 1 && client.Calls.Count == Korean.Length, what: "the registration");

        var request = server.Requests.Single();
        Assert.Equal(("POST", "/push/30/subscribe/"), (request.Method, request.Target));
        Assert.StartsWith("application/json", request.Headers["Content-Type"]);
        var body = System.Text.Encoding.UTF8.GetString(request.Body);
        // Checked on the raw text, since the line breaks and indents are gone once the body is
        // parsed.
        Assert.Contains("\n  \"method\": \"fcm\"", body); // indented
        var record = JObject.Parse(body);
        // JObject keeps properties in the order of the text, so this compares the order of the
        // fields as well as their names.
        Assert.Equal(["method", "appname", "appversion", "deviceuid", "devicetoken", "devicename", "devicemodel",
            "deviceversion", "language", "timezone", "country", "status"], record.Properties().Select(p => p.Name));
        Assert.Equal(("fcm", "30", "tok-SECRET-9f", "ko", "kr", "active"),
            ((string)record["method"]!, (string)record["appname"]!, (string)record["devicetoken"]!, (string)record["language"]!,
             (string)record["country"]!, (string)record["status"]!));
        // The type is checked on its own because the cast below would also accept 32400.7 and turn
        // it into a whole number.
        Assert.Equal(JTokenType.Integer, record["timezone"]!.Type);
        Assert.Equal(32400, (long)record["timezone"]!);
        Assert.Equal(Soapwick.Platform.DesktopPlatform.Host.Facts.DeviceId, (string)record["deviceuid"]!);
        Assert.Contains(h.LogLines, l => l.Text == "request url : " + server.Url("/push/30/subscribe/"));
        // Waits for the answer to be logged, so that the search for the token also covers the
        // lines written when the request completes.
        h.WaitFor(() => h.LogContains("Complete : 200"), what: "the answer");
        Assert.DoesNotContain(h.LogLines, l => l.Text.Contains("tok-SECRET-9f"));

        // The same token again registers nothing; a changed one registers again with it.
        QLPushTopicsRegister.OnTokenReceived("tok-SECRET-9f");
        QLPushTopicsRegister.OnTokenReceived("tok-SECRET-a0");
        h.WaitFor(() => server.Requests.Count == 2, what: "the second registration");
        Assert.Equal("tok-SECRET-a0", (string)JObject.Parse(System.Text.Encoding.UTF8.GetString(server.Requests.Last().Body))["devicetoken"]!);
    }
}
