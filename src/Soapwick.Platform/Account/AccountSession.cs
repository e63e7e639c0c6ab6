using Newtonsoft.Json.Linq;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// The account SDK of one configuration (live or test build): the signed-in parent's tokens, and the requests of the
/// wrapper. Each request runs off the main thread and is answered exactly once, by a message to the scene object
/// "NimboID" (delivered on the main thread): success or failure, including when the browser is never come back
/// from (after <see cref="SignInTimeout"/>). Tokens live in the data folder, owner-only, and never reach the log.
/// </summary>
public sealed class AccountSession
{
    public const string MessageTarget = "NimboID";
    public const string AccountAnswer = "OnNIDCallback";
    public const string GeoAnswer = "OnNIDCheckGeoIPCallback";
    // An access token this close to its end is refreshed first, so it does not end in the middle of a call.
    static readonly TimeSpan RefreshMargin = TimeSpan.FromSeconds(30);

    readonly AccountServiceClient service;
    readonly AccountTokenFile file;
    readonly object gate = new();
    readonly SemaphoreSlim refreshing = new(1, 1);
    readonly Func<string> language;
    readonly Func<string> country;
    AccountTokens? tokens;

    public AccountSession(AccountServiceClient service, AccountTokenFile file, Func<string> language, Func<string> country)
    {
        this.service = service;
        this.file = file;
        this.language = language;
        this.country = country;
        tokens = file.Read();
    }

    /// <summary>Opens a page in the user's browser; the desktop's link opener unless replaced.</summary>
    public Action<string> OpenBrowser { get; set; } = _ => throw new JavaException("android.content.ActivityNotFoundException", "no browser");

    /// <summary>How long a sign-in waits for the browser to come back before it answers with a failure.</summary>
    public TimeSpan SignInTimeout { get; set; } = TimeSpan.FromMinutes(5);

    public string ClientId => service.ClientId;

    public bool IsAuthorized { get { lock (gate) return tokens is { RefreshToken.Length: > 0 }; } }
    public string RefreshToken { get { lock (gate) return tokens?.RefreshToken ?? ""; } }
    public string UserEmail { get { lock (gate) return tokens?.Email ?? ""; } }
    public long UserId { get { lock (gate) return tokens?.UserId ?? 0; } }

    /// <summary>Every request's work, so a test can wait for the answers to be sent.</summary>
    public Task Pending { get { lock (gate) return Task.WhenAll(running); } }
    readonly List<Task> running = new();

    public void Login(string identifier, bool signUp) => Run(identifier, AccountAnswer, async ct =>
    {
        var secrets = new Pkce();
        using var loopback = LoopbackRedirect.Start();
        var url = service.AuthorizeUrl(loopback.RedirectUri, secrets, signUp, language());
        OpenBrowser(url);
        Log.Info($"Account: {(signUp ? "sign-up" : "sign-in")} page opened in the browser; waiting on 127.0.0.1:{loopback.Port}");
        var back = await loopback.WaitAsync(secrets, SignInTimeout, ct);
        if (back.Code == null)
            return Failure(back.Error == "timeout" ? "the browser did not come back in time" : "the sign-in was not finished: " + back.Error);
        var signedIn = await service.ExchangeCodeAsync(back.Code, secrets.Verifier, loopback.RedirectUri, ct);
        Keep(signedIn);
        Log.Info($"Account: signed in as user {signedIn.UserId}");
        return Success(signedIn.AccessToken, UserText(signedIn));
    });

    public void Logout(string identifier) => Run(identifier, AccountAnswer, async ct =>
    {
        string refresh;
        lock (gate)
        {
            refresh = tokens?.RefreshToken ?? "";
            tokens = null;
        }
        // Signed out on this device whatever the service says; telling it ends the sign-in there too.
        file.Delete();
        Log.Info("Account: signed out");
        if (refresh.Length == 0) return Success("", "");
        try { await service.LogoutAsync(refresh, ct); }
        catch (AccountCallException ex) { return Success("", "", "signed out here; " + ex.Message); }
        return Success("", "");
    });

    public void FetchUserInfo(string identifier) => Run(identifier, AccountAnswer, async ct =>
    {
        var fresh = await FreshTokensAsync(ct);
        var info = await service.UserInfoAsync(fresh.AccessToken, ct);
        lock (gate)
        {
            if (tokens != null && tokens.RefreshToken == fresh.RefreshToken)
            {
                tokens = tokens with { Email = (string?)info["email"] ?? tokens.Email, UserId = (long?)info["user_id"] ?? tokens.UserId };
                file.Write(tokens);
            }
        }
        return Success(fresh.AccessToken, info.ToString(Newtonsoft.Json.Formatting.None));
    });

    public void PerformActionWithFreshTokens(string identifier) => Run(identifier, AccountAnswer, async ct =>
    {
        var fresh = await FreshTokensAsync(ct);
        return Success(fresh.AccessToken, UserText(fresh));
    });

    public void ShowProfile(string identifier) => Run(identifier, AccountAnswer, async ct =>
    {
        var fresh = await FreshTokensAsync(ct);
        var ticket = await service.ProfileTicketAsync(fresh.AccessToken, ct);
        OpenBrowser(service.ProfileUrl(ticket, language()));
        return Success("", UserText(fresh));
    });

    public void CheckGeoIP(string identifier) => Run(identifier, GeoAnswer, async ct =>
    {
        var code = country();
        try
        {
            var answer = await service.GeoAsync(code, ct);
            return new JObject { ["available"] = (bool?)answer["available"] ?? false, ["countryCode"] = (string?)answer["countryCode"] ?? code, ["error"] = (string?)answer["error"] ?? "" };
        }
        catch (AccountCallException ex)
        {
            return new JObject { ["available"] = false, ["countryCode"] = code, ["error"] = ex.Message };
        }
    });

    /// <summary>The tokens, refreshed first when the access token is at its end. Refreshes run one at a time: a
    /// refresh token is spent by its use, and a second use of it would end the sign-in.</summary>
    async Task<AccountTokens> FreshTokensAsync(CancellationToken ct)
    {
        await refreshing.WaitAsync(ct);
        try
        {
            AccountTokens current;
            lock (gate) current = tokens ?? throw new AccountCallException("no user is signed in", rejected: true);
            if (current.AccessExpires - RefreshMargin > DateTimeOffset.UtcNow) return current;
            AccountTokens renewed;
            try { renewed = await service.RefreshAsync(current.RefreshToken, ct); }
            catch (AccountCallException ex) when (ex.Rejected)
            {
                lock (gate) if (tokens == current) tokens = null;
                file.Delete();
                Log.Info("Account: the sign-in has ended at the service; signed out");
                throw;
            }
            Keep(renewed);
            return renewed;
        }
        finally
        {
            refreshing.Release();
        }
    }

    void Keep(AccountTokens signedIn)
    {
        lock (gate) tokens = signedIn;
        try { file.Write(signedIn); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Error] the account sign-in could not be kept for the next start: " + ex.Message);
        }
    }

    void Run(string identifier, string method, Func<CancellationToken, Task<JObject>> work)
    {
        var task = Task.Run(async () =>
        {
            JObject result;
            try
            {
                // Without a service nothing is asked of the network, not even a page for the browser.
                if (!service.IsConfigured) throw new AccountCallException("no account service is configured", rejected: false);
                result = await work(CancellationToken.None);
            }
            catch (Exception ex)
            {
                // The message only: no exception of these calls carries a token.
                result = method == GeoAnswer
                    ? new JObject { ["available"] = false, ["countryCode"] = country(), ["error"] = ex.Message }
                    : Failure(ex.Message);
            }
            HostMessages.Send(MessageTarget, method, Payload(identifier, result));
        });
        lock (gate)
        {
            running.RemoveAll(t => t.IsCompleted);
            running.Add(task);
        }
    }

    static string UserText(AccountTokens t) =>
        new JObject { ["user_id"] = t.UserId, ["email"] = t.Email }.ToString(Newtonsoft.Json.Formatting.None);

    static JObject Success(string accessToken, string responseText, string error = "") =>
        new() { ["success"] = true, ["accessToken"] = accessToken, ["responseText"] = responseText, ["error"] = error };

    static JObject Failure(string error) =>
        new() { ["success"] = false, ["accessToken"] = "", ["responseText"] = "", ["error"] = error };

    /// <summary>The message text of one answer: the payload with its identifier and the result's JSON text.</summary>
    public static string Payload(string identifier, JObject result) =>
        new JObject { ["identifier"] = identifier, ["value"] = result.ToString(Newtonsoft.Json.Formatting.None) }
            .ToString(Newtonsoft.Json.Formatting.None);
}
