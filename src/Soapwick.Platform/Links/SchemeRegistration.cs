using System.Diagnostics;
using System.Text;

namespace Soapwick.Platform;

/// <summary>Registers the program with the desktop as the handler of the app's own link scheme, through a
/// .desktop file and xdg-mime, so that opening such a link starts the program (or hands the link to it).</summary>
public static class SchemeRegistration
{
    public const string AppScheme = "quillon-30";
    public const string DesktopFileName = "soapwick-link.desktop";

    /// <summary>The desktop entry text that starts <paramref name="program"/> (with <paramref name="arguments"/>)
    /// and the link.</summary>
    public static string DesktopEntry(string program, IReadOnlyList<string> arguments)
    {
        var exec = new StringBuilder(QuoteExec(program));
        foreach (var a in arguments) exec.Append(' ').Append(QuoteExec(a));
        exec.Append(" --link %u");
        return "[Desktop Entry]\nType=Application\nName=Soapwick\nNoDisplay=true\n" +
               $"Exec={exec}\nMimeType=x-scheme-handler/{AppScheme};\n";
    }

    /// <summary>Quotes one Exec argument as desktop entries require: reserved characters inside double quotes,
    /// with quote, backquote, dollar and backslash escaped, and per cent signs doubled.</summary>
    public static string QuoteExec(string arg)
    {
        var escaped = arg.Replace("%", "%%");
        if (escaped.Length > 0 && escaped.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '=' or ',' or ':' or '+' or '%'))
            return escaped;
        var sb = new StringBuilder("\"");
        foreach (var c in escaped)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        // The desktop entry format unescapes once more for string values, so backslashes are doubled again.
        // Line breaks and tabs become the format's escapes: a raw line break would end the Exec line and start a key.
        return sb.Append('"').ToString().Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");
    }

    /// <summary>Writes the entry under the user's applications folder and makes it the scheme's default handler
    /// (on Windows: the user's URL protocol in the registry).</summary>
    public static string Register(string program, IReadOnlyList<string> arguments)
    {
        if (OperatingSystem.IsWindows()) return WindowsLinkScheme.Register(program, arguments);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var dir = Path.Combine(dataHome, "applications");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, DesktopFileName);
        File.WriteAllText(file, DesktopEntry(program, arguments));
        var start = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "default", DesktopFileName, "x-scheme-handler/" + AppScheme }) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception) { }
        return file;
    }
}
