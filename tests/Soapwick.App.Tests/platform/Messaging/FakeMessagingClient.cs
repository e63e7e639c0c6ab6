/*
 * Stands in for the messaging service, so that tests can see and steer what the app asks of it.
 * Subscribe and Unsubscribe both go through Call, which records the topic with a leading "+" or
 * "-" and either finishes the operation before returning it or keeps it in Held. The Raise methods
 * fire the client's events directly on the caller's thread.
 */
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.App.Tests.platform.Messaging;

/// <summary>A messaging client whose topic calls the test answers: at once (success or failure), or held open
/// until the test lets them go, to quit in the middle of an update.</summary>
sealed class FakeMessagingClient : IMessagingClient
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Entries carry the sign as well: "-ql_lang_en" makes only the unsubscribe of that topic fail.
    /// </summary>
    public readonly HashSet<string> Failing = new();
    public readonly List<(string Call, MessagingOperation Operation)> Held = new();
    public bool Hold;

    public event Action<string>? TokenReceived;
    public event Action<ReceivedMessage>? MessageReceived;
    public event Action<string?>? DynamicLinkReceived;
    public string? ReplacedToken { get; set; }

    public DependencyCheck CheckAndFixDependencies()
    {
        var check = new DependencyCheck();
        check.Finish(DependencyStatus.Available);
        return check;
    }

    public MessagingOperation Subscribe(string topic) => Call("+" + topic);
    public MessagingOperation Unsubscribe(string topic) => Call("-" + topic);

    MessagingOperation Call(string call)
    {
        Calls.Add(call);
        var op = new MessagingOperation();
        // Hold is looked at first, so a held call ignores Failing and ends as the test's own
        // Finish says. Finishing with null means success; a text is the error.
        if (Hold) Held.Add((call, op));
        else op.Finish(Failing.Contains(call) ? "refused " + call : null);
        return op;
    }

    public bool AnalyticsCollectionEnabled { get; set; }
    public readonly List<(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)> Events = new();
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) => Events.Add((name, parameters));

    public bool TakeDynamicLink(string link) => false;

    public void Pump() { }

    public void RaiseToken(string token) => TokenReceived?.Invoke(token);
    public void RaiseMessage(ReceivedMessage m) => MessageReceived?.Invoke(m);
    public void RaiseLink(string? link) => DynamicLinkReceived?.Invoke(link);
}
