namespace Soapwick.Backend.Store;

/// <summary>A parent's account: the e-mail (lower case, unique), the password's salted slow hash (never the
/// password), and the run of wrong passwords that slows the next sign-in down.</summary>
public sealed record StoredAccount(long Id, string Email, string PasswordHash, int FailedSignIns, DateTimeOffset? SignInBlockedUntil,
    DateTimeOffset CreatedAt);
