using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Identity;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Account;

/// <summary>
/// Accounts with e-mail and password, and the secrets of the loopback sign-in: single-use authorisation codes bound
/// to a PKCE challenge, short-lived access tokens and refresh tokens that rotate on every use. Passwords are kept
/// only as ASP.NET Core Identity's salted PBKDF2 hash; every secret only as its SHA-256.
/// </summary>
public sealed class AccountService(IAccountStore store, AccountSettings settings, TimeProvider clock)
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    readonly PasswordHasher<AccountUser> hasher = new();
    // Compared against when the e-mail has no account, so an answer takes as long whether or not it exists.
    readonly Lazy<string> decoyHash = new(() => new PasswordHasher<AccountUser>().HashPassword(AccountUser.Instance, Secrets.NewToken()));

    public AccountSettings Settings => settings;

    public static string NormaliseEmail(string? email) => (email ?? "").Trim().ToLowerInvariant();

    public static bool IsPlausibleEmail(string email)
    {
        int at = email.IndexOf('@');
        return email.Length <= 254 && at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1
            && !email.Any(char.IsWhiteSpace) && email[(at + 1)..].Contains('.');
    }

    public async Task<SignInOutcome> SignUpAsync(string? email, string? password, string? confirm, CancellationToken ct = default)
    {
        var address = NormaliseEmail(email);
        if (!IsPlausibleEmail(address)) return SignInOutcome.Fail("error_email");
        if ((password ?? "").Length is < MinPasswordLength or > MaxPasswordLength) return SignInOutcome.Fail("error_password_length");
        if (password != confirm) return SignInOutcome.Fail("error_password_confirm");
        var id = await store.CreateAccountAsync(address, hasher.HashPassword(AccountUser.Instance, password!), ct);
        if (id == null) return SignInOutcome.Fail("error_email_taken");
        return SignInOutcome.Ok((await store.FindAccountAsync(id.Value, ct))!);
    }

    /// <summary>Checks a password. After <see cref="AccountSettings.FreeWrongPasswords"/> wrong ones in a row, each
    /// further one doubles the wait (up to the longest) during which the account refuses every try, right or wrong.</summary>
    /// <remarks>An address without an account gets the same answers (and the same work: a password check against a
    /// decoy hash, a blocked account's too) as one with an account, the slow-down included, so neither the answer nor
    /// its time tells whether an address has an account. The runs of unknown addresses are kept in memory.</remarks>
    public async Task<SignInOutcome> SignInAsync(string? email, string? password, CancellationToken ct = default)
    {
        var address = NormaliseEmail(email);
        var account = IsPlausibleEmail(address) ? await store.FindAccountByEmailAsync(address, ct) : null;
        var now = clock.GetUtcNow();
        if (account == null)
        {
            hasher.VerifyHashedPassword(AccountUser.Instance, decoyHash.Value, password ?? "");
            var key = Secrets.Hash(address);
            var (failed, blockedUntil) = unknownAddresses.TryGetValue(key, out var run) ? run : (0, null);
            if (blockedUntil is { } held && held > now) return SignInOutcome.Wait(held - now);
            RememberUnknown(key, failed + 1, BlockAfter(failed + 1, now), now);
            return SignInOutcome.Fail("error_sign_in");
        }
        if (account.SignInBlockedUntil is { } until && until > now)
        {
            hasher.VerifyHashedPassword(AccountUser.Instance, account.PasswordHash, password ?? "");
            return SignInOutcome.Wait(until - now);
        }

        var verdict = hasher.VerifyHashedPassword(AccountUser.Instance, account.PasswordHash, password ?? "");
        if (verdict == PasswordVerificationResult.Failed)
        {
            int failures = account.FailedSignIns + 1;
            await store.UpdateAccountSignInAsync(account.Id, account.PasswordHash, failures, BlockAfter(failures, now), ct);
            return SignInOutcome.Fail("error_sign_in");
        }
        var hash = verdict == PasswordVerificationResult.SuccessRehashNeeded ? hasher.HashPassword(AccountUser.Instance, password!) : account.PasswordHash;
        await store.UpdateAccountSignInAsync(account.Id, hash, 0, null, ct);
        return SignInOutcome.Ok(account with { PasswordHash = hash, FailedSignIns = 0, SignInBlockedUntil = null });
    }

    /// <summary>Until when the <paramref name="failures"/>-th wrong password in a row holds the address back, or null.</summary>
    DateTimeOffset? BlockAfter(int failures, DateTimeOffset now)
    {
        if (failures < settings.FreeWrongPasswords) return null;
        var wait = TimeSpan.FromSeconds(Math.Pow(2, Math.Min(failures - settings.FreeWrongPasswords + 1, 20)));
        return now + (wait < settings.LongestSignInWait ? wait : settings.LongestSignInWait);
    }

    // Wrong tries at addresses without an account, by the address's digest: kept as long as an account's run would
    // matter, and bounded, so a flood of made-up addresses cannot fill the memory.
    const int MaxUnknownAddresses = 100_000;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int Failures, DateTimeOffset? BlockedUntil)> unknownAddresses = new();
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, DateTimeOffset> unknownSeen = new();

    void RememberUnknown(string key, int failures, DateTimeOffset? blockedUntil, DateTimeOffset now)
    {
        if (unknownAddresses.Count >= MaxUnknownAddresses)
        {
            // The runs not touched for longer than the longest wait are over; if that frees nothing, the oldest half go.
            var stale = unknownSeen.Where(kv => now - kv.Value > settings.LongestSignInWait + settings.LongestSignInWait).Select(kv => kv.Key).ToList();
            if (stale.Count == 0) stale = unknownSeen.OrderBy(kv => kv.Value).Take(MaxUnknownAddresses / 2).Select(kv => kv.Key).ToList();
            foreach (var k in stale) { unknownAddresses.TryRemove(k, out _); unknownSeen.TryRemove(k, out _); }
        }
        unknownAddresses[key] = (failures, blockedUntil);
        unknownSeen[key] = now;
    }

    /// <summary>A single-use code for the signed-in account, bound to the request's client, redirect and challenge.</summary>
    public async Task<string> IssueCodeAsync(StoredAccount account, AuthorizeRequest request, CancellationToken ct = default)
    {
        var code = Secrets.NewToken();
        var data = new JsonObject { ["redirect_uri"] = request.RedirectUri, ["code_challenge"] = request.CodeChallenge }.ToJsonString();
        await store.AddAccountTokenAsync(new AccountToken(Secrets.Hash(code), AccountToken.Code, account.Id, request.ClientId,
            Guid.NewGuid().ToString("N"), clock.GetUtcNow() + settings.CodeLifetime, false, data), ct);
        return code;
    }

    public async Task<TokenOutcome> ExchangeCodeAsync(string? code, string? verifier, string? redirectUri, string? clientId, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(verifier)) return TokenOutcome.Fail("invalid_request");
        var stored = await store.FindAccountTokenAsync(Secrets.Hash(code), ct);
        if (stored == null || stored.Kind != AccountToken.Code) return TokenOutcome.Fail("invalid_grant");
        // A spent code presented again was copied (RFC 6749 §4.1.2): the tokens it gave are revoked with it, since
        // whoever has it cannot be told apart from the app. The tokens share the code's family for this.
        if (stored.Revoked)
        {
            await store.RevokeAccountTokenFamilyAsync(stored.Family, ct);
            return TokenOutcome.Fail("invalid_grant");
        }
        if (stored.ExpiresAt <= clock.GetUtcNow() || stored.ClientId != clientId) return TokenOutcome.Fail("invalid_grant");
        var data = JsonNode.Parse(stored.Data)!.AsObject();
        if ((string?)data["redirect_uri"] != redirectUri || !Secrets.VerifierMatches(verifier, (string?)data["code_challenge"] ?? ""))
            return TokenOutcome.Fail("invalid_grant");
        // The code is spent whatever happens next; of two presentations at once only one wins, and the other counts
        // as a replay.
        if (!await store.RevokeAccountTokenAsync(stored.TokenHash, ct))
        {
            await store.RevokeAccountTokenFamilyAsync(stored.Family, ct);
            return TokenOutcome.Fail("invalid_grant");
        }
        var account = await store.FindAccountAsync(stored.AccountId, ct);
        if (account == null) return TokenOutcome.Fail("invalid_grant");
        return TokenOutcome.Ok(await IssueTokensAsync(account, stored.ClientId, stored.Family, ct));
    }

    /// <summary>New access and refresh tokens for a refresh token, which is spent. A spent one presented again means
    /// it was copied: the whole sign-in it belongs to is revoked.</summary>
    public async Task<TokenOutcome> RefreshAsync(string? refreshToken, string? clientId, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(refreshToken)) return TokenOutcome.Fail("invalid_request");
        var stored = await store.FindAccountTokenAsync(Secrets.Hash(refreshToken), ct);
        if (stored == null || stored.Kind != AccountToken.Refresh || stored.ClientId != clientId) return TokenOutcome.Fail("invalid_grant");
        if (stored.Revoked || !await store.RevokeAccountTokenAsync(stored.TokenHash, ct))
        {
            await store.RevokeAccountTokenFamilyAsync(stored.Family, ct);
            return TokenOutcome.Fail("invalid_grant");
        }
        if (stored.ExpiresAt <= clock.GetUtcNow()) return TokenOutcome.Fail("invalid_grant");
        var account = await store.FindAccountAsync(stored.AccountId, ct);
        if (account == null) return TokenOutcome.Fail("invalid_grant");
        return TokenOutcome.Ok(await IssueTokensAsync(account, stored.ClientId, stored.Family, ct));
    }

    /// <summary>Ends the sign-in the refresh token belongs to: it and the access tokens issued with it stop working.</summary>
    public async Task LogoutAsync(string? refreshToken, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(refreshToken)) return;
        var stored = await store.FindAccountTokenAsync(Secrets.Hash(refreshToken), ct);
        if (stored is { Kind: AccountToken.Refresh }) await store.RevokeAccountTokenFamilyAsync(stored.Family, ct);
    }

    /// <summary>The account an unexpired, unrevoked secret of <paramref name="kind"/> was issued to.</summary>
    public async Task<(StoredAccount Account, AccountToken Token)?> ResolveAsync(string? secret, string kind, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(secret)) return null;
        var stored = await store.FindAccountTokenAsync(Secrets.Hash(secret), ct);
        if (stored == null || stored.Kind != kind || stored.Revoked || stored.ExpiresAt <= clock.GetUtcNow()) return null;
        var account = await store.FindAccountAsync(stored.AccountId, ct);
        return account == null ? null : (account, stored);
    }

    /// <summary>A short-lived ticket that opens the profile page in a browser, which holds no session of its own.</summary>
    public async Task<string?> IssueProfileTicketAsync(string? accessToken, CancellationToken ct = default)
    {
        if (await ResolveAsync(accessToken, AccountToken.Access, ct) is not { } found) return null;
        var ticket = Secrets.NewToken();
        await store.AddAccountTokenAsync(new AccountToken(Secrets.Hash(ticket), AccountToken.Ticket, found.Account.Id, found.Token.ClientId,
            found.Token.Family, clock.GetUtcNow() + settings.TicketLifetime, false), ct);
        return ticket;
    }

    public async Task<bool> DeleteAccountAsync(string? ticket, CancellationToken ct = default)
    {
        if (await ResolveAsync(ticket, AccountToken.Ticket, ct) is not { } found) return false;
        return await store.DeleteAccountAsync(found.Account.Id, ct);
    }

    public bool IsAvailableIn(string? country) => country is { Length: > 0 } c && settings.Countries.Contains(c.Trim().ToUpperInvariant());

    async Task<TokenSet> IssueTokensAsync(StoredAccount account, string clientId, string family, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var access = Secrets.NewToken();
        var refresh = Secrets.NewToken();
        await store.AddAccountTokenAsync(new AccountToken(Secrets.Hash(access), AccountToken.Access, account.Id, clientId, family,
            now + settings.AccessTokenLifetime, false), ct);
        await store.AddAccountTokenAsync(new AccountToken(Secrets.Hash(refresh), AccountToken.Refresh, account.Id, clientId, family,
            now + settings.RefreshTokenLifetime, false), ct);
        return new TokenSet(access, refresh, (long)settings.AccessTokenLifetime.TotalSeconds, account.Id, account.Email);
    }
}

/// <summary>The user type the password hasher is generic over; hashing does not depend on it.</summary>
public sealed class AccountUser
{
    public static readonly AccountUser Instance = new();
}

public sealed record TokenSet(string AccessToken, string RefreshToken, long ExpiresIn, long UserId, string Email);

public sealed record TokenOutcome(TokenSet? Tokens, string? Error)
{
    public static TokenOutcome Ok(TokenSet t) => new(t, null);
    public static TokenOutcome Fail(string error) => new(null, error);
}

/// <summary>A sign-in or sign-up: the account, or the text key of why not, or how long the account still refuses tries.</summary>
public sealed record SignInOutcome(StoredAccount? Account, string? ErrorKey, TimeSpan? RetryAfter)
{
    public static SignInOutcome Ok(StoredAccount a) => new(a, null, null);
    public static SignInOutcome Fail(string key) => new(null, key, null);
    public static SignInOutcome Wait(TimeSpan wait) => new(null, "error_wait", wait);
}
