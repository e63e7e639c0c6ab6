using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Soapwick.Engine;

namespace Soapwick.Desktop.Automation;

/// <summary>
/// The JSON interface end-to-end tests drive the program through, on 127.0.0.1 only. Kestrel (ASP.NET Core's
/// server, already in the shared framework) does the HTTP; every request's engine work is handed to the frame loop.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    readonly WebApplication app;
    readonly MainThreadQueue queue;
    readonly CancellationTokenSource stopping;

    AutomationServer(WebApplication app, MainThreadQueue queue, CancellationTokenSource stopping) =>
        (this.app, this.queue, this.stopping) = (app, queue, stopping);

    /// <param name="frameSeconds">The length of one frame of app time: the headless host's fixed step, or the window's
    /// target frame time, so a drag of s seconds lasts s seconds of app time.</param>
    /// <param name="deviceCounts">What the window holds on the devices (GPU textures, texts, sounds); null headless or
    /// before the window is open.</param>
    public static AutomationServer Start(int port, EngineRuntime runtime, ScriptedInput input, MainThreadQueue queue, Func<double> frameSeconds,
        Func<Soapwick.Engine.Raylib.DeviceCounts?>? deviceCounts = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        // Quitting never waits for a request in flight (the default grace is 30 s).
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromMilliseconds(200));
        var app = builder.Build();
        var stopping = new CancellationTokenSource();
        // Work handed to a frame loop that has stopped is answered "quitting", not waited for.
        app.Use(async (context, next) =>
        {
            try { await next(context); }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested && !context.Response.HasStarted)
            {
                context.Response.StatusCode = 503;
                await context.Response.WriteAsync("{\"error\":\"the program is quitting\"}");
            }
        });

        app.MapGet("/scene", async () => Json((await queue.Invoke(() => SceneReport.Take(runtime))).ToJson()));

        app.MapPost("/input", async (HttpRequest request) =>
        {
            JsonNode? body;
            try { body = await JsonNode.ParseAsync(request.Body); }
            catch (System.Text.Json.JsonException ex) { return Error(400, "bad JSON: " + ex.Message); }
            var error = await queue.Invoke(() => InputCommands.Queue(body, input, runtime.Screen.Height, frameSeconds()));
            if (error != null) return Error(400, error);
            // Answer once the queued frames have been played.
            while (input.Pending > 0) await Task.Delay(5, stopping.Token);
            return Json(new JsonObject { ["ok"] = true, ["frame"] = await queue.Invoke(() => runtime.Clock.FrameCount) });
        });

        app.MapGet("/dialogs", async () => Json(await queue.Invoke(() => new JsonObject
        {
            ["dialogs"] = new JsonArray(NativeDialogs.Open.Select(d => (JsonNode)new JsonObject
            {
                ["id"] = d.Id, ["title"] = d.Title, ["message"] = d.Message,
                ["buttons"] = new JsonArray(d.Buttons.Select(b => (JsonNode)JsonValue.Create(b)!).ToArray()),
            }).ToArray()),
            ["toasts"] = new JsonArray(NativeDialogs.RecentToasts.Select(t => (JsonNode)new JsonObject { ["text"] = t.Text, ["long"] = t.Long }).ToArray()),
        })));

        app.MapPost("/dialogs/{id:int}/press", async (int id, HttpRequest request) =>
        {
            JsonNode? body;
            try { body = await JsonNode.ParseAsync(request.Body); }
            catch (System.Text.Json.JsonException ex) { return Error(400, "bad JSON: " + ex.Message); }
            var label = body is JsonObject o && o["button"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
            if (label == null) return Error(400, "expected {\"button\": label}");
            bool pressed = await queue.Invoke(() => NativeDialogs.Press(id, label));
            return pressed ? Json(new JsonObject { ["ok"] = true }) : Error(404, $"no open dialog {id} with a button \"{label}\"");
        });

        app.MapGet("/log", async (long? since) => Json(await queue.Invoke(() =>
        {
            var lines = Log.Since(since ?? 0);
            return new JsonObject
            {
                ["lines"] = new JsonArray(lines.Select(l => (JsonNode)JsonValue.Create(l.Text)!).ToArray()),
                ["next"] = lines.Count > 0 ? lines[^1].Number + 1 : Math.Max(since ?? 0, Log.NextLineNumber),
            };
        })));

        // Where the memory is: the resident set, the collector's heap, and the copies held on the devices.
        app.MapGet("/memory", async () =>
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
        });

        app.MapGet("/screenshot", async () =>
        {
            // Encoding a full window takes tens of milliseconds: never on the frame loop.
            var png = await ScreenshotQueue.Take(async () =>
            {
                var op = await queue.Invoke(ScreenCapture.ReadScreen);
                for (int i = 0; i < 1000 && !op.IsDone; i++) await Task.Delay(5, stopping.Token);
                return op.Texture;
            });
            return png != null ? Results.Bytes(png, "image/png") : Error(503, "the frame could not be read");
        });

        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system choose one nobody holds; this line names the one it chose.
        int bound = new Uri(app.Urls.First()).Port;
        Log.Info($"Automation interface on http://127.0.0.1:{bound}/");
        return new AutomationServer(app, queue, stopping) { Port = bound };
    }

    /// <summary>The port it listens on (the one asked for, or the one the system chose for port 0).</summary>
    public int Port { get; private init; }

    static IResult Json(JsonNode node) => Results.Text(node.ToJsonString(), "application/json");

    static IResult Error(int status, string message) =>
        Results.Text(new JsonObject { ["error"] = message }.ToJsonString(), "application/json", statusCode: status);

    /// <summary>Stops at once: requests waiting for frames are answered "quitting", the rest are dropped.</summary>
    public void Dispose()
    {
        stopping.Cancel();
        queue.Close();
        try { app.StopAsync(new CancellationTokenSource(TimeSpan.FromMilliseconds(500)).Token).Wait(TimeSpan.FromSeconds(1)); }
        catch (Exception ex) when (ex is AggregateException or OperationCanceledException) { }
        try { app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(1)); }
        catch (Exception ex) { Log.Exception(ex, "automation interface stop"); }
    }
}
