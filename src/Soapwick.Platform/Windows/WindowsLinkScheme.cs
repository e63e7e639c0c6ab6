using System.Runtime.Versioning;
using Microsoft.Win32;

namespace Soapwick.Platform;

/// <summary>
/// The app's link scheme on Windows: registered per user under HKEY_CURRENT_USER\Software\Classes (no
/// administrator needed), so that opening a "quillon-30:" link starts the program with it. Whether a scheme has a
/// handler is read from the same classes the shell reads.
/// </summary>
[SupportedOSPlatform("windows")]
public static class WindowsLinkScheme
{
    /// <summary>Makes <paramref name="program"/> (with <paramref name="arguments"/>) the user's handler of the app's
    /// scheme; returns the registry key it wrote.</summary>
    public static string Register(string program, IReadOnlyList<string> arguments)
    {
        var path = $@"Software\Classes\{SchemeRegistration.AppScheme}";
        using var key = Registry.CurrentUser.CreateSubKey(path);
        key.SetValue("", "URL:Soapwick");
        key.SetValue("URL Protocol", "");
        using (var icon = key.CreateSubKey("DefaultIcon")) icon.SetValue("", WindowsCommandLine.Quote(program) + ",0");
        using (var command = key.CreateSubKey(@"shell\open\command"))
            command.SetValue("", WindowsCommandLine.Join(program, arguments) + " --link \"%1\"");
        return @"HKEY_CURRENT_USER\" + path;
    }

    /// <summary>True when the shell knows a program for <paramref name="scheme"/>'s links.</summary>
    public static bool HasHandler(string scheme)
    {
        using var key = Registry.ClassesRoot.OpenSubKey(scheme);
        if (key?.GetValue("URL Protocol") == null) return false;
        using var command = key.OpenSubKey(@"shell\open\command");
        return command?.GetValue("") is string { Length: > 0 };
    }
}
