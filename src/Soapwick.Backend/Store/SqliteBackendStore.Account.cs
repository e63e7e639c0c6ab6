/*
 * Creates and deletes accounts, updates their sign-in state and adds issued tokens. The four
 * methods share one shape: wait for the store's write turn, open a connection, run the SQL. The
 * using declarations are disposed in reverse order, so the connection is let go before the next
 * writer gets its turn. The methods don't call one another, and password and token hashes arrive
 * ready-made from the caller.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Soapwick.Backend.Store;

// The account service's tables (migration 4): accounts with their password hash, and every issued secret by its
// SHA-256 digest.
public sealed partial class SqliteBackendStore
{
    /// <summary>
    /// Returns the new account's id, or null when the e-mail is already taken. The e-mail is stored
    /// as given, so the caller must have normalised it.
    /// </summary>
    public async Task<long?> CreateAccountAsync(string email, string passwordHash, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO account (email, password_hash, created_at) VALUES ($email, $hash, $now)
            ON CONFLICT (email) DO NOTHING RETURNING id
            """;
        command.Parameters.AddWithValue("$email", email);
        command.Parameters.AddWithValue("$hash", passwordHash);
        command.Parameters.AddWithValue("$now", Now());
        var id = await command.ExecuteScalarAsync(ct);
        // A conflict inserts nothing, so RETURNING yields no row and the scalar is null.
        return id is null or DBNull ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Overwrites all three columns with absolute values, so a caller that only counts a wrong
    /// password must still pass the current hash. An unknown id changes nothing and is not
    /// reported.
    /// </summary>
    public async Task UpdateAccountSignInAsync(long id, string passwordHash, int failedSignIns, DateTimeOffset? blockedUntil, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE account SET password_hash = $hash, failed_sign_ins = $failed, sign_in_blocked_until = $blocked WHERE id = $id
            """;
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$hash", passwordHash);
        command.Parameters.AddWithValue("$failed", failedSignIns);
        // Null clears the block. It has to go in as DBNull, since the provider refuses a parameter
        // whose value is null.
        command.Parameters.AddWithValue("$blocked", blockedUntil is { } b ? Time(b) : DBNull.Value);
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> DeleteAccountAsync(long id, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // The account goes last because changes() reports on the latest statement alone. With
        // three tokens and one account, the command's own total would be 4, while changes() gives
        // 1; for an unknown id it gives 0.
        command.CommandText = "DELETE FROM account_token WHERE account_id = $id; DELETE FROM account WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        await command.ExecuteNonQueryAsync(ct);
        await using var check = connection.CreateCommand();
        check.Transaction = transaction;
        // changes() is kept per connection, so this must run on the connection that did the
        // delete, before another write on it.
        check.CommandText = "SELECT changes()";
        var removed = Convert.ToInt64(await check.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) > 0;
        await transaction.CommitAsync(ct);
        return removed;
    }

    public async Task AddAccountTokenAsync(AccountToken token, CancellationToken ct = default)
    {
        using var turn = await WriteTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = connection.CreateCommand();
        // Expired secrets are of no use to anyone; a day's grace keeps a just-expired one recognisable in answers.
        command.CommandText = """
            DELETE FROM account_token WHERE expires_at < $stale;
            INSERT INTO account_token (token_hash, kind, account_id, client_id, family, expires_at, revoked, data)
            VALUES ($hash, $kind, $account, $client, $family, $expires, $revoked, $data)
            """;
        // The sweep covers the tokens of every account. At noon on Tuesday it removes what expired
        // before noon on Monday; a token that expired on Monday evening stays.
        command.Parameters.AddWithValue("$stale", Time(DateTimeOffset.UtcNow.AddDays(-1)));
        command.Parameters.AddWithValue("$hash", token.TokenHash);
        command.Parameters.AddWithValue("$kind", token.Kind);
        command.Parameters.AddWithValue("$account", token.AccountId);
        command.Parameters.AddWithValue("$client", token.ClientId);
        command.Parameters.AddWithValue("$family", token.Family);
        command.Parameters.AddWithValue("$expires", Time(token.ExpiresAt));
        command.Parameters.AddWithValue("$revoked", token.Revoked ? 1 : 0);
        command.Parameters.AddWithValue("$data", token.Data);
        await command.ExecuteNonQueryAsync(ct);
    }

}
