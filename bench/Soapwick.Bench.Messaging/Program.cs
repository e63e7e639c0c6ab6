/*
 * Starts a backend in this process on a temporary folder, subscribes the devices to one topic and
 * times two kinds of load in alternating rounds. FanOut opens one long poll per device, sends one
 * message and waits until all polls have answered; RoundTrips sends as many status requests at
 * once. Both use the same HttpClient. The tokens must be filled before the first FanOut, and each
 * FanOut moves the cursors on for the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Soapwick.Backend.Hosting;

// How long one topic message takes to reach every device waiting on it by long poll, side by side with the same
// number of plain round trips to the same service (the status answer), in the same run. Reported, never asserted:
//   dotnet run -c Release --project bench/Soapwick.Bench.Messaging [-- devices 200 rounds 10]
int devices = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
// Arguments are read by position and the words before the numbers are not checked: with only
// "devices 500" the array has two items, so rounds stays 10.
int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10;

var root = Directory.CreateTempSubdirectory("soapwick-bench-messaging").FullName;
Directory.CreateDirectory(Path.Combine(root, "data"));
await using var server = await BackendServer.StartAsync(new BackendOptions
{
    Port = 0, DataFolder = Path.Combine(root, "data"), FilesFolder = Path.Combine(root, "files"), DatabasePath = Path.Combine(root, "backend.db"),
}, logTo: NullLoggerProvider.Instance);
// A waiting poll holds its connection, so a cap below devices would queue polls; the 120 s timeout
// outlasts the 60 s wait they ask for.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = devices + 16 })
{ BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(120) };

var tokens = new string[devices];
for (int i = 0; i < devices; i++)
{
    var answer = await http.PostAsync("/messaging/token", new StringContent("""{"app": "bench"}""", Encoding.UTF8, "application/json"));
    tokens[i] = (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["token"]!;
    using var subscribe = new HttpRequestMessage(HttpMethod.Post, "/messaging/topics/subscribe")
    { Content = new StringContent("""{"topic": "ql_country_KR"}""", Encoding.UTF8, "application/json") };
    subscribe.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
    (await http.SendAsync(subscribe)).EnsureSuccessStatusCode();
}
var cursors = new long[devices];

async Task<long> Poll(int i)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, $"/messaging/messages?after={cursors[i]}&wait=60");
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
    using var answer = await http.SendAsync(request);
    var messages = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["messages"]!.AsArray();
    // Takes the last message's id as the newest, which relies on ascending order; an empty answer
    // keeps the old cursor.
    return messages.Count > 0 ? (long)messages[^1]!["id"]! : cursors[i];
}

async Task<double> FanOut()
{
    // ToArray starts the polls here; a lazy Select would start them only in WhenAll, after the
    // message was sent.
    var polls = Enumerable.Range(0, devices).Select(Poll).ToArray();
    // Every poll is on its way; each first confirms the previous round's message, as a device does.
    await Task.Delay(300);
    var watch = Stopwatch.StartNew();
    await server.Messaging!.SendToTopicAsync("ql_country_KR", "bench", "body");
    var ids = await Task.WhenAll(polls);
    watch.Stop();
    for (int i = 0; i < devices; i++) cursors[i] = ids[i];
    return watch.Elapsed.TotalMilliseconds;
}

async Task<double> RoundTrips()
{
    var watch = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, devices).Select(async _ => (await http.GetAsync("/messaging/status")).EnsureSuccessStatusCode()));
    return watch.Elapsed.TotalMilliseconds;
}

await FanOut(); // warm-up
await RoundTrips();
var fan = new List<double>();
var plain = new List<double>();
for (int r = 0; r < rounds; r++)
{
    fan.Add(await FanOut());
    plain.Add(await RoundTrips());
}
// Sorts the caller's list in place and takes the upper middle: 10 rounds give index 5, the sixth
// smallest. An empty list throws, so rounds must be at least 1.
static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
double f = Median(fan), p = Median(plain);
Console.WriteLine($"{Environment.ProcessorCount} processors, {devices} devices on one topic, SQLite store, median of {rounds}");
Console.WriteLine($"topic message to every waiting long poll: {f:F1} ms");
Console.WriteLine($"{devices} concurrent status round trips:     {p:F1} ms");
Console.WriteLine($"ratio: {f / p:F2}x");
Directory.Delete(root, true);
