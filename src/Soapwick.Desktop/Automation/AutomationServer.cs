using System.Globalization;
using System.Text.Json.Nodes;
using Soapwick.Engine;

namespace Soapwick.Desktop.Automation;

/// <summary>
/// The JSON interface end-to-end tests drive the program through, on 127.0.0.1 only. A small server of the base
/// library does the HTTP (the program needs no web framework for seven routes); every request's engine work is
/// handed to the frame loop.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    readonly LoopbackHttpServer server;
    readonly MainThreadQueue queue;

    AutomationServer(LoopbackHttpServer server, MainThreadQueue queue) => (this.server, this.queue) = (server, queue);

    /// <param name="frameSeconds">The length of one frame of app time: the headless host's fixed step, or the window's
    /// target frame time, so a drag of s seconds lasts s seconds of app time.</param>
    /// <param name="deviceCounts">What the window holds on the devices (GPU textures, texts, sounds); null headless or
    /// before the window is open.</param>
    public static AutomationServer Start(int port, EngineRuntime runtime, ScriptedInput input, MainThreadQueue queue, Func<double> frameSeconds,
        Func<Soapwick.Engine.Raylib.DeviceCounts?>? deviceCounts = null)
    {
        var routes = new Routes(runtime, input, queue, frameSeconds, deviceCounts);
        var server = LoopbackHttpServer.Start(port, routes.Answer);
        // Port 0 lets the system choose one nobody holds; this line names the one it chose.
        Log.Info($"Automation interface on http://127.0.0.1:{server.Port}/");
        return new AutomationServer(server, queue) { Port = server.Port };
    }

    /// <summary>The port it listens on (the one asked for, or the one the system chose for port 0).</summary>
    public int Port { get; private init; }

    /// <summary>Stops at once: requests waiting for frames are answered "quitting", the rest are dropped.</summary>
    public void Dispose()
    {
        // The server's stop comes first, so work the closed queue cancels is known to be cancelled by quitting.
        server.Dispose();
        queue.Close();
    }

    /// <summary>The interface's routes; each one's engine work runs on the frame loop through the queue.</summary>
    sealed class Routes(EngineRuntime runtime, ScriptedInput input, MainThreadQueue queue, Func<double> frameSeconds,
        Func<Soapwick.Engine.Raylib.DeviceCounts?>? deviceCounts)
    {
        public async Task<HttpAnswer> Answer(HttpAsk ask, CancellationToken token)
        {
            var parts = ask.Path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            return (ask.Method, parts) switch
            {
                ("GET", ["scene"]) => Json((await queue.Invoke(() => SceneReport.Take(runtime, ask.Query.GetValueOrDefault("texts") == "1"))).ToJson()),
                ("POST", ["input"]) => await Input(ask.Body, token),
                ("GET", ["dialogs"]) => Json(await queue.Invoke(Dialogs)),
                ("POST", ["dialogs", var id, "press"]) when int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
                    => await Press(n, ask.Body),
                ("GET", ["log"]) => await LogLines(ask.Query),
                ("GET", ["memory"]) => await Memory(),
                ("GET", ["screenshot"]) => await Screenshot(token),
                (_, ["scene"] or ["input"] or ["dialogs"] or ["log"] or ["memory"] or ["screenshot"]) => new HttpAnswer(405, "text/plain", []),
                _ => new HttpAnswer(404, "text/plain", []),
            };
        }

        async Task<HttpAnswer> Input(byte[] body, CancellationToken token)
        {
            if (!TryParse(body, out var json, out var bad)) return bad!;
            var error = await queue.Invoke(() => InputCommands.Queue(json, input, runtime.Screen.Height, frameSeconds()));
            if (error != null) return Error(400, error);
            // Answer once the queued frames have been played.
            while (input.Pending > 0) await Task.Delay(5, token);
            return Json(new JsonObject { ["ok"] = true, ["frame"] = await queue.Invoke(() => runtime.Clock.FrameCount) });
        }

        static JsonObject Dialogs() => new()
        {
            ["dialogs"] = new JsonArray(NativeDialogs.Open.Select(d => (JsonNode)new JsonObject
            {
                ["id"] = d.Id, ["title"] = d.Title, ["message"] = d.Message,
                ["buttons"] = new JsonArray(d.Buttons.Select(b => (JsonNode)JsonValue.Create(b)!).ToArray()),
            }).ToArray()),
            ["toasts"] = new JsonArray(NativeDialogs.RecentToasts.Select(t => (JsonNode)new JsonObject { ["text"] = t.Text, ["long"] = t.Long }).ToArray()),
        };

        async Task<HttpAnswer> Press(int id, byte[] body)
        {
            if (!TryParse(body, out var json, out var bad)) return bad!;
            var label = json is JsonObject o && o["button"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
            if (label == null) return Error(400, "expected {\"button\": label}");
            bool pressed = await queue.Invoke(() => NativeDialogs.Press(id, label));
            return pressed ? Json(new JsonObject { ["ok"] = true }) : Error(404, $"no open dialog {id} with a button \"{label}\"");
        }

        async Task<HttpAnswer> LogLines(IReadOnlyDictionary<string, string> query)
        {
            long since = 0;
            if (query.TryGetValue("since", out var given) && !long.TryParse(given, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out since))
                return Error(400, "since must be a line number");
            return Json(await queue.Invoke(() =>
            {
                var lines = Log.Since(since);
                return new JsonObject
                {
                    ["lines"] = new JsonArray(lines.Select(l => (JsonNode)JsonValue.Create(l.Text)!).ToArray()),
                    ["next"] = lines.Count > 0 ? lines[^1].Number + 1 : Math.Max(since, Log.NextLineNumber),
                };
            }));
        }

        // Where the memory is: the resident set, the collector's heap, and the copies held on the devices.
        async Task<HttpAnswer> Memory()
        {
            var (frame, cached, devices) = await queue.Invoke(() =>
                (runtime.Clock.FrameCount, runtime.Resources.CachedCount, deviceCounts?.Invoke()));
            var gc = GC.GetGCMemoryInfo();
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return Json(new JsonObject
            {
                ["resident"] = self.WorkingSet64,
                ["managed_heap"] = gc.HeapSizeBytes,
                ["managed_committed"] = gc.TotalCommittedBytes,
                ["managed_fragmented"] = gc.FragmentedBytes,
                ["managed_allocated"] = GC.GetTotalAllocatedBytes(),
                // After the last collection: generations 0, 1, 2, the large and the pinned object heaps.
                ["generations"] = new JsonArray(Enumerable.Range(0, gc.GenerationInfo.Length)
                    .Select(i => (JsonNode)JsonValue.Create(gc.GenerationInfo[i].SizeAfterBytes)).ToArray()),
                ["collections"] = GC.CollectionCount(0),
                ["full_collections"] = GC.CollectionCount(2),
                ["frame"] = frame,
                ["cached_assets"] = cached,
                ["gpu_textures"] = devices?.Textures,
                ["text_textures"] = devices?.Texts,
                ["sounds"] = devices?.Sounds,
                ["gpu_texture_names"] = devices is { } d ? new JsonArray(d.TextureNames.Select(n => (JsonNode)JsonValue.Create(n)).ToArray()) : null,
                ["sound_names"] = devices is { } e ? new JsonArray(e.SoundNames.Select(n => (JsonNode)JsonValue.Create(n)).ToArray()) : null,
            });
        }

        async Task<HttpAnswer> Screenshot(CancellationToken token)
        {
            // Encoding a full window takes tens of milliseconds: never on the frame loop.
            var png = await ScreenshotQueue.Take(async () =>
            {
                var op = await queue.Invoke(ScreenCapture.ReadScreen);
                for (int i = 0; i < 1000 && !op.IsDone; i++) await Task.Delay(5, token);
                return op.Texture;
            });
            return png != null ? new HttpAnswer(200, "image/png", png) : Error(503, "the frame could not be read");
        }

        static bool TryParse(byte[] body, out JsonNode? json, out HttpAnswer? bad)
        {
            (json, bad) = (null, null);
            try { json = JsonNode.Parse(body); }
            catch (System.Text.Json.JsonException ex) { bad = Error(400, "bad JSON: " + ex.Message); }
            return bad == null;
        }

        static HttpAnswer Json(JsonNode node) => HttpAnswer.Text(200, "application/json", node.ToJsonString());

        static HttpAnswer Error(int status, string message) =>
            HttpAnswer.Text(status, "application/json", new JsonObject { ["error"] = message }.ToJsonString());
    }
}
