/*
 * Boots the app with or without a messaging client and checks what QLCloudManager connects:
 * message, link and token events, and analytics events. The client is handed to
 * DesktopPlatform.Host before the start, and two frames are stepped before the results are read.
 * From then on the tests raise events on the fake or read the events it recorded.
 */
using Quillon.Util;
using Quillon.Util.EngineEditor;
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.App.Tests.platform.Messaging;

public class QLCloudManagerTests
{
    [Fact]
    public void The_start_up_hooks_the_client_s_events_once_it_is_available()
    {
        var client = new FakeMessagingClient();
        // The client has to be in place before the app starts, because the start-up is what looks
        // for it and hooks its events.
        using var h = AppBoot.Boot(beforeStart: _ => DesktopPlatform.Host.Messaging = client);
        h.Frames(2);
        Assert.Same(client, QLCloudManager.app);
        Assert.True(client.AnalyticsCollectionEnabled);

        client.RaiseMessage(new ReceivedMessage(7, "/topics/ql_country_KR", "t", "b", new Dictionary<string, string>()));
        Assert.Contains(h.LogLines, l => l.Text == "Received a new message from: /topics/ql_country_KR");

        client.RaiseLink("quillon-30://open?action=video");
        Assert.True(QLDynamicLinkReciver.IsRecivedDynamicLink());
        Assert.Equal("quillon-30://open?action=video", QLDynamicLinkReciver.GetDynamicURLString());

        // Topic updates get their client from this delegate, so it is set before the token is
        // raised; the token is what starts the update.
        QLPushTopicsRegister.Client = () => client;
        client.RaiseToken("tok-1");
        Assert.Equal("tok-1", QLPushTopicsRegister.deviceTokekn);
        h.WaitFor(() => client.Calls.Count > 0, what: "the topic update after the first token");
    }

    [Fact]
    public void Without_a_messaging_service_nothing_is_hooked_and_no_error_is_logged()
    {
        using var h = AppBoot.Boot();
        h.Frames(2);
        Assert.NotNull(QLCloudManager.check);
        // The dependency check still ends without a service. A null app is therefore its outcome
        // and not a check that is still running.
        Assert.True(QLCloudManager.check!.IsDone);
        Assert.Null(QLCloudManager.app);
        Assert.DoesNotContain(h.Errors, e => e.Contains("messaging", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Analytics_parameters_keep_whole_numbers_decimals_and_texts_apart_and_the_amazon_build_sends_nothing()
    {
        var client = new FakeMessagingClient();
        using var h = AppBoot.Boot(beforeStart: _ => DesktopPlatform.Host.Messaging = client);
        h.Frames(2);
        QLCloudManager.SendEventLog("video_play", new Dictionary<string, object> { ["index"] = 2, ["big"] = 5_000_000_000L, ["rate"] = 0.5f, ["lang"] = "ko" });
        QLCloudManager.SendEventLog("start_app", null);
        QLCloudManager.SetScreenView("MainScene");

        Assert.Equal(["video_play", "start_app", "screen_view"], client.Events.Select(e => e.Name));
        var p = client.Events[0].Parameters.ToDictionary(kv => kv.Key, kv => kv.Value);
        // The casts unbox, and unboxing needs the exact type: the int 2 must have become a long
        // and the float 0.5f a double, or the cast throws. 0.5 has an exact binary form, so
        // widening does not change it.
        Assert.Equal((2L, 5_000_000_000L, 0.5, "ko"), ((long)p["index"], (long)p["big"], (double)p["rate"], (string)p["lang"]));
        Assert.Equal(new KeyValuePair<string, object>("screen_name", "MainScene"), Assert.Single(client.Events[2].Parameters));

        // After the switch to Amazon neither call adds an event, so the count stays at the three
        // sent before.
        QLSettingAppInfomation.Instance.AndroidPlatform = Quillon.Util.EngineEditor.AndroidPlatform.Amazon;
        QLCloudManager.SendEventLog("video_play", null);
        QLCloudManager.SetScreenView("MainScene");
        Assert.Equal(3, client.Events.Count);
    }
}
