using System.Diagnostics;
using System.Text.Json.Nodes;
using Soapwick.TestSupport;

namespace Soapwick.Window.Tests;

/// <summary>
/// The program on the app's content against the maker's services of its own: the consent dialog of a Korean device,
/// the device's topics on the messaging service, an operator's message reaching the running program, and a dynamic
/// link handed over by a second start bringing it back to the main menu.
/// </summary>
public sealed class MessagingProgramTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("soapwick-messaging-e2e").FullName;
    ServicesUnderTest? services;

    static string Built(string project, string dll) => ServicesUnderTest.Built(project, dll);

    Dictionary<string, string> Environment => new() { ["XDG_RUNTIME_DIR"] = Path.Combine(root, "run"), ["DBUS_SESSION_BUS_ADDRESS"] = "" };

    (int Code, string Output) Run(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, output.Result + errors.Result);
    }

    public void Dispose()
    {
        services?.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Consent_topics_an_operator_message_and_a_handed_over_dynamic_link_reach_the_running_program()
    {
        Directory.CreateDirectory(Path.Combine(root, "run"));
        services = new ServicesUnderTest(root, "/messaging/status");
        var content = services.Content(root);
        string backendUrl = services.Url, db = services.Db;
        using var program = ProgramUnderTest.OnContent(null, content, "MainScene", Environment,
            "--headless", "--lang", "ko", "--country", "KR", "--messaging-url", backendUrl);

        // The consent dialog of a Korean device, answered; its toast.
        var dialog = Poll.Until(() => program.Get("dialogs")["dialogs"]!.AsArray().Select(d => d!.AsObject()).FirstOrDefault(d => (string?)d["title"] == "마케팅 정보 수신 동의"),
            TimeSpan.FromSeconds(30), "the consent dialog", () => program.Output, TimeSpan.FromMilliseconds(100));
        Assert.True(program.Post($"dialogs/{(int)dialog!["id"]!}/press", """{"button": "동의함"}""").IsSuccessStatusCode);
        Assert.Contains(program.Get("dialogs")["toasts"]!.AsArray(), t => ((string)t!["text"]!).Contains("의 광고성 정보 알림 수신을 동의하셨습니다."));

        // The device's topics, as the services list them.
        Assert.True(program.WaitForLog("Subscribe topic : ql_appid_kr.co.quillon.soapwick", 0, 30), program.Output);
        using var http = ServicesUnderTest.OperatorClient();
        var tokens = JsonNode.Parse(await http.GetStringAsync(backendUrl + "/collected/topics"))!["tokens"]!.AsArray();
        var topics = Assert.Single(tokens)!["topics"]!.AsArray().Select(t => (string)t!).ToList();
        Assert.Contains("ql_lang_ko", topics);
        Assert.Contains("ql_country_KR", topics);
        Assert.True(program.WaitForLog("Complete : 200", 0, 30), program.Output);
        Assert.Contains("\"has_token\":true", await http.GetStringAsync(backendUrl + "/collected/devices"));

        // The operator's message to the country topic: logged and shown as a notification (a log line without a bus).
        long since = program.LogNext();
        var send = Run(Built("Soapwick.Backend", "soapwick-backend.dll"), "send", "--db", db, "--topic", "ql_country_KR", "--title", "새 소식", "--body", "거품 노래");
        Assert.True(send.Code == 0, send.Output);
        Assert.True(program.WaitForLog("Received a new message from: /topics/ql_country_KR", since, 30), program.Output);
        Assert.True(program.WaitForLog("[Notification] 새 소식: 거품 노래", since, 10), program.Output);

        // A dynamic link opened while the child plays: the second start hands it over and exits; the menu comes back.
        var made = Run(Built("Soapwick.Backend", "soapwick-backend.dll"), "dynamic-link", "--db", db, "--urls", backendUrl, "--link", "quillon-30://open?action=video&index=2");
        Assert.True(made.Code == 0, made.Output);
        var link = made.Output.Split(' ')[0];
        program.TapCentre("MainScroll/Content/GameBath");
        program.WaitForScene("GameScene");
        since = program.LogNext();
        var second = Run(Built("Soapwick.Desktop", "soapwick.dll"), "--content", content, "--data-dir", program.DataDir, "--headless", "--link", link);
        Assert.True(second.Code == 0, second.Output);
        Assert.Contains("The running program took the link.", second.Output);
        Assert.True(program.WaitForLog("Dynamic link : quillon-30://open?action=video&index=2", since, 30), program.Output);
        program.WaitForScene("MainScene");

        var listing = Run(Built("Soapwick.Desktop", "soapwick.dll"), "notifications", "--data-dir", program.DataDir);
        Assert.Equal(5, listing.Output.Split('\n').Count(l => l.Contains("09:00:00  pending  [default_channel]")));
    }
}
