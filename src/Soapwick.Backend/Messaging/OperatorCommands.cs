/*
 * Runs one operator command against an opened store and returns an exit code: 0 for done, 1 for a
 * message queued for nobody, 2 for input or a store it cannot work with. RunAsync opens the store
 * and its wake, builds a MessagingService over both and picks the command by name. SendAsync reads
 * the message from the options and hands it to the service, which queues it and then signals the
 * wake. Bad options are reported by throwing, and RunAsync turns that into one error line.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Messaging;

/// <summary>
/// The operator's messaging commands. They work on the store itself (--db), so only who may write it may send; a
/// running service on PostgreSQL hears of what they queued at once, one on a SQLite file finds it within a second.
/// <code>
/// soapwick-backend send (--topic T | --token TOKEN | --device UID [--app ID]) --title TEXT --body TEXT [--data JSON] [--from NAME]
/// soapwick-backend dynamic-link --link quillon-30:... [--code CODE] [--urls http://127.0.0.1:5080]
/// soapwick-backend topics [--limit N]
/// </code>
/// </summary>
public static class OperatorCommands
{
    public static readonly string[] Names = ["send", "dynamic-link", "topics"];

    public static async Task<int> RunAsync(string command, string[] args, TextWriter output, TextWriter errors)
    {
        var config = new ConfigurationBuilder().AddCommandLine(args).Build();
        var options = BackendOptions.FromArguments(args);
        var store = await StoreOpening.OpenAsync(options.DatabasePath);
        // Disposal runs in reverse order of declaration, so the wake, declared below, is closed
        // before the store that made it.
        await using var _ = store;
        if (store is not IMessagingStore messagingStore)
        {
            errors.WriteLine("soapwick-backend: this store keeps no messaging data");
            return 2;
        }
        await using var wake = messagingStore.CreateWake();
        var service = new MessagingService(messagingStore, store, wake);
        try
        {
            switch (command)
            {
                case "send": return await SendAsync(service, config, output, errors);
                case "dynamic-link":
                    var link = config["link"] ?? throw new ArgumentException("--link is required");
                    var code = await service.CreateDynamicLinkAsync(link, config["code"]);
                    // The port only shapes the printed address; the stored link holds just the
                    // code and its target.
                    var baseUrl = $"http://127.0.0.1:{(config["urls"] is { } urls ? ListenUrls.Port(urls) : BackendOptions.DefaultPort)}";
                    output.WriteLine($"{baseUrl}/dl/{code} -> {link}");
                    return 0;
                case "topics":
                    // A missing or unreadable --limit counts as 100.
                    int limit = int.TryParse(config["limit"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 100;
                    foreach (var s in await messagingStore.ReadSubscriptionsAsync(limit))
                        output.WriteLine($"token #{s.TokenId} (app {s.AppId}, {s.Created:yyyy-MM-dd HH:mm:ss}): {string.Join(", ", s.Topics)}");
                    return 0;
                default:
                    errors.WriteLine($"soapwick-backend: no command \"{command}\"");
                    return 2;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or JsonException or BackendOptionsException)
        {
            // Bad input ends as one line and code 2; other exceptions, such as an I/O error, go on
            // to the caller.
            errors.WriteLine("soapwick-backend: " + ex.Message);
            return 2;
        }
    }

    static async Task<int> SendAsync(MessagingService service, IConfiguration config, TextWriter output, TextWriter errors)
    {
        var title = config["title"] ?? "";
        var body = config["body"] ?? "";
        // Either text alone is enough; the missing one is sent empty.
        if (title.Length == 0 && body.Length == 0) throw new ArgumentException("give --title, --body or both");
        JsonObject? data = null;
        // Malformed JSON throws JsonException from Parse, while valid JSON of another kind, such
        // as [1], becomes null in the cast and throws here; both end as code 2.
        if (config["data"] is { } dataText)
            data = JsonNode.Parse(dataText) as JsonObject ?? throw new ArgumentException("--data takes a JSON object");
        var from = config["from"] ?? "operator";
        int count;
        string to;
        // The first target given wins, in the order topic, token, device. --from has no effect on
        // a topic message, whose sender is "/topics/" plus the name.
        if (config["topic"] is { } topic)
        {
            count = await service.SendToTopicAsync(topic, title, body, data);
            to = "topic " + topic;
        }
        else if (config["token"] is { } token)
        {
            count = await service.SendToTokenAsync(token, from, title, body, data);
            // The token itself stays out of the output, since whoever holds it can act as the
            // device.
            to = "the token";
        }
        else if (config["device"] is { } device)
        {
            var app = config["app"] ?? "30";
            count = await service.SendToDeviceAsync(app, device, from, title, body, data);
            to = $"device {device} of app {app}";
        }
        else throw new ArgumentException("give --topic, --token or --device");
        output.WriteLine($"Queued for {count} device{(count == 1 ? "" : "s")} ({to}).");
        if (count == 0) errors.WriteLine("soapwick-backend: nobody receives it");
        return count > 0 ? 0 : 1;
    }
}
