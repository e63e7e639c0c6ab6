namespace Soapwick.Backend.Store;

/// <summary>
/// What the account service keeps: parents' accounts (e-mail and password hash, never the password) and the secrets
/// it issued (codes, access and refresh tokens, profile tickets), each only as its SHA-256 digest. A store that does
/// not implement it serves everything else and answers the account paths with 503.
/// </summary>
public interface IAccountStore
{
    /// <summary>Makes an account; null when the e-mail already has one.</summary>
    Task<long?> CreateAccountAsync(string email, string passwordHash, CancellationToken ct = default);

    Task<StoredAccount?> FindAccountByEmailAsync(string email, CancellationToken ct = default);

    Task<StoredAccount?> FindAccountAsync(long id, CancellationToken ct = default);

    /// <summary>Writes the outcome of a sign-in: the (possibly upgraded) hash and the run of wrong passwords.</summary>
    Task UpdateAccountSignInAsync(long id, string passwordHash, int failedSignIns, DateTimeOffset? blockedUntil, CancellationToken ct = default);

    /// <summary>Removes the account and every token issued to it; false when there was none.</summary>
    Task<bool> DeleteAccountAsync(long id, CancellationToken ct = default);

    Task AddAccountTokenAsync(AccountToken token, CancellationToken ct = default);

    Task<AccountToken?> FindAccountTokenAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Marks the token revoked; true only for the one call that revoked it, so a code or refresh token
    /// presented twice at once is honoured once.</summary>
    Task<bool> RevokeAccountTokenAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Revokes every token of one sign-in (the refresh tokens sharing <paramref name="family"/> and the
    /// access tokens issued with them).</summary>
    Task RevokeAccountTokenFamilyAsync(string family, CancellationToken ct = default);
}
