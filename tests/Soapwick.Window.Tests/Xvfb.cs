using System.Diagnostics;
using System.Globalization;

namespace Soapwick.Window.Tests;

/// <summary>A private X server on a free display number, for as long as the tests run.</summary>
public sealed class Xvfb : IDisposable
{
    readonly Process process;

    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public static bool Installed => Find("Xvfb") != null;

    public string Display { get; }

    Xvfb(Process process, string display) => (this.process, Display) = (process, display);

    /// <summary>Xvfb picks a free display itself (-displayfd), so tests on one machine never race for a number, and a
    /// stale lock left by an X server that was killed is taken over instead of using the number up.</summary>
    public static Xvfb Start(int width = 1600, int height = 900)
    {
        var psi = new ProcessStartInfo(Find("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var announced = p.StandardOutput.ReadLineAsync();
        if (announced.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(announced.Result?.Trim(), out int n) && !p.HasExited)
            return new Xvfb(p, $":{n}");
        Stop(p);
        throw new InvalidOperationException("Xvfb did not announce a display");
    }

    /// <summary>SIGTERM first: an X server that is killed outright leaves its lock file and socket behind.</summary>
    static void Stop(Process p)
    {
        if (p.HasExited) return;
        try
        {
            using var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false });
            term?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception) { }
        if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
    }

    public void Dispose()
    {
        Stop(process);
        process.Dispose();
    }
}

/// <summary>A test that needs Xvfb (and, when named, another program); skipped, saying why, on a machine without.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Xvfb.Installed) Skip = "Xvfb is not installed (Debian package xvfb); window tests need it";
    }

    /// <summary>Another program the test runs, looked up on PATH.</summary>
    public string? AlsoNeeds
    {
        get => null;
        init
        {
            if (Skip == null && value != null && Xvfb.Find(value) == null) Skip = $"{value} is not installed; this test needs it";
        }
    }

    /// <summary>The test needs an IPv4 address of this machine besides loopback.</summary>
    public bool NeedsOtherAddress
    {
        get => false;
        init
        {
            if (Skip == null && value && Network.OtherAddress() == null) Skip = "this machine has no address besides loopback to try";
        }
    }
}

static class Network
{
    public static System.Net.IPAddress? OtherAddress() =>
        System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                        && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
}

/// <summary>A theory that needs Xvfb; skipped, saying why, on a machine without it.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!Xvfb.Installed) Skip = "Xvfb is not installed (Debian package xvfb); window tests need it";
    }
}
