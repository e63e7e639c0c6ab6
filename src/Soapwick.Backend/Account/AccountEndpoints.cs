/*
 * Maps the HTTP routes under /account onto AccountService and turns its outcomes into pages,
 * redirects or JSON. A browser sign-in starts at authorize, whose page carries the request in
 * hidden fields to the sign-in or sign-up post; success there redirects to the app with a code,
 * which the token route exchanges for tokens. An access token then gives access to userinfo or to
 * a profile ticket, and that ticket opens the profile page and authorises the deletion. The
 * handlers keep no state between calls, so each one checks again what the client sends back.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Soapwick.Backend.Http;
using Soapwick.Backend.Store;
using static Soapwick.Backend.Http.JsonAnswers;

namespace Soapwick.Backend.Account;

/// <summary>
/// The account service under <c>/account/</c>: the browser pages of the loopback sign-in (authorize, sign-in,
/// sign-up, profile, delete) and the app's calls (token, logout, userinfo, profile ticket, geo). Secrets and
/// e-mail addresses are never written to the log; accounts are named by number.
/// </summary>
public static class AccountEndpoints
{
    public static void Map(WebApplication app)
    {
        var account = app.MapGroup("/account");
        if (app.Services.GetService<AccountService>() == null)
        {
            // Mapped without a verb, the catch-all answers GET and POST alike with 503. The return
            // after it matters: the handlers below take AccountService as a parameter and cannot
            // run without it.
            account.Map("/{**rest}", () => Error("the store keeps no accounts", 503));
            return;
        }

        account.MapGet("/authorize", Authorize);
        account.MapPost("/signin", SignInAsync);
        account.MapPost("/signup", SignUpAsync);
        account.MapPost("/token", IssueTokenAsync);
        account.MapPost("/logout", LogoutAsync);
        account.MapGet("/userinfo", UserInfoAsync);
        account.MapPost("/profile-ticket", ProfileTicketAsync);
        account.MapGet("/profile", ProfilePageAsync);
        account.MapPost("/delete", DeleteAsync);
        account.MapGet("/geo", Geo);
    }

    static Results<ContentHttpResult, RedirectHttpResult> Authorize(HttpContext context, AccountService accounts, ILogger log)
    {
        var q = context.Request.Query;
        var lang = AccountTexts.Pick(q["lang"], context.Request.Headers.AcceptLanguage);
        var request = new AuthorizeRequest(q["client_id"].ToString(), q["redirect_uri"].ToString(), q["state"].ToString(),
            q["code_challenge"].ToString(), q["code_challenge_method"].ToString());
        // This check has to come before the redirect below. Until it passes, the redirect address
        // is unproven, so the refusal is shown as a page here and the browser is sent nowhere.
        if (request.Refusal(accounts.Settings) is { } refusal) return Page(context, AccountPages.Problem(lang, "error_request", refusal), 400);
        // The client and its address are known: what else is wrong goes back to the app, as the app expects it.
        if (request.RequestError(q["response_type"].ToString()) is var (error, description))
        {
            log.LogWarning("account authorize: {Error} sent back to the app ({Description})", error, description);
            // Page sets the no-store headers itself, but a redirect does not pass through it, so
            // they are set by hand.
            NoStore(context);
            return TypedResults.Redirect(request.RedirectWithError(error, description));
        }
        // Only the exact value "signup" opens the sign-up screen; a missing or unknown one falls
        // back to sign-in.
        var screen = q["screen"] == AccountPages.SignUp ? AccountPages.SignUp : AccountPages.SignIn;
        return Page(context, AccountPages.Authorize(screen, request, lang, null, null));
    }

    static async Task<ContentHttpResult> IssueTokenAsync(HttpContext context, AccountService accounts, ILogger log)
    {
        // Set before the first return, so that refusals carry the headers as well as issued
        // tokens.
        NoStore(context);
        var form = await ReadFormAsync(context);
        if (form == null) return TokenError("invalid_request", 400);
        var grant = form["grant_type"].ToString();
        // A public client names itself in the form, or as the user of HTTP Basic with an empty password.
        var basicClient = BasicUser(context);
        // A Basic header wins over the form's client_id, which is read only when BasicUser returns
        // null. The two are not compared.
        var clientId = basicClient ?? form["client_id"].ToString();
        if (!accounts.Settings.Clients.Contains(clientId))
        {
            log.LogWarning("account token ({Grant}): refused: invalid_client", grant);
            // The challenge is sent only to a client that tried Basic; one that named itself in
            // the form gets the bare 401.
            if (basicClient != null) context.Response.Headers.WWWAuthenticate = "Basic realm=\"account\"";
            return TokenError("invalid_client", 401);
        }
        // Just the first two arms reach the service; the others fail at once. The client id goes
        // along in both calls, so the service can hold a code or refresh token to the client that
        // presents it.
        TokenOutcome outcome = grant switch
        {
            "authorization_code" => await accounts.ExchangeCodeAsync(form["code"], form["code_verifier"], form["redirect_uri"], clientId, context.RequestAborted),
            "refresh_token" => await accounts.RefreshAsync(form["refresh_token"], clientId, context.RequestAborted),
            "" => TokenOutcome.Fail("invalid_request"),
            _ => TokenOutcome.Fail("unsupported_grant_type"),
        };
        // An outcome holds either tokens or an error. The error is used below without a null
        // check, so a failed outcome must name one.
        if (outcome.Tokens is not { } t)
        {
            log.LogWarning("account token ({Grant}): refused: {Error}", grant, outcome.Error);
            return TokenError(outcome.Error!, 400);
        }
        log.LogInformation("account token ({Grant}): issued for account {Id}", grant, t.UserId);
        return Json(TokenAnswer.Of(t), BackendJson.Default.TokenAnswer);
    }

    static async Task<ContentHttpResult> LogoutAsync(HttpContext context, AccountService accounts)
    {
        var form = await ReadFormAsync(context);
        // The service's outcome is not looked at: unless the call throws, the app gets Ok. A body
        // that is not a readable form passes on a null token instead of being refused.
        await accounts.LogoutAsync(form?["refresh_token"], context.RequestAborted);
        return Json(ResultAnswer.Ok, BackendJson.Default.ResultAnswer);
    }

    static async Task<ContentHttpResult> UserInfoAsync(HttpContext context, AccountService accounts)
    {
        NoStore(context);
        // Asks for the access kind of token, whereas the profile page and the deletion ask for the
        // ticket kind. A null result, whatever its cause, becomes the same 401.
        if (await accounts.ResolveAsync(Bearer(context), AccountToken.Access, context.RequestAborted) is not { } found)
            return BearerRefused(context);
        return Json(new UserInfo(found.Account.Id, found.Account.Email), BackendJson.Default.UserInfo);
    }

    static async Task<ContentHttpResult> ProfileTicketAsync(HttpContext context, AccountService accounts)
    {
        NoStore(context);
        var ticket = await accounts.IssueProfileTicketAsync(Bearer(context), context.RequestAborted);
        return ticket == null ? BearerRefused(context) : Json(new ProfileTicket(ticket), BackendJson.Default.ProfileTicket);
    }

    static async Task<ContentHttpResult> ProfilePageAsync(HttpContext context, AccountService accounts)
    {
        var q = context.Request.Query;
        var lang = AccountTexts.Pick(q["lang"], context.Request.Headers.AcceptLanguage);
        var ticket = q["ticket"].ToString();
        // The ticket comes in the query, and the page writes it into its delete form, where
        // DeleteAsync resolves it again. Resolving it here must therefore not use it up.
        if (await accounts.ResolveAsync(ticket, AccountToken.Ticket, context.RequestAborted) is not { } found)
            return Page(context, AccountPages.Problem(lang, "error_ticket"), 401);
        return Page(context, AccountPages.Profile(lang, found.Account.Email, ticket));
    }

    static async Task<ContentHttpResult> DeleteAsync(HttpContext context, AccountService accounts, ILogger log)
    {
        var form = await ReadFormAsync(context);
        var lang = AccountTexts.Pick(form?["lang"], context.Request.Headers.AcceptLanguage);
        // "yes" is the value of the checkbox on the profile page. A browser leaves an unticked box
        // out of the post, so a missing field ends here with 400, before the ticket is touched.
        if (form == null || form["confirm"] != "yes") return Page(context, AccountPages.Problem(lang, "error_request"), 400);
        var found = await accounts.ResolveAsync(form["ticket"], AccountToken.Ticket, context.RequestAborted);
        // The account is resolved before it is deleted because the log line below still needs its
        // number. If the deletion itself returns false, the answer is the same page as for an
        // unknown ticket.
        if (found == null || !await accounts.DeleteAccountAsync(form["ticket"], context.RequestAborted))
            return Page(context, AccountPages.Problem(lang, "error_ticket"), 401);
        log.LogInformation("account {Id} deleted", found.Value.Account.Id);
        return Page(context, AccountPages.Deleted(lang));
    }

    /// <summary>The desktop has no location of the requester to go by: the device's country stands in for it.</summary>
    static ContentHttpResult Geo(string? country, AccountService accounts)
    {
        // The invariant upper-casing keeps the result independent of the server's culture: " kr "
        // becomes "KR". The cleaned code is used for the lookup and is also sent back.
        var code = (country ?? "").Trim().ToUpperInvariant();
        return Json(new GeoAnswer(accounts.IsAvailableIn(code), code, code.Length == 0 ? "no country given" : ""), BackendJson.Default.GeoAnswer);
    }

    static Task<Results<ContentHttpResult, RedirectHttpResult>> SignInAsync(HttpContext context, AccountService accounts, ILogger log) =>
        SignInOrUpAsync(context, accounts, log, AccountPages.SignIn);

    static Task<Results<ContentHttpResult, RedirectHttpResult>> SignUpAsync(HttpContext context, AccountService accounts, ILogger log) =>
        SignInOrUpAsync(context, accounts, log, AccountPages.SignUp);

    /// <summary>
    /// Shared body of both posts. The screen picks the service call, the status of a refusal and
    /// the page drawn again after it.
    /// </summary>
    static async Task<Results<ContentHttpResult, RedirectHttpResult>> SignInOrUpAsync(HttpContext context, AccountService accounts, ILogger log, string screen)
    {
        var form = await ReadFormAsync(context);
        if (form == null) return Page(context, AccountPages.Problem("en", "error_request"), 400);
        var lang = AccountTexts.Pick(form["lang"], context.Request.Headers.AcceptLanguage);
        var request = new AuthorizeRequest(form["client_id"].ToString(), form["redirect_uri"].ToString(), form["state"].ToString(),
            form["code_challenge"].ToString(), form["code_challenge_method"].ToString());
        // The request's fields come back from hidden inputs, which can be changed in the browser,
        // so they are checked again before any password is tried or any code issued. A problem
        // here is shown as a page, never redirected.
        if (request.Problem(accounts.Settings) is { } problem) return Page(context, AccountPages.Problem(lang, "error_request", problem), 400);

        var outcome = screen == AccountPages.SignUp
            ? await accounts.SignUpAsync(form["email"], form["password"], form["confirm"], context.RequestAborted)
            : await accounts.SignInAsync(form["email"], form["password"], context.RequestAborted);
        if (outcome.Account is not { } account)
        {
            log.LogWarning("account {Screen}: refused ({Reason})", screen, outcome.ErrorKey);
            // A required wait takes precedence and gives 429 on both screens. Otherwise a refused
            // sign-up is 400, as its input was not accepted, and a refused sign-in is 401.
            var status = outcome.RetryAfter != null ? 429 : screen == AccountPages.SignUp ? 400 : 401;
            // Rounded up so that a client obeying the header does not return too early: 12.3
            // seconds are sent as 13.
            if (outcome.RetryAfter is { } wait) context.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The form is drawn again with the same request and the typed e-mail, so another try
            // continues the same sign-in. The password is not handed to the page.
            return Page(context, AccountPages.Authorize(screen, request, lang, form["email"], outcome), status);
        }
        var code = await accounts.IssueCodeAsync(account, request, context.RequestAborted);
        log.LogInformation("account {Screen}: account {Id}, code sent to the app's loopback address", screen, account.Id);
        // The redirect address carries the code, so this answer must not be cached either.
        NoStore(context);
        return TypedResults.Redirect(request.RedirectWith(code));
    }

    /// <summary>
    /// Gives null for a body of another content type, a malformed one or one that breaks off, so
    /// callers have one case to handle. The cancellation of an aborted request is not caught and
    /// passes through.
    /// </summary>
    static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType) return null;
        try { return await context.Request.ReadFormAsync(context.RequestAborted); }
        catch (InvalidDataException) { return null; }
        catch (IOException) { return null; }
    }

    static string? Bearer(HttpContext context)
    {
        // The scheme matches in any letter case: "bearer abc" gives "abc". Any other scheme, or no
        // header, gives null.
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    static string? BasicUser(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            var pair = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
            int colon = pair.IndexOf(':');
            // Split first, unescape second: "my%3Aapp:" yields "my:app", whereas the reverse order
            // would cut the name at its own colon. The password part is dropped unread. Text that
            // is not Base64 still returns a non-null name, so the caller goes on treating it as a
            // Basic attempt.
            return Uri.UnescapeDataString(colon < 0 ? pair : pair[..colon]);
        }
        catch (FormatException) { return ""; }
    }

    /// <summary>RFC 6750 §3: a resource refused for its bearer token says so in WWW-Authenticate, with the error only
    /// when a token was given.</summary>
    static ContentHttpResult BearerRefused(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = Bearer(context) is { Length: > 0 }
            ? "Bearer realm=\"account\", error=\"invalid_token\", error_description=\"the access token is not valid\""
            : "Bearer realm=\"account\"";
        return TokenError("invalid_token", 401);
    }

    // RFC 6749 §5.1: answers that carry tokens are kept by no cache.
    static void NoStore(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.Pragma = "no-cache";
    }

    internal static ContentHttpResult Page(HttpContext context, string html, int status = 200)
    {
        // Pages can hold an e-mail address, a ticket or the request's state, so each page built
        // here is marked as not to be stored.
        NoStore(context);
        // The password pages are never framed by another site.
        context.Response.Headers.ContentSecurityPolicy = "frame-ancestors 'none'";
        // Says the same as the policy above for browsers that do not know frame-ancestors.
        context.Response.Headers.XFrameOptions = "DENY";
        return TypedResults.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }

    static ContentHttpResult TokenError(string error, int status) => Error(error, status);
}
