namespace Soapwick.HostBridge;

/// <summary>
/// The hosted messaging and analytics client as the app sees it. Events are raised on the main thread; an event
/// that happens before anything listens waits for the first listener (a token, messages, a dynamic link).
/// </summary>
public interface IMessagingClient
{
    /// <summary>The device token, when it first arrives and whenever it changes.</summary>
    event Action<string>? TokenReceived;
    event Action<ReceivedMessage>? MessageReceived;
    /// <summary>A dynamic link that opened the app, resolved to the link it leads to.</summary>
    event Action<string?>? DynamicLinkReceived;

    /// <summary>The token this device held before the current one, or null: the push service gives a known device a new
    /// token only to a caller that shows the old one.</summary>
    string? ReplacedToken { get; }

    /// <summary>Checks (and, where it can, repairs) what the client needs; starts the client when available.</summary>
    DependencyCheck CheckAndFixDependencies();

    MessagingOperation Subscribe(string topic);
    MessagingOperation Unsubscribe(string topic);

    bool AnalyticsCollectionEnabled { get; set; }

    /// <summary>An analytics event; parameter values are long, double or string.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);

    /// <summary>True when <paramref name="link"/> is one of the service's dynamic links; it is then resolved and
    /// raised as <see cref="DynamicLinkReceived"/> instead of opening the app as a plain link.</summary>
    bool TakeDynamicLink(string link);

    /// <summary>Once a frame on the main thread: raises what arrived.</summary>
    void Pump();
}
