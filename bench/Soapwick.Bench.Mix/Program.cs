using System.Diagnostics;
using System.Globalization;
using Soapwick.Engine;

// The mix limiter's cost per frame of a 60 Hz window: 800 stereo sample frames at 48 kHz, a twenty-voice burst well
// over full scale (the limiter working hard) and a quiet mix (passing through). The sound device runs the limiter on
// its own thread, in blocks of its own size; here it runs on this thread in 480-frame blocks, as a device asks for
// 10 ms at a time. Reported, never asserted. Medians of rounds. Arguments: [rounds]
const int Rate = 48000, Channels = 2, FramesPerWindowFrame = Rate / 60, Block = 480;
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 31;

float[] Mix(bool loud)
{
    var x = new float[Rate * Channels * 2];
    for (int i = 0; i < x.Length / Channels; i++)
    {
        double t = i / (double)Rate, sum = 0;
        int voices = loud ? 20 : 1;
        for (int k = 0; k < voices; k++) sum += (loud ? 0.8 : 0.3) * Math.Sin(2 * Math.PI * (300 + 90 * k) * t);
        x[2 * i] = x[2 * i + 1] = (float)sum;
    }
    return x;
}

foreach (var (name, source) in new[] { ("twenty voices over full scale", Mix(true)), ("one quiet voice", Mix(false)) })
{
    var limiter = new MixLimiter(Channels, Rate);
    var work = new float[source.Length];
    var perFrame = new List<double>();
    for (int round = -5; round < rounds; round++)
    {
        source.CopyTo(work, 0);
        var watch = Stopwatch.StartNew();
        for (int at = 0; at < work.Length; at += Block * Channels) limiter.Process(work.AsSpan(at, Block * Channels));
        watch.Stop();
        double windowFrames = work.Length / Channels / (double)FramesPerWindowFrame;
        if (round >= 0) perFrame.Add(watch.Elapsed.TotalMilliseconds / windowFrames);
    }
    perFrame.Sort();
    Console.WriteLine($"{name,-30}: median {perFrame[perFrame.Count / 2]:F4} ms per window frame, longest round {perFrame[^1]:F4} ms " +
        $"(goal: at most 0.1 ms; it runs on the sound device's thread, not the main thread)");
}
Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
