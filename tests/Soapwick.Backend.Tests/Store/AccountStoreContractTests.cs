/*
 * Holds the account store to the same behaviour on each database kind that StoreUnderTest lists.
 * Each test opens a store of the given kind, uses it through IAccountStore, and creates accounts
 * before the tokens that belong to them. Together they cover unique emails, the sign-in record,
 * revoking tokens singly and by family, and what is removed along with an account or after expiry.
 */
using Soapwick.Backend.Store;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Store;

/// <summary>What the account tables keep, on SQLite and on PostgreSQL alike.</summary>
[Collection(PostgresCollection.Name)]
public class AccountStoreContractTests(PostgresClusterFixture postgres)
{
    /// <summary>
    /// Builds a token that differs from the defaults only where a test cares. A negative
    /// expiresInHours gives one that has already expired. The expiry is counted from the current
    /// time, so two calls with the same arguments do not produce equal tokens.
    /// </summary>
    static AccountToken Token(string hash, long account, string family = "f1", string kind = AccountToken.Refresh, int expiresInHours = 1) =>
        new(hash, kind, account, "soapwick", family, DateTimeOffset.UtcNow.AddHours(expiresInHours), false, """{"redirect":"quillon-30://x"}""");

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task An_email_has_one_account_whose_sign_in_record_is_kept(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = (IAccountStore)under.Store;

        var id = await store.CreateAccountAsync("parent@example.org", "hash-1");
        Assert.NotNull(id);
        // A taken email is reported as null, not as an exception, and the lookup below still finds
        // hash-1, so the second attempt overwrote nothing.
        Assert.Null(await store.CreateAccountAsync("parent@example.org", "hash-2"));
        var other = await store.CreateAccountAsync("other@example.org", "hash-3");
        Assert.NotEqual(id, other);

        var found = await store.FindAccountByEmailAsync("parent@example.org");
        Assert.Equal((id!.Value, "hash-1", 0, (DateTimeOffset?)null), (found!.Id, found.PasswordHash, found.FailedSignIns, found.SignInBlockedUntil));
        // The range leaves room for a clock that differs somewhat between the test and the
        // database.
        Assert.InRange(found.CreatedAt, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1));
        Assert.Null(await store.FindAccountByEmailAsync("nobody@example.org"));

        // The +9 offset checks that the moment survives storage: 03:04:05 on 2 January there is
        // 18:04:05 UTC on 1 January. DateTimeOffset equality compares the moment, so a store may
        // return it with another offset.
        var blocked = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.FromHours(9));
        await store.UpdateAccountSignInAsync(id.Value, "hash-1b", 3, blocked);
        var after = await store.FindAccountAsync(id.Value);
        Assert.Equal(("hash-1b", 3, (DateTimeOffset?)blocked), (after!.PasswordHash, after.FailedSignIns, after.SignInBlockedUntil));
        // Writing null must clear the block, not leave the earlier one standing.
        await store.UpdateAccountSignInAsync(id.Value, "hash-1b", 0, null);
        Assert.Null((await store.FindAccountAsync(id.Value))!.SignInBlockedUntil);
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task A_token_is_revoked_once_its_family_together_and_all_go_with_the_account(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = (IAccountStore)under.Store;
        var parent = (await store.CreateAccountAsync("parent@example.org", "h"))!.Value;
        var other = (await store.CreateAccountAsync("other@example.org", "h"))!.Value;
        // r1 and a1 share family f1, r2 stands alone in f2, and o1 belongs to the other account,
        // so each later step has a token it should reach and one it should not.
        await store.AddAccountTokenAsync(Token("r1", parent));
        await store.AddAccountTokenAsync(Token("a1", parent, kind: AccountToken.Access));
        await store.AddAccountTokenAsync(Token("r2", parent, family: "f2"));
        await store.AddAccountTokenAsync(Token("o1", other, family: "f3"));

        // The expiry is blanked on both sides because the expected token is built anew, with a
        // slightly later time than the stored one.
        Assert.Equal(Token("r1", parent) with { ExpiresAt = default }, (await store.FindAccountTokenAsync("r1"))! with { ExpiresAt = default });
        // Presented twice at once: honoured once.
        var revoked = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => store.RevokeAccountTokenAsync("r2"))));
        // Of eight parallel calls exactly one may return true; a store that read the flag and then
        // wrote it in separate steps could let several through.
        Assert.Equal(1, revoked.Count(r => r));
        Assert.False(await store.RevokeAccountTokenAsync("missing"));

        await store.RevokeAccountTokenFamilyAsync("f1");
        Assert.True((await store.FindAccountTokenAsync("a1"))!.Revoked);
        Assert.False((await store.FindAccountTokenAsync("o1"))!.Revoked);

        // Deleting returns true only while the account exists. Its tokens go with it, while the
        // other account's token stays.
        Assert.True(await store.DeleteAccountAsync(parent));
        Assert.False(await store.DeleteAccountAsync(parent));
        Assert.Null(await store.FindAccountAsync(parent));
        Assert.Null(await store.FindAccountTokenAsync("r1"));
        Assert.NotNull(await store.FindAccountTokenAsync("o1"));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Secrets_expired_for_more_than_a_day_are_dropped_when_the_next_is_issued(string kind)
    {
        await using var under = await StoreUnderTest.OpenAsync(kind, postgres);
        var store = (IAccountStore)under.Store;
        var parent = (await store.CreateAccountAsync("parent@example.org", "h"))!.Value;
        // Thirty hours past expiry is beyond the one-day limit and two hours is within it, so
        // adding the next token must leave only the second of these.
        await store.AddAccountTokenAsync(Token("old", parent, expiresInHours: -30));
        await store.AddAccountTokenAsync(Token("recent", parent, expiresInHours: -2));

        await store.AddAccountTokenAsync(Token("new", parent));

        Assert.Null(await store.FindAccountTokenAsync("old"));
        Assert.NotNull(await store.FindAccountTokenAsync("recent"));
    }
}
