using System.Globalization;
using Newtonsoft.Json.Linq;
using Soapwick.Engine;

namespace Soapwick.Platform;

/// <summary>The signed-in parent as the SDK keeps them: the tokens, when the access token ends, the user number
/// and e-mail.</summary>
public sealed record AccountTokens(string AccessToken, string RefreshToken, DateTimeOffset AccessExpires, long UserId, string Email)
{
    public JObject ToJson() => new()
    {
        ["access_token"] = AccessToken,
        ["refresh_token"] = RefreshToken,
        ["access_expires"] = AccessExpires.ToString("O", CultureInfo.InvariantCulture),
        ["user_id"] = UserId,
        ["email"] = Email,
    };

    public static AccountTokens FromJson(JObject o) => new(
        KeptJson.String(o["access_token"], "access_token"), KeptJson.String(o["refresh_token"], "refresh_token"),
        DateTimeOffset.Parse(KeptJson.String(o["access_expires"], "access_expires"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
        o["user_id"] is JValue { Type: JTokenType.Integer, Value: long id } ? id : throw new InvalidDataException("\"user_id\" should be an integer"),
        KeptJson.String(o["email"], "email"));
}

/// <summary>
/// The tokens' file in the data folder, "platform/account/&lt;client&gt;.json": its folder is made 0700 and the
/// file 0600 before a byte is written, and it is replaced atomically, so the tokens are never readable by other
/// users, not even for a moment. A damaged file is moved aside and counts as signed out.
/// </summary>
public sealed class AccountTokenFile(string dataDir, string clientId)
{
    const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public string Folder => Path.Combine(dataDir, "platform", "account");
    public string FilePath => Path.Combine(Folder, clientId + ".json");

    public AccountTokens? Read() =>
        KeptFile.TryRead(FilePath, text => AccountTokens.FromJson(KeptJson.ParseObject(text)), out var tokens, "account sign-in") ? tokens : null;

    public void Write(AccountTokens tokens)
    {
        // The folder is made (a link planted in its place set aside) before it is narrowed to the owner, so the narrowing
        // never reaches another folder; the file is made owner-only before the tokens are written into it.
        WriteGuard.Prepare(FilePath);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, OwnerOnlyFolder);
        FileStore.WriteAllTextAtomic(FilePath, tokens.ToJson().ToString(Newtonsoft.Json.Formatting.None), OwnerOnlyFile);
    }

    public void Delete()
    {
        try { File.Delete(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("[Error] the account sign-in file could not be removed: " + ex.Message); }
    }
}
