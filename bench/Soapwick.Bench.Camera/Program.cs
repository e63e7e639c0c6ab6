using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Soapwick.Engine;
using Soapwick.Engine.Raylib;
using Soapwick.Engine.Skia;
using Soapwick.Platform;
using RL = Raylib_cs.Raylib;

// The camera preview in a window, reported and never asserted. The 1280x720 test camera (ffmpeg's test source at
// 30 fps) plays into a camera texture; every window frame steps the engine and uploads a new camera frame to the GPU
// as the window renderer does. Reported against the camera's own rate: frames shown per second, the main thread's
// upload time per frame, and the frame times while a photo is taken as the camera scene takes it (the screen read
// back at the end of a frame, encoded to RGB PNG and written on workers).
// Usage (needs DISPLAY, e.g. under Xvfb): Soapwick.Bench.Camera [--seconds 12]; BENCH_FULL_READ=1 reads the photo as
// the whole screen cut up (the reference) instead of the window host's rectangle read.
var argsList = args.ToList();
double seconds = argsList.IndexOf("--seconds") is int si and >= 0 && si + 1 < argsList.Count ? double.Parse(argsList[si + 1], CultureInfo.InvariantCulture) : 12;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("camera preview: skipped (no DISPLAY)");
    return;
}

var data = Path.Combine(Path.GetTempPath(), "soapwick-bench-camera-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(Path.Combine(data, "content"));
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.InitWindow(1560, 720, "camera bench");
RL.SetTargetFPS(60);
var runtime = new EngineRuntime(new EngineOptions
{
    ContentDirectory = Path.Combine(data, "content"), DataDirectory = data, QuietConsole = true,
    Host = new HostFacilities { ImageCodec = new SkiaImageCodec() },
});
runtime.Module<CameraSystem>().Provider = new DesktopCameras(withTestCamera: true);
var camera = new CameraTexture(DesktopCameras.TestCameraName);
camera.Play();

Raylib_cs.Texture2D? gpu = null;
int version = -1;
long uploads = 0;
var uploadMs = new List<double>();
var frameMs = new List<double>();
var savingFrameMs = new List<double>();
var wall = Stopwatch.StartNew();
var frameWatch = Stopwatch.StartNew();
double firstFrameAt = -1, saveAt = seconds * 0.6;
long uploadsAtFirst = 0;
Task? saving = null;
bool saveRequested = false;
string pictures = Path.Combine(data, "Pictures");
long savedBytes = 0;
double readBackMs = 0;

while (!RL.WindowShouldClose() && wall.Elapsed.TotalSeconds < seconds + 5)
{
    double delta = frameWatch.Elapsed.TotalSeconds;
    frameWatch.Restart();
    if (firstFrameAt >= 0)
    {
        frameMs.Add(delta * 1000);
        if (saving is { IsCompleted: false } || saveRequested) savingFrameMs.Add(delta * 1000);
    }
    runtime.Step(delta);
    var tex = camera.Texture;
    if (tex != null && tex.Version != version)
    {
        version = tex.Version;
        var upload = Stopwatch.StartNew();
        var pixels = tex.GetPixels();
        if (gpu == null)
        {
            var image = RL.GenImageColor(tex.Width, tex.Height, Raylib_cs.Color.Black);
            gpu = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
        }
        unsafe { fixed (byte* p = pixels) RL.UpdateTexture(gpu.Value, p); }
        uploadMs.Add(upload.Elapsed.TotalMilliseconds);
        uploads++;
        if (firstFrameAt < 0) { firstFrameAt = wall.Elapsed.TotalSeconds; uploadsAtFirst = uploads; }
    }
    RL.BeginDrawing();
    RL.ClearBackground(Raylib_cs.Color.SkyBlue);
    if (gpu is { } g) RL.DrawTexturePro(g, new Rectangle(0, 0, g.Width, g.Height), new Rectangle(-140, 0, 1840, 720 * 1.0f), default, 0, Raylib_cs.Color.White);
    if (saveRequested)
    {
        // As the window host does: the drawn frame read back before it is shown, then the mask's rectangle cut out.
        saveRequested = false;
        var readWatch = Stopwatch.StartNew();
        Rlgl.DrawRenderBatchActive();
        int cw = 693, ch = 720;
        byte[] rgba;
        if (Environment.GetEnvironmentVariable("BENCH_FULL_READ") == "1")
        {
            var image = RL.LoadImageFromScreen();
            int w = image.Width, h = image.Height;
            var screen = new byte[w * h * 4];
            unsafe { Marshal.Copy((IntPtr)image.Data, screen, 0, screen.Length); }
            RL.UnloadImage(image);
            rgba = SoftwarePainter.Crop(screen, w, h, new Rect(433, 0, 693, 720), out cw, out ch);
        }
        else (cw, ch, rgba) = FrameReadBack.Read(new Rect(433, 0, 693, 720), RL.GetRenderWidth(), RL.GetRenderHeight())!.Value;
        var photo = new Soapwick.Engine.Texture2D(cw, ch, TextureFormat.RGB24);
        photo.SetPixels(rgba, cw, ch);
        readBackMs = readWatch.Elapsed.TotalMilliseconds;
        saving = Task.Run(() =>
        {
            var png = photo.EncodeToPng();
            savedBytes = png.Length;
            GallerySaver.Write(pictures, "Soapwick", "photoFrame_bench_{0}.png", png);
        });
    }
    RL.EndDrawing();
    if (saving == null && !saveRequested && firstFrameAt >= 0 && wall.Elapsed.TotalSeconds - firstFrameAt >= saveAt) saveRequested = true;
    if (firstFrameAt >= 0 && wall.Elapsed.TotalSeconds - firstFrameAt >= seconds && saving is { IsCompleted: true }) break;
}
double previewSeconds = wall.Elapsed.TotalSeconds - firstFrameAt;
long shown = uploads - uploadsAtFirst + 1;
double cameraFps = DesktopCameras.TestFrameRate;
double shownFps = shown / previewSeconds;
double Median(List<double> v) => v.Count == 0 ? 0 : v.Order().ElementAt(v.Count / 2);
double P(List<double> v, double q) => v.Count == 0 ? 0 : v.Order().ElementAt(Math.Min(v.Count - 1, (int)(v.Count * q)));
Console.WriteLine($"camera: {DesktopCameras.TestWidth}x{DesktopCameras.TestHeight} test source at {cameraFps} fps; preview {previewSeconds:F1} s in a 1560x720 window at 60 fps");
Console.WriteLine($"frames shown: {shown} = {shownFps:F1} per second = {shownFps / cameraFps:F3}x the camera's rate (goal: at least 0.95x)");
Console.WriteLine($"upload on the main thread: median {Median(uploadMs):F2} ms, 95th percentile {P(uploadMs, 0.95):F2} ms, max {uploadMs.DefaultIfEmpty(0).Max():F2} ms per frame (goal: at most 1 ms)");
Console.WriteLine($"window frames: {frameMs.Count}, median {Median(frameMs):F1} ms, max {frameMs.DefaultIfEmpty(0).Max():F1} ms");
Console.WriteLine($"while the photo was saved ({savedBytes / 1024} KiB PNG, {savingFrameMs.Count} frames): longest frame {savingFrameMs.DefaultIfEmpty(0).Max():F1} ms = " +
    $"{savingFrameMs.DefaultIfEmpty(0).Max() / Median(frameMs):F2}x the median (goal: at most 2x); the read-back itself took {readBackMs:F1} ms; " +
    $"frame times then: {string.Join(", ", savingFrameMs.Select(f => f.ToString("F1", CultureInfo.InvariantCulture)))} ms");
camera.Stop();
if (gpu is { } t) RL.UnloadTexture(t);
RL.CloseWindow();
runtime.Shutdown();
Directory.Delete(data, true);

