using System.Runtime.InteropServices;

namespace Soapwick.Engine.Raylib;

/// <summary>Whether a window can be opened here. Raylib's window library carries on after it failed to reach the X
/// server and the first drawing call then crashes the process, so the program asks the server itself first.</summary>
public static class DisplayCheck
{
    const string X11 = "libX11.so.6";

    /// <summary>Null when the display named by DISPLAY answers (or the system is not an X11 one: Windows and macOS
    /// always have their desktop); otherwise why no window can open.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "DISPLAY is not set (the window needs X11, or Xwayland on a Wayland desktop)"
                : "DISPLAY is not set";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the display DISPLAY={name} does not answer";
            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"no X11 library ({X11}) to reach DISPLAY={name}";
        }
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
}
