using Npgsql;
using NpgsqlTypes;

namespace Soapwick.Backend.Store;

// The account service's tables (migration 4): accounts with their password hash, and every issued secret by its
// SHA-256 digest.
public sealed partial class PostgresBackendStore
{
    /// <summary>
    /// The e-mail is stored exactly as passed; nothing here trims it or changes its case, so
    /// callers must use one form for creating and finding.
    /// </summary>
    public async Task<long?> CreateAccountAsync(string email, string passwordHash, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand("""
            INSERT INTO account (email, password_hash, created_at) VALUES (@email, @hash, @now)
            ON CONFLICT (email) DO NOTHING RETURNING id
            """);
        command.Parameters.AddWithValue("email", email);
        command.Parameters.AddWithValue("hash", passwordHash);
        command.Parameters.AddWithValue("now", Now());
        // A conflicting e-mail inserts nothing, so RETURNING gives no row, the scalar is null and
        // the pattern fails: the caller gets null instead of an exception.
        return await command.ExecuteScalarAsync(ct) is long id ? id : null;
    }

    /// <summary>
    /// Writes absolute values, not increments: the caller computes the new failure count, and of
    /// two overlapping sign-ins the later write stands. A null blockedUntil clears the block; an
    /// unknown id changes nothing and raises no error.
    /// </summary>
    public async Task UpdateAccountSignInAsync(long id, string passwordHash, int failedSignIns, DateTimeOffset? blockedUntil, CancellationToken ct = default)
    {
        await using var command = dataSource.CreateCommand(
            "UPDATE account SET password_hash = @hash, failed_sign_ins = @failed, sign_in_blocked_until = @blocked WHERE id = @id");
        command.Parameters.AddWithValue("id", id);
        command.Parameters.AddWithValue("hash", passwordHash);
        command.Parameters.AddWithValue("failed", failedSignIns);
        // The type is stated because a null value gives Npgsql nothing to infer it from.
        command.Parameters.Add(new NpgsqlParameter<string?>("blocked", NpgsqlDbType.Text) { TypedValue = blockedUntil is { } b ? Time(b) : null });
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> DeleteAccountAsync(long id, CancellationToken ct = default)
    {
        // The tokens go with the account (ON DELETE CASCADE), in the same statement.
        await using var command = dataSource.CreateCommand("DELETE FROM account WHERE id = @id");
        command.Parameters.AddWithValue("id", id);
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>
    /// The clean-up runs with every insert, so no separate job is needed. If the insert fails, the
    /// transaction is disposed uncommitted and the deletions are undone as well.
    /// </summary>
    public async Task AddAccountTokenAsync(AccountToken token, CancellationToken ct = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // Expired secrets are of no use to anyone; a day's grace keeps a just-expired one recognisable in answers.
        await using (var stale = new NpgsqlCommand("DELETE FROM account_token WHERE expires_at < @stale", connection, transaction))
        {
            // The comparison is between texts, which works because both sides come from Time. A
            // token that expired 23 hours ago stays; one that expired 25 hours ago goes.
            stale.Parameters.AddWithValue("stale", Time(DateTimeOffset.UtcNow.AddDays(-1)));
            await stale.ExecuteNonQueryAsync(ct);
        }
        await using (var command = new NpgsqlCommand("""
            INSERT INTO account_token (token_hash, kind, account_id, client_id, family, expires_at, revoked, data)
            VALUES (@hash, @kind, @account, @client, @family, @expires, @revoked, @data)
            """, connection, transaction))
        {
            command.Parameters.AddWithValue("hash", token.TokenHash);
            command.Parameters.AddWithValue("kind", token.Kind);
            command.Parameters.AddWithValue("account", token.AccountId);
            command.Parameters.AddWithValue("client", token.ClientId);
            command.Parameters.AddWithValue("family", token.Family);
            command.Parameters.AddWithValue("expires", Time(token.ExpiresAt));
            // The flag is kept as an integer, 1 or 0, and FindAccountTokenAsync turns it back with
            // != 0.
            command.Parameters.AddWithValue("revoked", token.Revoked ? 1 : 0);
            command.Parameters.AddWithValue("data", token.Data);
            await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
    }

}
