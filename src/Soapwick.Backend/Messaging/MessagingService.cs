using System.Text.Json.Nodes;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Messaging;

/// <summary>Sending messages and making dynamic links, for the endpoints and the operator commands alike.</summary>
public sealed class MessagingService(IMessagingStore store, IBackendStore devices, IMessageWake wake)
{
    /// <summary>The app's own link scheme: dynamic links only ever lead into the app, never to another site.</summary>
    public const string AppScheme = "quillon-30";
    public const string TopicSenderPrefix = "/topics/";
    /// <summary>"quillon-30://dl/&lt;code&gt;" names a dynamic link inside the app's own scheme.</summary>
    public const string AppLinkHost = "dl";

    public IMessagingStore Store => store;
    public IMessageWake Wake => wake;

    public async Task<int> SendToTopicAsync(string topic, string title, string body, JsonObject? data = null, CancellationToken ct = default)
    {
        if (!MessagingTokens.IsValidTopic(topic)) throw new ArgumentException($"\"{topic}\" is not a topic name");
        int count = await store.AddMessageForTopicAsync(topic, new OutgoingMessage(TopicSenderPrefix + topic, title, body, DataText(data)), ct);
        if (count > 0) await wake.SentToTopicAsync(topic, ct);
        return count;
    }

    /// <summary>To the device holding <paramref name="token"/>; 0 when the service does not know it.</summary>
    public async Task<int> SendToTokenAsync(string token, string from, string title, string body, JsonObject? data = null, CancellationToken ct = default)
    {
        var found = await store.FindTokenAsync(MessagingTokens.Hash(token), ct);
        if (found == null) return 0;
        int count = await store.AddMessageForTokenAsync(found.Id, new OutgoingMessage(from, title, body, DataText(data)), ct);
        if (count > 0) await wake.SentToTokenAsync(found.Id, ct);
        return count;
    }

    /// <summary>To a registered device, by the token its last registration carried; 0 when it has none.</summary>
    public async Task<int> SendToDeviceAsync(string appName, string deviceUid, string from, string title, string body, JsonObject? data = null, CancellationToken ct = default)
    {
        var device = await devices.FindDeviceAsync(appName, deviceUid, ct);
        if (device == null || device.Record.DeviceToken.Length == 0) return 0;
        return await SendToTokenAsync(device.Record.DeviceToken, from, title, body, data, ct);
    }

    /// <summary>Makes a dynamic link to <paramref name="link"/> (an app link) and returns its code.</summary>
    public async Task<string> CreateDynamicLinkAsync(string link, string? code = null, CancellationToken ct = default)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != AppScheme)
            throw new ArgumentException($"a dynamic link leads to an app link ({AppScheme}:...), not \"{link}\"");
        if (uri.Host == AppLinkHost) throw new ArgumentException("a dynamic link cannot lead to another dynamic link");
        if (code != null)
        {
            if (!MessagingTokens.IsValidLinkCode(code)) throw new ArgumentException($"\"{code}\" is not a link code (letters, digits, - and _)");
            if (!await store.AddDynamicLinkAsync(code, link, ct)) throw new ArgumentException($"the code \"{code}\" is taken");
            return code;
        }
        while (true)
        {
            var made = MessagingTokens.NewLinkCode();
            if (await store.AddDynamicLinkAsync(made, link, ct)) return made;
        }
    }

    static string DataText(JsonObject? data) => (data ?? new JsonObject()).ToJsonString();
}
