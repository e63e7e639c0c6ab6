/*
 * Supplies the limits and lifetimes that AccountService and AuthorizeRequest work by. Load starts
 * from the defaults in the property initialisers and lays four members of the JSON file over them:
 * clients, countries and the two token lifetimes; the other settings keep their initial values. A
 * missing file or member means the default, while broken JSON or a bad element stops loading with
 * InvalidDataException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Soapwick.Backend.Account;

/// <summary>
/// The account service's operator settings, from <c>account/config.json</c> in the data folder: the app builds
/// allowed to sign parents in (client ids), the countries the service is offered in, and how long issued secrets live.
/// </summary>
public sealed record AccountSettings
{
    public const string FileName = "account/config.json";

    public IReadOnlySet<string> Clients { get; init; } = new HashSet<string>(StringComparer.Ordinal) { "soapwick-30", "soapwick-30-test" };
    /// <summary>
    /// Empty until configured, and AccountService.IsAvailableIn then answers false for every
    /// country.
    /// </summary>
    public IReadOnlySet<string> Countries { get; init; } = new HashSet<string>(StringComparer.Ordinal);
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>Wrong passwords in a row that cost nothing; each further one doubles the wait before the next try.</summary>
    public int FreeWrongPasswords { get; init; } = 3;
    /// <summary>
    /// Caps the doubling in SignInAsync: with the defaults the 10th wrong password in a row waits
    /// 2^8 = 256 seconds, the 11th would wait 512 and gets 300.
    /// </summary>
    public TimeSpan LongestSignInWait { get; init; } = TimeSpan.FromMinutes(5);

    public static AccountSettings Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var defaults = new AccountSettings();
        if (!File.Exists(path)) return defaults;
        JsonObject? root;
        try { root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject; }
        catch (JsonException ex) { throw new InvalidDataException($"{FileName}: {ex.Message}", ex); }
        if (root == null) throw new InvalidDataException($"{FileName} must hold an object");
        return defaults with
        {
            Clients = Strings(root, "clients", s => s) ?? defaults.Clients,
            Countries = Strings(root, "countries", s => s.ToUpperInvariant()) ?? defaults.Countries,
            AccessTokenLifetime = Seconds(root, "access_token_seconds") ?? defaults.AccessTokenLifetime,
            RefreshTokenLifetime = Seconds(root, "refresh_token_seconds") ?? defaults.RefreshTokenLifetime,
        };
    }

    /// <summary>
    /// Null, for an absent member or one that is not an array, lets the caller keep its default. An
    /// empty array gives an empty set that replaces the default, so "clients": [] admits no client.
    /// </summary>
    static HashSet<string>? Strings(JsonObject root, string name, Func<string, string> normalise)
    {
        if (root[name] is not JsonArray array) return null;
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in array)
        {
            if (item is not JsonValue v || !v.TryGetValue(out string? s) || string.IsNullOrWhiteSpace(s))
                throw new InvalidDataException($"{FileName}: \"{name}\" must hold strings");
            set.Add(normalise(s.Trim()));
        }
        return set;
    }

    static TimeSpan? Seconds(JsonObject root, string name)
    {
        if (root[name] is not JsonValue v) return null;
        // A quoted number such as "900" is refused here instead of falling back to the default.
        if (!v.TryGetValue(out long n) || n <= 0) throw new InvalidDataException($"{FileName}: \"{name}\" must be a positive number of seconds");
        return TimeSpan.FromSeconds(n);
    }
}
