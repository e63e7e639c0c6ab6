/*
 * Runs the messaging client against a real service in the same process, to test tokens, topics,
 * waiting messages and dynamic links. Every test gets a fresh server with its own folders and
 * database. A device wraps a platform with one client and collects the events it raises; the tests
 * then wait through the engine harness until the expected number has arrived. Giving two devices
 * the same data folder, one after the other, simulates a restart of the same installation, because
 * the client keeps its state there.
 */
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Messaging;
using Soapwick.Engine;
using Soapwick.HostBridge;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Messaging;

/// <summary>The client of a desktop platform against the real messaging service on 127.0.0.1.</summary>
public sealed class MessagingClientTests : IAsyncLifetime
{
    string root = "";
    BackendServer server = null!;

    public async Task InitializeAsync()
    {
        root = TempFolder.Create("soapwick-messaging");
        Directory.CreateDirectory(Path.Combine(root, "data"));
        // Port 0 lets the system pick a free port, so tests can run beside other servers; the
        // address to use is read from the server afterwards.
        server = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataFolder = Path.Combine(root, "data"), FilesFolder = Path.Combine(root, "files"),
            DatabasePath = Path.Combine(root, "backend.db"),
        }, logTo: Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        TempFolder.Delete(root);
    }

    /// <summary>
    /// One running program with a messaging client. Disposing it ends the program but leaves a data
    /// folder passed in by the test, so a later device can continue from it.
    /// </summary>
    sealed class Device : IDisposable
    {
        public readonly PlatformHarness Platform;
        public readonly List<string> Tokens = new();
        public readonly List<ReceivedMessage> Messages = new();
        public readonly List<string?> Links = new();
        public readonly DependencyCheck Check;

        /// <summary>
        /// Without a service address the client has nothing to connect to. The patience is
        /// shortened before the check starts so that an unreachable service fails after about a
        /// second. The handlers are attached once the check is done, and the tests rely on the
        /// first token still reaching them.
        /// </summary>
        public Device(string? url, string? dataDir = null, string? launchLink = null)
        {
            Platform = new PlatformHarness(new PlatformSettings { Language = "ko", Country = "KR", MessagingUrl = url, LaunchLink = launchLink }, dataDir: dataDir);
            ((MessagingClient)Client).CheckPatience = TimeSpan.FromSeconds(1);
            Check = Client.CheckAndFixDependencies();
            Platform.Engine.WaitFor(() => Check.IsDone, what: "the dependency check");
            Client.TokenReceived += t => Tokens.Add(t);
            Client.MessageReceived += m => Messages.Add(m);
            Client.DynamicLinkReceived += l => Links.Add(l);
        }

        public IMessagingClient Client => Platform.Host.Messaging;
        public Harness Engine => Platform.Engine;
        public void Dispose() => Platform.Dispose();
    }

    /// <summary>
    /// The service finds a token by its hash, so the token is hashed before the lookup. An unknown
    /// token gives an empty list, not an error.
    /// </summary>
    async Task<IReadOnlyList<string>> ServiceTopicsOf(string token)
    {
        var found = await server.Messaging!.Store.FindTokenAsync(MessagingTokens.Hash(token));
        return found == null ? [] : await server.Messaging.Store.ReadTopicsAsync(found.Id);
    }

    [Fact]
    public async Task A_device_gets_a_secret_token_subscribes_and_receives_a_topic_message_while_running()
    {
        using var device = new Device(server.BaseUrl);
        Assert.Equal(DependencyStatus.Available, device.Check.Status);
        device.Engine.WaitFor(() => device.Tokens.Count == 1, what: "the token");
        var token = device.Tokens[0];

        var subscribe = device.Client.Subscribe("ql_country_KR");
        // The client passes this invalid name on, and the service's 400 answer must come back as a
        // failed subscription and not as an exception.
        var refused = device.Client.Subscribe("not a topic");
        device.Engine.WaitFor(() => subscribe.IsDone && refused.IsDone, what: "the subscriptions");
        Assert.True(subscribe.Succeeded, subscribe.Error);
        Assert.False(refused.Succeeded);
        Assert.Contains("400", refused.Error);
        Assert.Equal(["ql_country_KR"], await ServiceTopicsOf(token));

        // The long poll is waiting: the message arrives on the main thread and also reaches the notification sink.
        Assert.Equal(1, await server.Messaging!.SendToTopicAsync("ql_country_KR", "새 소식", "비누 거품 놀이가 왔어요"));
        device.Engine.WaitFor(() => device.Messages.Count == 1, what: "the message");
        // A topic message names its topic with the "/topics/" prefix as the sender, unlike the
        // bare name used to subscribe.
        Assert.Equal(("/topics/ql_country_KR", "비누 거품 놀이가 왔어요"), (device.Messages[0].From, device.Messages[0].Body));
        var shown = Assert.Single(device.Platform.Sink.Shown);
        Assert.Equal(("새 소식", "비누 거품 놀이가 왔어요"), (shown.Notification.Title, shown.Notification.Text));

        var stateFile = ((MessagingClient)device.Client).StateFile;
        if (OperatingSystem.IsWindows()) return;
        // The state file holds the secret token, so only its owner may read or write it; for the
        // same reason the token must not appear in the log.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(stateFile));
        Assert.DoesNotContain(device.Engine.LogLines, l => l.Text.Contains(token));
    }

    [Fact]
    public async Task A_message_sent_while_the_program_is_closed_arrives_once_at_its_next_start_with_the_same_token()
    {
        // All three devices share this folder, which is what makes them the same installation with
        // the same token.
        var dataDir = TempFolder.Create("soapwick-device");
        try
        {
            string token;
            using (var first = new Device(server.BaseUrl, dataDir))
            {
                first.Engine.WaitFor(() => first.Tokens.Count == 1, what: "the token");
                token = first.Tokens[0];
            }
            // The first device is already disposed, so the service has to keep the message until
            // the next start. The empty title is deliberate: the notification must then fall back
            // to the app's name.
            Assert.Equal(1, await server.Messaging!.SendToTokenAsync(token, "operator", "", "오늘도 깨끗하게!"));

            using (var second = new Device(server.BaseUrl, dataDir))
            {
                second.Engine.WaitFor(() => second.Messages.Count == 1, what: "the waiting message");
                // Exactly one token event with the old value: a restart announces the stored token
                // and does not request a new one.
                Assert.Equal([token], second.Tokens);
                Assert.Equal("Soapwick", Assert.Single(second.Platform.Sink.Shown).Notification.Title);
            }
            using (var third = new Device(server.BaseUrl, dataDir))
            {
                third.Engine.WaitFor(() => third.Tokens.Count == 1, what: "the token");
                // A poll round trip: were the message still unconfirmed, it would come with the first answer.
                await server.Messaging.SendToTokenAsync(token, "operator", "", "next");
                third.Engine.WaitFor(() => third.Messages.Count > 0, what: "the next message");
                // Only the new message may arrive, which proves that the second device confirmed
                // the earlier one to the service.
                Assert.Equal(["next"], third.Messages.Select(m => m.Body));
            }
        }
        finally { TempFolder.Delete(dataDir); }
    }

    [Fact]
    public void A_damaged_state_file_is_moved_aside_and_the_device_asks_for_a_new_token()
    {
        var dataDir = TempFolder.Create("soapwick-device");
        try
        {
            Directory.CreateDirectory(Path.Combine(dataDir, "platform"));
            // The JSON breaks off inside an array, so reading it must fail.
            File.WriteAllText(Path.Combine(dataDir, "platform", "messaging.json"), "{\"token\": [");
            using var device = new Device(server.BaseUrl, dataDir);
            device.Engine.WaitFor(() => device.Tokens.Count == 1, what: "the new token");
            // The unreadable file is kept under a new name, and the normal name is free for the
            // state with the new token.
            Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "platform"), "messaging.json.unreadable-*"));
            Assert.Contains(device.Tokens[0], File.ReadAllText(Path.Combine(dataDir, "platform", "messaging.json")));
        }
        finally { TempFolder.Delete(dataDir); }
    }

    [Fact]
    public void A_token_the_service_forgot_is_kept_as_the_proof_for_the_device_registration()
    {
        var dataDir = TempFolder.Create("soapwick-device");
        try
        {
            Directory.CreateDirectory(Path.Combine(dataDir, "platform"));
            // This state is readable, but the fresh server has never issued the token, so the
            // client finds out only by asking the service.
            File.WriteAllText(Path.Combine(dataDir, "platform", "messaging.json"), "{\"token\": \"forgotten-token\", \"confirmed\": 0}");
            using (var device = new Device(server.BaseUrl, dataDir))
            {
                device.Engine.WaitFor(() => device.Tokens.Count == 1, what: "the new token");
                Assert.NotEqual("forgotten-token", device.Tokens[0]);
                Assert.Equal("forgotten-token", device.Client.ReplacedToken);
            }
            // A second start on the same folder must still know the replaced token, so it has to
            // be stored and not just held in memory.
            using var again = new Device(server.BaseUrl, dataDir);
            Assert.Equal("forgotten-token", again.Client.ReplacedToken);
        }
        finally { TempFolder.Delete(dataDir); }
    }

    [Fact]
    public async Task A_dynamic_link_of_the_service_is_resolved_into_the_event_and_never_becomes_the_launch_link()
    {
        var code = await server.Messaging!.CreateDynamicLinkAsync("quillon-30://open?menu=video&n=2");
        using var device = new Device(server.BaseUrl, launchLink: $"{server.BaseUrl}/dl/{code}");
        device.Engine.WaitFor(() => device.Links.Count == 1, what: "the dynamic link");
        Assert.Equal("quillon-30://open?menu=video&n=2", device.Links[0]);
        // The launch link was a dynamic link, so its target is reported through the event alone;
        // showing it here too would make the app handle it twice.
        Assert.Null(device.Platform.Host.CurrentLink);

        // The form a browser is sent to by the service: resolved the same way.
        Assert.True(device.Client.TakeDynamicLink("quillon-30://dl/" + code));
        device.Engine.WaitFor(() => device.Links.Count == 2, what: "the app-scheme form's event");
        Assert.Equal("quillon-30://open?menu=video&n=2", device.Links[1]);
        // False means the link is not the service's to resolve and is left to the caller: first an
        // ordinary app link, then a /dl/ path on a different host and port.
        Assert.False(device.Client.TakeDynamicLink("quillon-30://open?menu=video"));
        Assert.False(device.Client.TakeDynamicLink("http://127.0.0.2:1/dl/" + code));
        // The address belongs to the service, so the link is taken although its code is unknown;
        // the failure shows up later as an event with null.
        Assert.True(device.Client.TakeDynamicLink($"{server.BaseUrl}/dl/unknown"));
        device.Engine.WaitFor(() => device.Links.Count == 3, what: "the unknown link's event");
        Assert.Null(device.Links[2]);
    }

    [Fact]
    public void Without_a_service_the_check_reports_an_error_status_and_nothing_is_started()
    {
        using (var none = new Device(null))
        {
            Assert.Equal(DependencyStatus.UnavailableDisabled, none.Check.Status);
            var subscribe = none.Client.Subscribe("ql_lang_ko");
            // With no service configured the subscription is already finished and failed when it
            // is returned, so no waiting is needed.
            Assert.True(subscribe.IsDone);
            Assert.False(subscribe.Succeeded);
        }

        // A port nobody listens on: the check waits a little for a service that is starting, then gives up.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Starting and stopping the listener yields a port number that was free a moment ago, so a
        // connection to it should be refused.
        listener.Stop();
        using var down = new Device($"http://127.0.0.1:{port}");
        // A configured service that doesn't respond gets a different status from one that was
        // never configured, along with an error text.
        Assert.Equal(DependencyStatus.UnavailableOther, down.Check.Status);
        Assert.Contains("cannot be reached", down.Check.Error);
    }
}
