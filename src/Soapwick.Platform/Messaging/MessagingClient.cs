/*
 * Keeps a background loop that obtains a device token over HTTP, long-polls the service for
 * messages and hands each batch to the main thread. CheckAndFixDependencies starts the loop once
 * the service reports itself available; until then no token is published and topic calls wait for
 * one. The loop and Pump take turns: the loop sets pendingBatch and waits on batchRaised, and Pump
 * raises the batch, advances confirmed and releases it. Resolved links reach Pump through a queue
 * of their own. The stored tokens change under gate and are saved together with confirmed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// The messaging client of the maker's messaging service: a device token kept in the data folder, topics, messages
/// by long poll, dynamic links and analytics events. The network work runs on background tasks; everything the app
/// sees is raised on the main thread by <see cref="Pump"/>. Messages are confirmed to the service only after they
/// were raised, so a program that quits first gets them again at its next start. The token is a secret: it is sent
/// only to the service, in the Authorization header, and never written to the log.
/// </summary>
public sealed class MessagingClient : IMessagingClient, IDisposable
{
    /// <summary>
    /// Sent to the service as the wait of a poll. The request itself may take 15 seconds more, 40
    /// in all, so an empty answer arrives before the client gives up.
    /// </summary>
    public const int PollSeconds = 25;
    const string StateFileName = "messaging.json";
    static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Null when the address is missing, not absolute, or neither http nor https; the public
    /// operations then finish or return early without network work.
    /// </summary>
    readonly Uri? service;
    readonly string appId;
    readonly string productName;
    readonly string stateFile;
    readonly INotificationSink sink;
    /// <summary>
    /// The client's own time-out is off because each request sets its deadline through a linked
    /// cancellation source. Renewing pooled connections after five minutes lets a changed DNS entry
    /// take effect.
    /// </summary>
    readonly HttpClient http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = Timeout.InfiniteTimeSpan };
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// A null entry stands for a link that could not be resolved; listeners are told of it as null.
    /// </summary>
    readonly ConcurrentQueue<string?> links = new();
    readonly SemaphoreSlim batchRaised = new(0);
    readonly object gate = new();
    /// <summary>
    /// Completed by PublishToken and replaced when the service refuses the token. Continuations run
    /// asynchronously so that waiting topic calls do not run inside the polling loop.
    /// </summary>
    TaskCompletionSource<string> tokenReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The token the service has accepted or issued in this run. storedToken, by contrast, may come
    /// from the file and still be unchecked.
    /// </summary>
    volatile string? token;
    volatile IReadOnlyList<ReceivedMessage>? pendingBatch;
    /// <summary>
    /// The highest message id already raised, sent with the next poll and set back to 0 when a new
    /// token is stored.
    /// </summary>
    long confirmed;
    /// <summary>
    /// The last token given to listeners; Pump compares against it so that a token is raised once
    /// and a replacement is raised again.
    /// </summary>
    string? raisedToken;
    bool started;
    bool outageLogged;

    Action<string>? tokenReceived;
    Action<ReceivedMessage>? messageReceived;
    Action<string?>? dynamicLinkReceived;

    /// <param name="serviceUrl">The service's base address (http://127.0.0.1:5080); null when none is configured.</param>
    public MessagingClient(string? serviceUrl, string appId, string productName, string dataDir, INotificationSink sink)
    {
        if (!string.IsNullOrEmpty(serviceUrl) && Uri.TryCreate(serviceUrl.TrimEnd('/') + "/", UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            service = uri;
        this.appId = appId;
        this.productName = productName;
        this.sink = sink;
        stateFile = Path.Combine(dataDir, "platform", StateFileName);
        ReadState();
    }

    /// <summary>
    /// Pump raises a token only when it differs from raisedToken, so a listener added afterwards is
    /// served by a post to the main thread. Before the first raise nothing is posted, and Pump
    /// reaches the listener itself.
    /// </summary>
    public event Action<string>? TokenReceived
    {
        add
        {
            tokenReceived += value;
            // A late listener still hears the token the others heard.
            if (value != null && raisedToken is { } known) PlatformMainThread.Post(() => value(known));
        }
        remove => tokenReceived -= value;
    }

    public event Action<ReceivedMessage>? MessageReceived { add => messageReceived += value; remove => messageReceived -= value; }
    public event Action<string?>? DynamicLinkReceived { add => dynamicLinkReceived += value; remove => dynamicLinkReceived -= value; }

    /// <summary>
    /// Off until set. Events logged meanwhile are dropped, not queued.
    /// </summary>
    public bool AnalyticsCollectionEnabled { get; set; }

    /// <summary>How long the dependency check waits for a service that cannot be reached yet.</summary>
    public TimeSpan CheckPatience { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The file that keeps the token and the last confirmed message (readable by the user only).</summary>
    public string StateFile => stateFile;

    /// <summary>
    /// Returns an unfinished check that a background task completes. Only a failed connection or
    /// time-out is tried again, every 500 ms until CheckPatience has passed; an answer of any other
    /// kind ends the check at once. An attempt begun at 9.9 seconds may still use its own 5, so the
    /// check can outlast the patience.
    /// </summary>
    public DependencyCheck CheckAndFixDependencies()
    {
        var check = new DependencyCheck();
        if (service == null)
        {
            check.Finish(DependencyStatus.UnavailableDisabled, "no messaging service is configured");
            return check;
        }
        _ = Task.Run(async () =>
        {
            // The service may be starting beside the program: waiting a little for it is the repair.
            var until = DateTime.UtcNow + CheckPatience;
            string error;
            while (true)
            {
                try
                {
                    using var answer = await SendAsync(HttpMethod.Get, "messaging/status", null, null, TimeSpan.FromSeconds(5), stop.Token);
                    var text = await answer.Content.ReadAsStringAsync(stop.Token);
                    if (answer.IsSuccessStatusCode && (string?)JObject.Parse(text)["status"] == "available")
                    {
                        // Started before the check finishes, so the loop is already under way when
                        // the caller learns that the service is available.
                        Start();
                        check.Finish(DependencyStatus.Available);
                        return;
                    }
                    error = $"the messaging service answered {(int)answer.StatusCode}";
                    break;
                }
                catch (Exception ex) when (IsTransient(ex))
                {
                    error = "the messaging service cannot be reached: " + ex.Message;
                    if (stop.IsCancellationRequested || DateTime.UtcNow >= until) break;
                    try { await Task.Delay(500, stop.Token); } catch (OperationCanceledException) { break; }
                }
                catch (JsonException)
                {
                    error = "the messaging service's status is not JSON";
                    break;
                }
            }
            check.Finish(DependencyStatus.UnavailableOther, error);
        });
        return check;
    }

    public MessagingOperation Subscribe(string topic) => TopicCall("subscribe", topic);

    public MessagingOperation Unsubscribe(string topic) => TopicCall("unsubscribe", topic);

    /// <summary>
    /// Returns at once; the operation finishes from the background task, with null for success and
    /// a text for failure.
    /// </summary>
    MessagingOperation TopicCall(string action, string topic)
    {
        var op = new MessagingOperation();
        if (service == null) { op.Finish("no messaging service is configured"); return op; }
        _ = Task.Run(async () =>
        {
            try
            {
                // Topics belong to a token: wait for it (a fresh install asks for one first).
                var bearer = await WaitForTokenAsync().WaitAsync(TimeSpan.FromSeconds(30), stop.Token);
                var body = new JObject { ["topic"] = topic }.ToString(Formatting.None);
                using var answer = await SendAsync(HttpMethod.Post, "messaging/topics/" + action, body, bearer, TimeSpan.FromSeconds(15), stop.Token);
                op.Finish(answer.IsSuccessStatusCode ? null : $"{action} {topic}: the service answered {(int)answer.StatusCode} {await ErrorOf(answer)}");
            }
            catch (Exception ex) when (IsTransient(ex) || ex is TimeoutException)
            {
                // Only the 30-second wait for the token ends in a TimeoutException. A request past
                // its deadline is reported as a cancellation, so the two cases get different
                // texts.
                op.Finish($"{action} {topic}: {(ex is TimeoutException ? "no device token yet" : ex.Message)}");
            }
        });
        return op;
    }

    /// <summary>
    /// The parameters become JSON on the caller's thread, so the background task does not touch the
    /// caller's list. An event is tried once, and a failure is only logged. Before a token exists
    /// it goes out without an Authorization header.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (!AnalyticsCollectionEnabled || service == null) return;
        var values = new JObject();
        foreach (var (key, value) in parameters) values[key] = JToken.FromObject(value);
        var body = new JObject { ["app"] = appId, ["name"] = name, ["params"] = values }.ToString(Formatting.None);
        _ = Task.Run(async () =>
        {
            try
            {
                using var answer = await SendAsync(HttpMethod.Post, "messaging/analytics", body, token, TimeSpan.FromSeconds(15), stop.Token);
                if (!answer.IsSuccessStatusCode) Log.Error($"[Messaging] analytics event {name} refused ({(int)answer.StatusCode})");
            }
            catch (Exception ex) when (IsTransient(ex))
            {
                Log.Error($"[Messaging] analytics event {name} not sent: {ex.Message}");
            }
        });
    }

    /// <summary>
    /// True means only that the link has the form of one of the service's own; its target is looked
    /// up in the background and raised later by Pump. False leaves the link to the caller.
    /// </summary>
    public bool TakeDynamicLink(string link)
    {
        if (service == null || !Uri.TryCreate(link, UriKind.Absolute, out var uri)) return false;
        string path;
        if (uri.Scheme == service.Scheme && string.Equals(uri.Authority, service.Authority, StringComparison.OrdinalIgnoreCase))
            path = uri.AbsolutePath; // http://<service>/dl/<code>
        else if (uri.Scheme == SchemeRegistration.AppScheme && uri.Host == "dl")
            path = "/dl" + uri.AbsolutePath; // quillon-30://dl/<code>, where a browser is sent by the service
        else
            return false;
        // Exactly one non-empty segment must follow "/dl/". "/dl/abc" gives the code "abc"; "/dl/"
        // has length 4 and is refused, as is "/dl/a/b", whose next slash is at index 5.
        if (!path.StartsWith("/dl/", StringComparison.Ordinal) || path.Length <= 4 || path.IndexOf('/', 4) >= 0) return false;
        var code = path[4..];
        _ = Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(service, "dl/" + Uri.EscapeDataString(code)));
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(15));
                using var answer = await http.SendAsync(request, timeout.Token);
                var text = await answer.Content.ReadAsStringAsync(timeout.Token);
                var target = answer.IsSuccessStatusCode ? (string?)JObject.Parse(text)["link"] : null;
                if (target == null) Log.Error($"[Messaging] dynamic link {link} not resolved (the service answered {(int)answer.StatusCode})");
                links.Enqueue(target);
            }
            catch (Exception ex) when (IsTransient(ex) || ex is JsonException)
            {
                Log.Error($"[Messaging] dynamic link {link} not resolved: {ex.Message}");
                links.Enqueue(null);
            }
        });
        return true;
    }

    /// <summary>
    /// Must be called repeatedly on the main thread. Each part is held back until its event has a
    /// listener, so a token, batch or link that arrives early is kept. An unheard batch also keeps
    /// the loop from polling.
    /// </summary>
    public void Pump()
    {
        if (token is { } t && t != raisedToken && tokenReceived != null)
        {
            raisedToken = t;
            Raise(() => tokenReceived?.Invoke(t), "token");
        }
        if (pendingBatch is { } batch && messageReceived != null)
        {
            // Cleared before raising, so a listener that calls Pump again does not raise the same
            // batch twice.
            pendingBatch = null;
            foreach (var m in batch)
            {
                Raise(() => messageReceived?.Invoke(m), "message");
                sink.Show(new ScheduledNotification(0, "messaging", new LocalNotification
                {
                    Title = m.Title.Length > 0 ? m.Title : productName,
                    Text = m.Body,
                    FireTime = DateTime.Now,
                }, Delivered: false));
                // The maximum keeps the number from going back when ids are out of order: 7
                // followed by 5 leaves 7.
                confirmed = Math.Max(confirmed, m.MessageId);
            }
            SaveState();
            // Released last, because the loop then polls at once with confirmed; released earlier,
            // it could ask for messages still being raised.
            batchRaised.Release();
        }
        if (dynamicLinkReceived != null)
            while (links.TryDequeue(out var link))
                Raise(() => dynamicLinkReceived?.Invoke(link), "dynamic link");
    }

    /// <summary>
    /// An exception from a listener is logged and goes no further, so the rest of the batch is
    /// still raised and the message counts as confirmed.
    /// </summary>
    static void Raise(Action raise, string what)
    {
        try { raise(); }
        catch (Exception ex) { Log.Exception(ex, "messaging " + what + " event"); }
    }

    void Start()
    {
        // The check may run more than once, perhaps at the same time; the flag under the lock lets
        // only the first start a loop, since two would share pendingBatch and the token.
        lock (gate)
        {
            if (started) return;
            started = true;
        }
        Log.Info($"[Messaging] client started for {service}");
        _ = Task.Run(() => RunAsync(stop.Token));
    }

    /// <summary>
    /// Each pass makes sure of a token, polls once and waits for the batch to be raised. A refused
    /// token leaves token null, so the next pass obtains another without a delay.
    /// </summary>
    async Task RunAsync(CancellationToken ct)
    {
        var backoff = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (token == null) await ObtainTokenAsync(ct);
                var batch = await PollAsync(ct);
                if (batch == null) continue; // the token was refused; a new one is asked for
                if (batch.Count > 0)
                {
                    pendingBatch = batch;
                    // At most one batch is outstanding, so pendingBatch is not overwritten before
                    // Pump has taken it.
                    await batchRaised.WaitAsync(ct);
                }
                backoff = TimeSpan.FromSeconds(1);
                if (outageLogged) { outageLogged = false; Log.Info("[Messaging] the service is reachable again"); }
            }
            catch (Exception ex) when (IsTransient(ex) || ex is JsonException || ex is MessagingException)
            {
                // Dispose and a request's deadline both appear as cancellation; only the loop's
                // own token tells a stop from a time-out worth another try.
                if (ct.IsCancellationRequested) return;
                if (!outageLogged) { outageLogged = true; Log.Error("[Messaging] " + ex.Message + "; trying again"); }
                try { await Task.Delay(backoff, ct); } catch (OperationCanceledException) { return; }
                // Failures in a row wait 1, 2, 4, 8 and 16 seconds, then 30 instead of 32. A
                // successful poll, even an empty one, goes back to 1.
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
            }
        }
    }

    /// <summary>
    /// A stored token is reused if the service still accepts it; otherwise a new one is requested,
    /// saved and published.
    /// </summary>
    async Task ObtainTokenAsync(CancellationToken ct)
    {
        string? kept;
        lock (gate) kept = storedToken;
        if (kept != null)
        {
            using var check = await SendAsync(HttpMethod.Post, "messaging/token/check", null, kept, TimeSpan.FromSeconds(15), ct);
            if (check.IsSuccessStatusCode) { PublishToken(kept); return; }
            // Only 401 means the token is unknown. Another failure, such as 503, throws so that
            // the loop tries again later with the stored token instead of giving it up.
            if (check.StatusCode != HttpStatusCode.Unauthorized) throw new MessagingException($"the token check answered {(int)check.StatusCode}");
            Log.Info("[Messaging] the service no longer knows this device's token; asking for a new one");
        }
        var body = new JObject { ["app"] = appId }.ToString(Formatting.None);
        using var answer = await SendAsync(HttpMethod.Post, "messaging/token", body, null, TimeSpan.FromSeconds(15), ct);
        if (!answer.IsSuccessStatusCode) throw new MessagingException($"no device token: the service answered {(int)answer.StatusCode}");
        var fresh = (string?)JObject.Parse(await answer.Content.ReadAsStringAsync(ct))["token"];
        if (string.IsNullOrEmpty(fresh)) throw new MessagingException("no device token in the service's answer");
        // A token refused by the check is still in kept; one refused during a poll was cleared
        // from storedToken and is in lastRefused. On a first install both are null and
        // replacedToken stays as it was.
        lock (gate)
        {
            // The token given up is kept (owner-only, as the token) as the proof the push registration asks for.
            if ((kept ?? lastRefused) is { } old) replacedToken = old;
            storedToken = fresh;
            confirmed = 0;
        }
        SaveState();
        PublishToken(fresh);
    }

    /// <summary>
    /// token is set before waiters are released, so later callers take it directly and earlier ones
    /// receive it through the task.
    /// </summary>
    void PublishToken(string value)
    {
        token = value;
        tokenReady.TrySetResult(value);
    }

    /// <summary>
    /// The returned task has no time limit of its own; the caller must set one.
    /// </summary>
    Task<string> WaitForTokenAsync() => token is { } t ? Task.FromResult(t) : tokenReady.Task;

    /// <summary>The next messages after the confirmed one; null when the service refused the token.</summary>
    async Task<IReadOnlyList<ReceivedMessage>?> PollAsync(CancellationToken ct)
    {
        // Asking for what follows this id is how the service learns which messages were raised.
        long after = Interlocked.Read(ref confirmed);
        using var answer = await SendAsync(HttpMethod.Get, $"messaging/messages?after={after}&wait={PollSeconds}", null, token,
            TimeSpan.FromSeconds(PollSeconds + 15), ct);
        if (answer.StatusCode == HttpStatusCode.Unauthorized)
        {
            Log.Info("[Messaging] the service refused this device's token; asking for a new one");
            // With storedToken cleared, the next ObtainTokenAsync skips the check and requests a
            // new token. The file is not rewritten here, so a program ended now checks the old
            // token at its next start.
            lock (gate) { lastRefused = storedToken; storedToken = null; }
            token = null;
            // The completed source would keep handing the refused token to topic calls, so new
            // waiters need a fresh one.
            tokenReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
            return null;
        }
        if (!answer.IsSuccessStatusCode) throw new MessagingException($"messages: the service answered {(int)answer.StatusCode}");
        var json = JObject.Parse(await answer.Content.ReadAsStringAsync(ct));
        var list = new List<ReceivedMessage>();
        foreach (var m in json["messages"] as JArray ?? [])
        {
            var data = new Dictionary<string, string>();
            // Values that are not strings are kept as compact JSON text: 3 becomes "3" and true
            // becomes "true".
            if (m["data"] is JObject d) foreach (var p in d.Properties()) data[p.Name] = p.Value.Type == JTokenType.String ? (string)p.Value! : p.Value.ToString(Formatting.None);
            list.Add(new ReceivedMessage((long)m["id"]!, (string?)m["from"] ?? "", (string?)m["title"] ?? "", (string?)m["body"] ?? "", data));
        }
        return list;
    }

    /// <summary>
    /// Needs a configured service and a path without a leading slash, which would drop the base
    /// path. The body is read in full before returning, so the deadline covers it too and later
    /// reads come from memory. The caller disposes the answer.
    /// </summary>
    async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? json, string? bearer, TimeSpan timeout, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, new Uri(service!, path));
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(timeout);
        var answer = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token);
        return answer;
    }

    /// <summary>
    /// Gives an empty text when the body is not JSON or has no error field, leaving the status code
    /// to explain the failure.
    /// </summary>
    static async Task<string> ErrorOf(HttpResponseMessage answer)
    {
        try { return (string?)JObject.Parse(await answer.Content.ReadAsStringAsync())["error"] ?? ""; }
        catch (JsonException) { return ""; }
    }

    /// <summary>
    /// Includes cancellation, so callers that loop must test their stop token themselves.
    /// </summary>
    static bool IsTransient(Exception ex) => ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException;

    // ---- the state file: the token and the last confirmed message ----

    string? storedToken;
    /// <summary>
    /// Saved under "replaced", so it outlives a restart; lastRefused lives in memory only.
    /// </summary>
    string? replacedToken;
    string? lastRefused;

    public string? ReplacedToken { get { lock (gate) return replacedToken; } }

    /// <summary>
    /// Runs in the constructor before background work begins, hence without the lock. An empty
    /// token counts as none and a missing number as 0.
    /// </summary>
    void ReadState()
    {
        // A damaged file is moved aside and the device asks for a new token.
        if (!KeptFile.TryRead(stateFile, text =>
            {
                var json = JObject.Parse(text);
                return ((string?)json["token"] is { Length: > 0 } t ? t : null, (long?)json["confirmed"] ?? 0,
                        (string?)json["replaced"] is { Length: > 0 } r ? r : null);
            }, out var state, "The messaging state")) return;
        (storedToken, confirmed, replacedToken) = state;
    }

    void SaveState()
    {
        string? t, r;
        long c;
        // Called from both the main thread and the loop. Copying under the lock keeps a token
        // together with its own confirmed number, and the file is written after the lock is let
        // go.
        lock (gate) { t = storedToken; r = replacedToken; c = Interlocked.Read(ref confirmed); }
        var text = new JObject { ["token"] = t, ["confirmed"] = c, ["replaced"] = r }.ToString(Formatting.Indented);
        try
        {
            // Created readable by the user only, before the token is written into it.
            FileStore.WriteAllTextAtomic(stateFile, text, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A failed write is logged and not thrown; the run goes on with the values in memory.
            Log.Error($"[Error] the messaging state was not kept in {stateFile}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        // Cancelled before the client is disposed, so the loop's waits and running requests end as
        // cancellations, which their handlers expect.
        stop.Cancel();
        http.Dispose();
    }
}
