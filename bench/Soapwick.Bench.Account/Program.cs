/*
 * Starts the backend inside this process on a temporary data folder and times requests sent to it
 * one after another. A signup comes first, since it creates the account the later sign-ins use and
 * yields the first refresh token. Time then gives the mean cost of a sign-in, a refresh and a
 * plain GET, and a last loop groups the times of wrong passwords by address kind and status code.
 * The round count is the second argument; the first is not looked at.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Web;
using Microsoft.Extensions.Logging.Abstractions;
using Soapwick.Backend.Account;
using Soapwick.Backend.Hosting;

// What a parent's sign-in costs the account service: the form post (a slow password hash on purpose) with its code
// exchange, and a token refresh, side by side with plain round trips to the same service (the geo answer) in the
// same run. Reported, never asserted:
//   dotnet run -c Release --project bench/Soapwick.Bench.Account [-- rounds 20]
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;

var root = Directory.CreateTempSubdirectory("soapwick-bench-account").FullName;
Directory.CreateDirectory(Path.Combine(root, "data", "account"));
// Must exist before the server starts: "bench" is the client_id the forms send, KR the country the
// geo request asks for.
File.WriteAllText(Path.Combine(root, "data", "account", "config.json"), """{"clients": ["bench"], "countries": ["KR"]}""");
await using var server = await BackendServer.StartAsync(new BackendOptions
{
    Port = 0,
    DataFolder = Path.Combine(root, "data"),
    FilesFolder = Path.Combine(root, "data"),
    DatabasePath = Path.Combine(root, "backend.db"),
}, logTo: NullLoggerProvider.Instance);
// Redirects are not followed, because SignInAsync reads the code from the Location header.
using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(server.BaseUrl) };
const string Redirect = "http://127.0.0.1:9/callback";

// Serves signup and sign-in alike. Only the verifier's challenge goes out here; SignInAsync sends
// the verifier itself with the code exchange.
Dictionary<string, string> Form(string verifier, string password) => new()
{
    ["client_id"] = "bench",
    ["redirect_uri"] = Redirect,
    ["state"] = "s",
    ["code_challenge"] = Secrets.Challenge(verifier),
    ["code_challenge_method"] = "S256",
    ["email"] = "bench@example.org",
    ["password"] = password,
    ["confirm"] = password,
};

async Task<JsonObject> SignInAsync(string path)
{
    var verifier = Secrets.NewToken();
    var answer = await http.PostAsync(path, new FormUrlEncodedContent(Form(verifier, "bench-password-1")));
    var code = HttpUtility.ParseQueryString(answer.Headers.Location!.Query)["code"]!;
    var tokens = await http.PostAsync("/account/token", new FormUrlEncodedContent(new Dictionary<string, string>
    {
        ["grant_type"] = "authorization_code",
        ["code"] = code,
        ["code_verifier"] = verifier,
        ["redirect_uri"] = Redirect,
        ["client_id"] = "bench",
    }));
    return JsonNode.Parse(await tokens.Content.ReadAsStringAsync())!.AsObject();
}

var refresh = (string)(await SignInAsync("/account/signup"))["refresh_token"]!;
await SignInAsync("/account/signin"); // warm-up

// Runs the steps strictly in turn and returns their mean: 20 rounds in 3000 ms give 150 ms.
// GetResult rethrows a step's exception, which ends the run.
double Time(Func<Task> step)
{
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < rounds; i++) step().GetAwaiter().GetResult();
    return watch.Elapsed.TotalMilliseconds / rounds;
}

double signIn = Time(() => SignInAsync("/account/signin"));
// The captured refresh is replaced from each answer, so a round sends the token the round before
// it received.
double refreshMs = Time(async () =>
{
    var answer = await http.PostAsync("/account/token", new FormUrlEncodedContent(new Dictionary<string, string>
    {
        ["grant_type"] = "refresh_token",
        ["refresh_token"] = refresh,
        ["client_id"] = "bench",
    }));
    refresh = (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["refresh_token"]!;
});
double roundTrip = Time(async () => (await http.GetAsync("/account/geo?country=KR")).EnsureSuccessStatusCode());

// Wrong passwords at addresses with and without an account, alternately, five each (the third starts the slow-down,
// so the last two are answered 429): the answers and their times should not tell the two apart.
var wrong = new Dictionary<string, List<double>>();
for (int i = 0; i < rounds; i++)
{
    var known = $"known-{i}@example.org";
    var form = Form(Secrets.NewToken(), "bench-password-1");
    form["email"] = known;
    await http.PostAsync("/account/signup", new FormUrlEncodedContent(form));
    for (int attempt = 0; attempt < 5; attempt++)
        foreach (var (kind, email) in new[] { ("known", known), ("unknown", $"unknown-{i}@example.org") })
        {
            var f = Form(Secrets.NewToken(), "wrong-password-" + attempt);
            f["email"] = email;
            var watch = Stopwatch.StartNew();
            var answer = await http.PostAsync("/account/signin", new FormUrlEncodedContent(f));
            await answer.Content.ReadAsStringAsync();
            // With the status in the key, the quick 429 answers do not mix with the times of the
            // other refusals.
            var key = $"{kind} {(int)answer.StatusCode}";
            if (!wrong.TryGetValue(key, out var times)) wrong[key] = times = new();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
}

Console.WriteLine($"rounds {rounds}");
Console.WriteLine($"sign-in (form post + code exchange): {signIn:F1} ms  ({signIn / roundTrip:F0}x a plain round trip)");
Console.WriteLine($"refresh (rotation):                  {refreshMs:F1} ms  ({refreshMs / roundTrip:F1}x)");
Console.WriteLine($"plain round trip (geo):              {roundTrip:F2} ms");
foreach (var (key, times) in wrong.OrderBy(kv => kv.Key, StringComparer.Ordinal))
{
    // Sorting puts the minimum first and the maximum last; of 60 times the median is the one at
    // index 30, the upper of the middle two.
    times.Sort();
    Console.WriteLine($"wrong password, {key,-12} n={times.Count,3}  median {times[times.Count / 2],6:F1} ms  min {times[0],6:F1}  max {times[^1],6:F1}");
}
// The server is disposed only when the program ends, after this line, so a file still held open
// may leave the folder behind without failing the run.
try { Directory.Delete(root, true); } catch (IOException) { }
