/*
 * Builds the account pages as HTML strings, while AccountEndpoints chooses the page and its
 * status. Authorize draws both the sign-in and the sign-up screen and repeats the whole request in
 * its form and in its switch link, so the server need not remember it between steps. Profile
 * carries its ticket to the delete form in the same way. Render turns each finished body into the
 * page.
 */
using System.Globalization;
using System.Text;
using static Soapwick.Backend.Account.HtmlPage;

namespace Soapwick.Backend.Account;

/// <summary>The sign-in, sign-up and profile pages.</summary>
public static class AccountPages
{
    /// <summary>
    /// Both constants serve as the screen value in the query and as the last part of the form's
    /// address, so they must stay equal to the routes mapped in AccountEndpoints.
    /// </summary>
    public const string SignIn = "signin";
    public const string SignUp = "signup";

    /// <summary>
    /// On the first visit email and failed are null, which leaves out the error paragraph. After a
    /// refusal they bring back the typed address and the reason.
    /// </summary>
    public static string Authorize(string screen, AuthorizeRequest request, string lang, string? email, SignInOutcome? failed)
    {
        string T(string key) => AccountTexts.Get(key, lang);
        bool signUp = screen == SignUp;
        var body = new StringBuilder();
        if (failed?.ErrorKey is { } error)
        {
            // With a wait, the translated text is a format string that receives the seconds,
            // rounded up as in the Retry-After header: 12.3 becomes 13.
            var message = failed.RetryAfter is { } wait
                ? string.Format(CultureInfo.InvariantCulture, T(error), (int)Math.Ceiling(wait.TotalSeconds))
                : T(error);
            body.Append("<p class=\"error\" role=\"alert\" id=\"error\">").Append(E(message)).Append("</p>");
        }
        body.Append("<form method=\"post\" action=\"/account/").Append(signUp ? SignUp : SignIn).Append("\">");
        // These names must match the form keys read by SignInOrUpAsync. The response_type is not
        // carried, as it was checked before this page was first shown.
        Hidden(body, "client_id", request.ClientId);
        Hidden(body, "redirect_uri", request.RedirectUri);
        Hidden(body, "state", request.State);
        Hidden(body, "code_challenge", request.CodeChallenge);
        Hidden(body, "code_challenge_method", request.CodeChallengeMethod);
        Hidden(body, "lang", lang);
        body.Append("<label for=\"email\">").Append(E(T("email"))).Append("</label>")
            .Append("<input type=\"email\" id=\"email\" name=\"email\" required autofocus autocomplete=\"username\" value=\"")
            .Append(E(email)).Append("\">");
        // Both alternatives begin by closing the autocomplete attribute's quote. Only sign-up
        // tells the browser to enforce a length, from 8 to 128.
        body.Append("<label for=\"password\">").Append(E(T("password"))).Append("</label>")
            .Append("<input type=\"password\" id=\"password\" name=\"password\" required autocomplete=\"")
            .Append(signUp ? "new-password\" minlength=\"8\" maxlength=\"128\"" : "current-password\"").Append('>');
        if (signUp)
        {
            body.Append("<p class=\"hint\">").Append(E(T("password_hint"))).Append("</p>");
            body.Append("<label for=\"confirm\">").Append(E(T("password_confirm"))).Append("</label>")
                .Append("<input type=\"password\" id=\"confirm\" name=\"confirm\" required autocomplete=\"new-password\">");
        }
        body.Append("<button type=\"submit\" id=\"submit\">").Append(E(T(signUp ? "sign_up_button" : "sign_in_button"))).Append("</button></form>");
        // A plain link back to authorize with the other screen: the request is checked anew there,
        // and what was typed is lost.
        body.Append("<p class=\"switch\"><a id=\"switch\" href=\"").Append(E(AuthorizeLink(request, signUp ? SignIn : SignUp, lang))).Append("\">")
            .Append(E(T(signUp ? "to_sign_in" : "to_sign_up"))).Append("</a></p>");
        body.Append("<p><small>").Append(E(T("service_name"))).Append("</small></p>");
        return Render(lang, T(signUp ? "sign_up_title" : "sign_in_title"), body.ToString());
    }

    /// <summary>
    /// The request's values are escaped because a redirect address holds characters such as &amp;
    /// or ? that would split the query. The screen and lang are joined as they are, so they must be
    /// plain codes.
    /// </summary>
    public static string AuthorizeLink(AuthorizeRequest r, string screen, string lang) =>
        "/account/authorize?response_type=code&client_id=" + Uri.EscapeDataString(r.ClientId) + "&redirect_uri=" + Uri.EscapeDataString(r.RedirectUri)
        + "&state=" + Uri.EscapeDataString(r.State) + "&code_challenge=" + Uri.EscapeDataString(r.CodeChallenge)
        + "&code_challenge_method=" + Uri.EscapeDataString(r.CodeChallengeMethod) + "&screen=" + screen + "&lang=" + lang;

    /// <summary>
    /// The key selects a translated message; the optional detail is shown as given, in whatever
    /// language it has.
    /// </summary>
    public static string Problem(string lang, string key, string? detail = null) =>
        Render(lang, AccountTexts.Get("service_name", lang),
            "<p class=\"error\" role=\"alert\" id=\"error\">" + E(AccountTexts.Get(key, lang)) + "</p>"
            + (detail != null ? "<p><small>" + E(detail) + "</small></p>" : ""));

    public static string Profile(string lang, string email, string ticket)
    {
        string T(string key) => AccountTexts.Get(key, lang);
        var body = new StringBuilder();
        body.Append("<p>").Append(E(T("profile_email"))).Append(": <strong id=\"email\">").Append(E(email)).Append("</strong></p>");
        body.Append("<h2>").Append(E(T("delete_title"))).Append("</h2>");
        body.Append("<form method=\"post\" action=\"/account/delete\">");
        // DeleteAsync takes the ticket from this field and from no header, so the form cannot work
        // without it.
        Hidden(body, "ticket", ticket);
        Hidden(body, "lang", lang);
        body.Append("<label><input type=\"checkbox\" id=\"confirm\" name=\"confirm\" value=\"yes\" required> ")
            .Append(E(T("delete_confirm"))).Append("</label>");
        body.Append("<button type=\"submit\" class=\"danger\" id=\"delete\">").Append(E(T("delete_button"))).Append("</button></form>");
        return Render(lang, T("profile_title"), body.ToString());
    }

    public static string Deleted(string lang) =>
        Render(lang, AccountTexts.Get("delete_title", lang), "<p id=\"done\">" + E(AccountTexts.Get("deleted", lang)) + "</p>");

    /// <summary>
    /// The name is written into the markup unchanged, so pass only plain literals, as the calls
    /// above do.
    /// </summary>
    static void Hidden(StringBuilder body, string name, string value) =>
        body.Append("<input type=\"hidden\" name=\"").Append(name).Append("\" value=\"").Append(E(value)).Append("\">");
}
