using Soapwick.Engine.Skia;
namespace Soapwick.Window.Tests;

/// <summary>The same program without a window: layout is still computed, so rectangles and taps work. The tests that
/// run it as started by default share one start; those that need their own screen, content or exit start their own.</summary>
public class HeadlessProgramTests(HeadlessProgramTests.Session session) : IClassFixture<HeadlessProgramTests.Session>
{
    /// <summary>One headless program on the demo content, started when the first test needs it.</summary>
    public sealed class Session : IDisposable
    {
        ProgramUnderTest? program;
        public ProgramUnderTest Program => program ??= new ProgramUnderTest(display: null, "--headless");
        public void Dispose() => program?.Dispose();
    }

    [Fact]
    public void Headless_rectangles_match_the_layout_and_taps_reach_the_controls()
    {
        var program = session.Program;
        var r = program.RectOf("Canvas/DemoButton");
        Assert.Equal(new[] { 140f, 154, 240, 72 }, r);
        long since = program.LogNext();
        program.Post("input", $"{{\"tap\":[{r[0] + r[2] / 2},{r[1] + r[3] / 2}]}}");
        Assert.True(program.WaitForLog("Demo: DemoButton clicked", since), program.Output);

        var d = program.RectOf("Canvas/Dropdown");
        program.Post("input", $"{{\"tap\":[{d[0] + d[2] / 2},{d[1] + d[3] / 2}]}}");
        var item = program.RectOf("Canvas/Dropdown List/Viewport/Content/Item 2: 日本語");
        program.Post("input", $"{{\"tap\":[{item[0] + item[2] / 2},{item[1] + item[3] / 2}]}}");
        Assert.True(program.WaitForLog("Demo: dropdown 2 日本語", since));
        Assert.Equal("日本語", (string?)program.Object("Canvas/Dropdown/Label")["text"]);

        var png = program.Screenshot();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        // Painted in software, yet with its pictures and texts: the label's letters and the photo's pixels show as
        // many shades, not as one flat box each.
        var (w, _, rgba) = new Soapwick.Engine.Skia.SkiaImageCodec().Decode(png);
        int Shades(float[] rect)
        {
            var seen = new HashSet<int>();
            for (int y = (int)rect[1]; y < (int)(rect[1] + rect[3]); y++)
                for (int x = (int)rect[0]; x < (int)(rect[0] + rect[2]); x++)
                {
                    int i = (y * w + x) * 4;
                    seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                }
            return seen.Count;
        }
        Assert.True(Shades(program.RectOf("Canvas/DemoButton/Label")) > 8, "the button's label is not painted as text");
        Assert.True(Shades(program.RectOf("Canvas/Photo")) >= 2, "the photo (a checker board) is not painted as a picture");
    }

    [Fact]
    public void The_interface_speaks_plain_http_1_1_and_refuses_what_it_does_not_serve()
    {
        using var program = new ProgramUnderTest(display: null, "--headless");
        using var client = new System.Net.Sockets.TcpClient("127.0.0.1", program.Port);
        var stream = client.GetStream();
        var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        (int Status, string Body) Ask(string request)
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(request));
            var status = int.Parse(reader.ReadLine()!.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            int length = 0;
            for (string? line; !string.IsNullOrEmpty(line = reader.ReadLine());)
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    length = int.Parse(line[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var body = new char[length];
            for (int read = 0; read < length;) read += reader.Read(body, read, length - read);
            return (status, new string(body));
        }

        // One connection carries request after request, and a body split from its head still arrives whole.
        var cases = new (string Request, int Status, string Contains)[]
        {
            ("GET /scene HTTP/1.1\r\nHost: x\r\n\r\n", 200, "\"objects\""),
            ("GET /log?since=0 HTTP/1.1\r\nHost: x\r\n\r\n", 200, "\"next\""),
            ("POST /input HTTP/1.1\r\nHost: x\r\nContent-Length: 14\r\n\r\n{\"key\":\"back\"}", 200, "\"ok\":true"),
            ("GET /log?since=many HTTP/1.1\r\nHost: x\r\n\r\n", 400, "since"),
            ("POST /scene HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n", 405, ""),
            ("GET /nothing HTTP/1.1\r\nHost: x\r\n\r\n", 404, ""),
            ("POST /dialogs/x/press HTTP/1.1\r\nHost: x\r\nContent-Length: 2\r\n\r\n{}", 404, ""),
        };
        foreach (var (request, status, contains) in cases)
        {
            var answer = Ask(request);
            Assert.True(answer.Status == status && answer.Body.Contains(contains, StringComparison.Ordinal), $"{request.Split("\r\n")[0]}: {answer}");
        }
        // A chunked body is refused with a reason and the connection closed, not read as the next request.
        Assert.Equal(411, Ask("POST /input HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n").Status);
        Assert.Null(reader.ReadLine());

        using var second = new System.Net.Sockets.TcpClient("127.0.0.1", program.Port);
        second.GetStream().Write(System.Text.Encoding.ASCII.GetBytes("GET /scene HTTP/1.1\r\nX: " + new string('a', 20000) + "\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 431", new StreamReader(second.GetStream()).ReadLine());
    }

    [Fact]
    public void Screen_size_and_a_simulated_cutout_reach_the_layout()
    {
        using var program = new ProgramUnderTest(display: null, "--headless", "--screen", "1000x500", "--cutout", "60");
        // Window pixels from the top-left: the corner marker sits at the bottom-left of the safe area, its 24 canvas
        // units scaled by 500/720 (the demo's canvas matches height).
        var corner = program.RectOf("Canvas/SafeArea/SafeCorner");
        float side = 24 * 500 / 720f;
        Assert.Equal(60, corner[0]);
        Assert.InRange(corner[1], 500 - side - 0.1f, 500 - side + 0.1f);
        Assert.InRange(corner[2], side - 0.1f, side + 0.1f);
        Assert.Equal(new[] { 0f, 0, 1000, 500 }, program.RectOf("Canvas"));
    }

    [Fact]
    public void A_back_key_and_a_drag_arrive_as_input()
    {
        var program = session.Program;
        long since = program.LogNext();
        var t = program.RectOf("Canvas/Trigger");
        float cx = t[0] + t[2] / 2, cy = t[1] + t[3] / 2;
        program.Post("input", $"{{\"drag\":[[{cx},{cy}],[{cx - 100},{cy + 50}]],\"seconds\":0.3}}");
        Assert.True(program.WaitForLog("Demo: trigger BeginDrag", since));
        Assert.True(program.WaitForLog("Demo: trigger EndDrag", since));
        Assert.Equal(System.Net.HttpStatusCode.OK, program.Post("input", "{\"key\":\"back\"}").StatusCode);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_gives_one_line_naming_it_and_a_clean_exit()
    {
        var parent = Directory.CreateTempSubdirectory("soapwick-unwritable").FullName;
        try
        {
            // A plain file where a folder of the path belongs: nothing can be made under it, even for root.
            File.WriteAllText(Path.Combine(parent, "taken"), "");
            var dataDir = Path.Combine(parent, "taken", "data");
            var (code, output) = ProgramUnderTest.RunToExit("--data-dir", dataDir);
            Assert.Equal(3, code);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(dataDir, line);
            Assert.DoesNotContain("Exception", line);
        }
        finally { Directory.Delete(parent, recursive: true); }
    }

    [Fact]
    public void Malformed_input_is_refused_with_400_and_the_program_goes_on()
    {
        var program = session.Program;
        string[] bad =
        [
            "{\"tap\":[null,1]}", "{\"tap\":[\"1\",2]}", "{\"tap\":[1e308,2]}", "{\"tap\":{}}", "{\"key\":\"999\"}", "{\"key\":7}",
            "{\"key\":\"None\"}", "{\"drag\":[[1,2],[null,3]]}", "{\"drag\":[[1,2]],\"seconds\":-1}", "{\"drag\":[[1,2]],\"seconds\":\"x\"}",
            "{\"touches\":[{\"finger\":-1,\"phase\":\"began\",\"pos\":[1,2]}]}", "{\"touches\":[{\"finger\":0,\"phase\":\"began\",\"pos\":[null,2]}]}",
            "{\"touches\":[null]}",
        ];
        foreach (var body in bad)
            Assert.True(program.Post("input", body).StatusCode == System.Net.HttpStatusCode.BadRequest, body);
        Assert.Equal(System.Net.HttpStatusCode.OK, program.Post("input", "{\"key\":\"back\"}").StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, program.Post("input", "{\"tap\":[10.5,20]}").StatusCode);
    }

    [Fact]
    public async Task Quitting_with_the_back_key_ends_the_program_at_once_even_with_the_automation_interface_on()
    {
        using var program = ProgramUnderTest.App(display: null, "MainScene", extra: "--headless");
        program.WaitForScene("MainScene");
        // Into an activity and back, so the back key is handled as after a start from the intro.
        program.TapCentre("MainScroll/Content/GameHandwash");
        program.WaitForScene("GameScene");
        program.Post("input", "{\"key\":\"back\"}");
        program.WaitForScene("MainScene");
        Assert.True(program.Post("input", "{\"key\":\"back\"}").IsSuccessStatusCode);
        Assert.Contains(program.Get("dialogs")["toasts"]!.AsArray(), t => !string.IsNullOrEmpty((string?)t!["text"]));

        // The request carrying the second back key is answered or dropped, never waited for by the quitting
        // program (it used to hold the exit for the server's 30 s grace).
        var second = program.Http.PostAsync("input", new StringContent("{\"key\":\"back\"}"));
        Assert.True(program.WaitForExit(10), "the program was still running 10 s after the second back key:\n" + program.Output);
        Assert.Equal(0, program.ExitCode);
        await Task.WhenAny(second, Task.Delay(5000));
        Assert.True(second.IsCompleted, "the request that carried the second back key was never answered");
    }
}
