/*
 * Tests the account service from outside, over HTTP, from sign-up to deletion. A test starts its
 * own BackendFixture with the settings of AccountFlow.Prepare, creates an account through an
 * AccountFlow and then checks status codes, pages and tokens. Where an answer over HTTP cannot
 * prove the point, the test looks into the store, the database files or the log. Accounts live in
 * the fixture of one test, so the same address can be used throughout.
 */
using System.Net;
using Soapwick.Backend.Account;
using Soapwick.Backend.Store;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Account;

public class AccountServiceTests
{
    /// <summary>
    /// Written with capitals on purpose: the service is expected to store and report the address in
    /// lower case.
    /// </summary>
    const string Email = "Parent@Example.org";
    const string Password = "soap-bubbles-42";

    [Fact]
    public async Task Sign_up_then_sign_in_give_tokens_for_the_same_account_and_user_info_names_it()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        // Declared after the backend and therefore disposed before it, so the client closes while
        // the service still runs.
        using var flow = new AccountFlow(backend);

        var first = await flow.SignUpAsync(Email, Password);
        Assert.Equal("parent@example.org", (string?)first["email"]);
        Assert.Equal("Bearer", (string?)first["token_type"]);
        // The lifetime is in seconds, so an access token lasts 15 minutes.
        Assert.Equal(900, (long)first["expires_in"]!);

        // Lower case and a trailing space, unlike at sign-up: both spellings must lead to the same
        // account.
        var code = await flow.CodeAsync("/account/signin", flow.Form("parent@example.org ", Password));
        var second = await AccountFlow.JsonAsync(await flow.ExchangeAsync(code));
        Assert.Equal((long)first["user_id"]!, (long)second["user_id"]!);
        // A sign-in gets an access token of its own instead of the one handed out before.
        Assert.NotEqual((string?)first["access_token"], (string?)second["access_token"]);

        var (status, info) = await flow.UserInfoAsync((string)second["access_token"]!);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"email\":\"parent@example.org\"", info);
        // An unknown token must be refused, or the good answer above would prove nothing about the
        // check.
        Assert.Equal(HttpStatusCode.Unauthorized, (await flow.UserInfoAsync("not-a-token")).Status);

        // A second account on the same address is refused with the page, not a redirect.
        var again = await flow.PostAsync("/account/signup", flow.Form(Email, Password, Password));
        Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
        Assert.Equal("This e-mail already has an account.", AccountFlow.ErrorText(await again.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task The_store_keeps_a_salted_hash_and_digests_never_a_password_or_a_token()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        var tokens = await flow.SignUpAsync(Email, Password);
        // A second account with the same password, so that the two hashes can be compared.
        await flow.SignUpAsync("other@example.org", Password);

        var account = await ((IAccountStore)backend.Server.Store).FindAccountByEmailAsync("parent@example.org");
        var other = await ((IAccountStore)backend.Server.Store).FindAccountByEmailAsync("other@example.org");
        Assert.DoesNotContain(Password, account!.PasswordHash);
        Assert.NotEqual(account.PasswordHash, other!.PasswordHash); // salted: the same password hashes differently

        // Searches the raw files and not the store's own answers, since a secret kept as text in
        // some other column would show up here as well.
        var bytes = await File.ReadAllBytesAsync(backend.DatabasePath);
        // Recent writes can still sit in the write-ahead log beside the database, so a search of
        // the main file alone could miss them.
        var wal = backend.DatabasePath + "-wal";
        var all = System.Text.Encoding.UTF8.GetString(bytes) + (File.Exists(wal) ? System.Text.Encoding.UTF8.GetString(await ReadSharedAsync(wal)) : "");
        Assert.DoesNotContain(Password, all);
        Assert.DoesNotContain((string)tokens["access_token"]!, all);
        Assert.DoesNotContain((string)tokens["refresh_token"]!, all);
        // The counterpart to the checks above: the digest is found, so the search does see stored
        // values and the missing secrets are really missing.
        Assert.Contains(Secrets.Hash((string)tokens["refresh_token"]!), all);
        // The log must not hold the address either; "parent@" is how it begins in its stored,
        // lower-case form.
        Assert.DoesNotContain(backend.Log.Lines, l => l.Contains(Password) || l.Contains((string)tokens["refresh_token"]!) || l.Contains("parent@"));
    }

    /// <summary>
    /// The running service still has the log open for writing. Opening it without sharing for
    /// writes would fail on a platform that enforces sharing.
    /// </summary>
    static async Task<byte[]> ReadSharedAsync(string path)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        await stream.CopyToAsync(copy);
        return copy.ToArray();
    }

    [Fact]
    public async Task A_wrong_password_or_unknown_address_gets_the_same_answer_and_no_code()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        await flow.SignUpAsync(Email, Password);

        // A wrong password, an address without an account and an empty password. If their answers
        // differed, the page would tell a stranger which addresses have an account.
        foreach (var (email, password) in new[] { (Email, "soap-bubbles-43"), ("nobody@example.org", Password), (Email, "") })
        {
            var answer = await flow.PostAsync("/account/signin", flow.Form(email, password));
            Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
            Assert.Null(answer.Headers.Location);
            var html = await answer.Content.ReadAsStringAsync();
            Assert.Equal("The e-mail or the password is not right.", AccountFlow.ErrorText(html));
            // The address comes back as it was typed, capitals included, and not in the stored
            // lower-case form.
            Assert.Contains($"value=\"{email}\"", html); // the address stays filled in, the password does not
        }
    }

    [Fact]
    public async Task Repeated_wrong_passwords_make_the_account_wait_longer_each_time_even_for_the_right_one()
    {
        // The waits are passed by moving this clock, so the test neither sleeps nor depends on the
        // speed of the machine.
        var clock = new ManualClock();
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare, clock);
        using var flow = new AccountFlow(backend);
        await flow.SignUpAsync(Email, Password);
        async Task<HttpResponseMessage> Try(string password) => await flow.PostAsync("/account/signin", flow.Form(Email, password));

        Assert.Equal(HttpStatusCode.Unauthorized, (await Try("wrong-1-password")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Try("wrong-2-password")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Try("wrong-3-password")).StatusCode); // the third starts a 2 s wait

        // The password is right this time and still refused, so the wait is checked before the
        // password counts.
        var refused = await Try(Password);
        Assert.Equal((HttpStatusCode)429, refused.StatusCode);
        // The clock has not moved since the third failure, so the full 2 seconds remain.
        Assert.Equal("2", refused.Headers.GetValues("Retry-After").Single());
        Assert.Equal("Too many wrong passwords. Please try again in 2 seconds.", AccountFlow.ErrorText(await refused.Content.ReadAsStringAsync()));

        // Exactly 2 seconds are enough: the next attempt is judged on its password again, and as
        // it is wrong, the wait doubles to 4.
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Try("wrong-4-password")).StatusCode);
        // 3 of the 4 seconds have passed, which leaves the 1 that Retry-After reports.
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("1", (await Try(Password)).Headers.GetValues("Retry-After").Single()); // now 4 s

        // Completes the 4 seconds. The attempt refused a second earlier did not lengthen the wait,
        // or this one would be refused too.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Redirect, (await Try(Password)).StatusCode);
        // A right password clears the run: the next wrong one costs nothing again.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Try("wrong-5-password")).StatusCode);
        // Works without moving the clock. Had the four earlier failures still counted, the wrong
        // password just before would have started a new wait.
        Assert.Equal(HttpStatusCode.Redirect, (await Try(Password)).StatusCode);
    }

    [Fact]
    public async Task A_refresh_token_rotates_and_a_spent_one_ends_the_whole_sign_in()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        var first = await flow.SignUpAsync(Email, Password);

        // Trading the first refresh token spends it and returns a new pair of tokens.
        var second = await AccountFlow.JsonAsync(await flow.RefreshAsync((string)first["refresh_token"]!));
        Assert.NotEqual((string?)first["refresh_token"], (string?)second["refresh_token"]);
        // The new access token works at this point, so its refusal at the end can only come from
        // the replay in between.
        Assert.Equal(HttpStatusCode.OK, (await flow.UserInfoAsync((string)second["access_token"]!)).Status);

        // The spent token is sent again. JsonAsync is told to expect 400 here and would fail on an
        // answer with new tokens.
        var replay = await AccountFlow.JsonAsync(await flow.RefreshAsync((string)first["refresh_token"]!), HttpStatusCode.BadRequest);
        Assert.Equal("invalid_grant", (string?)replay["error"]);
        // Whoever copied the old token cannot be told apart from the app: the newer tokens stop too.
        Assert.Equal(HttpStatusCode.BadRequest, (await flow.RefreshAsync((string)second["refresh_token"]!)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await flow.UserInfoAsync((string)second["access_token"]!)).Status);
    }

    [Fact]
    public async Task Logout_revokes_the_refresh_token_and_its_access_token_but_not_another_sign_in()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        var here = await flow.SignUpAsync(Email, Password);
        // A second sign-in to the same account, as from another device. It has tokens of its own,
        // which the logout below must leave alone.
        var elsewhere = await AccountFlow.JsonAsync(await flow.ExchangeAsync(await flow.CodeAsync("/account/signin", flow.Form(Email, Password))));

        // The refresh token by itself says which sign-in to end; no access token is sent.
        var logout = await flow.PostAsync("/account/logout", new() { ["refresh_token"] = (string)here["refresh_token"]! });
        Assert.Equal(HttpStatusCode.OK, logout.StatusCode);

        Assert.Equal(HttpStatusCode.BadRequest, (await flow.RefreshAsync((string)here["refresh_token"]!)).StatusCode);
        // The access token has not run out yet, so the service must look up the state of the
        // sign-in and not just the token's age.
        Assert.Equal(HttpStatusCode.Unauthorized, (await flow.UserInfoAsync((string)here["access_token"]!)).Status);
        Assert.Equal(HttpStatusCode.OK, (await flow.UserInfoAsync((string)elsewhere["access_token"]!)).Status);
    }

    [Fact]
    public async Task A_code_is_spent_once_and_only_with_the_verifier_of_its_challenge()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        await flow.SignUpAsync(Email, Password);

        var code = await flow.CodeAsync("/account/signin", flow.Form(Email, Password));
        // A freshly drawn token serves as the wrong verifier: it has the right form but does not
        // match the challenge sent with the form.
        Assert.Equal(HttpStatusCode.BadRequest, (await flow.ExchangeAsync(code, Secrets.NewToken())).StatusCode);
        // A new code is fetched, so the test does not depend on whether the first one outlives its
        // failed exchange.
        var code2 = await flow.CodeAsync("/account/signin", flow.Form(Email, Password));
        Assert.Equal(HttpStatusCode.OK, (await flow.ExchangeAsync(code2)).StatusCode);
        // The verifier is right and the code was good a moment ago, so the refusal is due to its
        // having been used.
        Assert.Equal(HttpStatusCode.BadRequest, (await flow.ExchangeAsync(code2)).StatusCode);
    }

    /// <summary>
    /// The cases are an unknown client, a host that is not loopback, https in place of http, a
    /// missing port, port 0, and a line break that would add a header of its own if it were copied
    /// into the answer.
    /// </summary>
    [Theory]
    [InlineData("client_id", "someone-else")]
    [InlineData("redirect_uri", "http://attacker.example:8080/callback")]
    [InlineData("redirect_uri", "https://127.0.0.1:49152/callback")]
    [InlineData("redirect_uri", "http://127.0.0.1/callback")]
    [InlineData("redirect_uri", "http://127.0.0.1:0/callback")]
    [InlineData("redirect_uri", "http://127.0.0.1:49152/callback\r\nSet-Cookie: x=y")]
    public async Task A_page_for_a_bad_request_shows_why_and_never_sends_a_code(string field, string value)
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        // The account exists and the password is right, so the one changed field is what causes
        // the refusal.
        await flow.SignUpAsync(Email, Password);
        var form = flow.Form(Email, Password);
        form[field] = value;

        // The page is requested with the fields the app would send, without address and password.
        // Values are escaped because one of them contains a line break.
        var page = await flow.Http.GetAsync("/account/authorize?" + string.Join("&", form.Where(kv => kv.Key is not ("email" or "password"))
            .Select(kv => kv.Key + "=" + Uri.EscapeDataString(kv.Value))));
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        // The form is also posted without going through the page, so the sign-in itself has to
        // check the fields again.
        var post = await flow.PostAsync("/account/signin", form);
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
        // Without a Location header the browser is sent nowhere, and no code can leave the
        // service.
        Assert.Null(post.Headers.Location);
    }

    /// <summary>
    /// A supported lang wins over the browser, as "pt" does over "ko". Without lang the browser's
    /// list decides, where es-MX leads to Spanish. French is not offered, so that case ends in
    /// English.
    /// </summary>
    [Theory]
    [InlineData("ko", null, "보호자 로그인", "이메일")]
    [InlineData(null, "es-MX,es;q=0.9", "Inicio de sesión para padres", "Correo electrónico")]
    [InlineData("pt", "ko", "Entrada dos pais", "Senha")]
    [InlineData("fr", "fr-FR", "Parent sign-in", "Password")]
    public async Task The_sign_in_page_speaks_the_app_or_browser_language(string? lang, string? accept, string title, string label)
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        // Used here for its state and challenge; the empty address and password are not sent.
        var form = flow.Form("", "");
        // Put together by hand, so that lang can be left out altogether when the case has none.
        var url = "/account/authorize?response_type=code&client_id=soapwick-30&redirect_uri=" + Uri.EscapeDataString(AccountFlow.Redirect)
            + "&state=" + form["state"] + "&code_challenge=" + form["code_challenge"] + "&code_challenge_method=S256"
            + (lang != null ? "&lang=" + lang : "");
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (accept != null) request.Headers.Add("Accept-Language", accept);
        var answer = await flow.Http.SendAsync(request);
        var html = await answer.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains($"<h1>{title}</h1>", html);
        Assert.Contains($">{label}</label>", html);
        // The page carries values of a single sign-in, so neither the browser nor a proxy may keep
        // a copy.
        Assert.Equal("no-store", answer.Headers.CacheControl?.ToString());
        // The app's values travel in hidden fields, escaped.
        Assert.Contains($"name=\"state\" value=\"{form["state"]}\"", html);
    }

    [Fact]
    public async Task The_profile_ticket_opens_the_profile_page_and_deleting_removes_the_account_and_its_tokens()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        using var flow = new AccountFlow(backend);
        var tokens = await flow.SignUpAsync(Email, Password);

        // The access token travels in a header and buys a ticket. The ticket can then go into a
        // plain link, where a browser could not send the header.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/account/profile-ticket");
        request.Headers.Authorization = new("Bearer", (string)tokens["access_token"]!);
        var ticket = (string)(await AccountFlow.JsonAsync(await flow.Http.SendAsync(request)))["ticket"]!;

        var profile = await flow.Http.GetAsync("/account/profile?lang=en&ticket=" + Uri.EscapeDataString(ticket));
        Assert.Contains("<strong id=\"email\">parent@example.org</strong>", await profile.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, (await flow.Http.GetAsync("/account/profile?ticket=nope")).StatusCode);

        // The ticket alone must not delete anything: without the confirm field the answer is 400
        // and the account stays.
        var unconfirmed = await flow.PostAsync("/account/delete", new() { ["ticket"] = ticket });
        Assert.Equal(HttpStatusCode.BadRequest, unconfirmed.StatusCode);
        // The same ticket is used again, so neither showing the profile nor the refused attempt
        // has spent it.
        var deleted = await flow.PostAsync("/account/delete", new() { ["ticket"] = ticket, ["confirm"] = "yes", ["lang"] = "en" });
        Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);

        // Asks the store directly, because the refused tokens below would not prove that the
        // account itself is gone.
        Assert.Null(await ((IAccountStore)backend.Server.Store).FindAccountByEmailAsync("parent@example.org"));
        Assert.Equal(HttpStatusCode.BadRequest, (await flow.RefreshAsync((string)tokens["refresh_token"]!)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await flow.UserInfoAsync((string)tokens["access_token"]!)).Status);
        // The address is free again.
        await flow.SignUpAsync(Email, Password);
    }

    /// <summary>
    /// Upper and lower case both match the list. A country that is not listed is a plain no with an
    /// empty error, while a missing one is explained.
    /// </summary>
    [Theory]
    [InlineData("KR", true, "")]
    [InlineData("us", true, "")]
    [InlineData("FR", false, "")]
    [InlineData("", false, "no country given")]
    public async Task The_geo_check_answers_from_the_operator_list(string country, bool available, string error)
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        // No sign-in comes first, as the question needs no account.
        var answer = await AccountFlow.JsonAsync(await backend.Http.GetAsync("/account/geo?country=" + country));
        Assert.Equal(available, (bool)answer["available"]!);
        // The code comes back in upper case whatever was sent, so "us" is answered with "US".
        Assert.Equal(country.ToUpperInvariant(), (string?)answer["countryCode"]);
        Assert.Equal(error, (string?)answer["error"]);
    }

    [Fact]
    public async Task Accounts_and_sign_ins_survive_a_restart_of_the_services()
    {
        await using var backend = await BackendFixture.StartAsync(AccountFlow.Prepare);
        string refresh;
        // Only the refresh token is carried over the restart, as an app would keep it. The block
        // closes the first client before the service goes down.
        using (var flow = new AccountFlow(backend)) refresh = (string)(await flow.SignUpAsync(Email, Password))["refresh_token"]!;
        await backend.RestartAsync();
        // A new flow is made after the restart, because an AccountFlow takes the service's address
        // once, in its constructor.
        using var again = new AccountFlow(backend);
        // The token was handed out before the restart, so its record must have come from the
        // database and not from memory.
        Assert.Equal(HttpStatusCode.OK, (await again.RefreshAsync(refresh)).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await again.PostAsync("/account/signin", again.Form(Email, Password))).StatusCode);
    }
}
