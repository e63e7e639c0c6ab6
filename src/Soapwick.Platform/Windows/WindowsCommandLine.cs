using System.Text;

namespace Soapwick.Platform;

/// <summary>Quoting for a Windows command line, which the started program splits back into arguments with the
/// C runtime's rules: quotes around an argument with spaces or quotes, backslashes before a quote doubled.</summary>
public static class WindowsCommandLine
{
    public static string Quote(string arg)
    {
        if (arg.Length > 0 && !arg.Any(c => c is ' ' or '\t' or '"' or '\n')) return arg;
        var sb = new StringBuilder("\"");
        int backslashes = 0;
        foreach (var c in arg)
        {
            if (c == '\\') { backslashes++; continue; }
            if (c == '"') sb.Append('\\', backslashes * 2 + 1);
            else sb.Append('\\', backslashes);
            backslashes = 0;
            sb.Append(c);
        }
        // Backslashes before the closing quote are doubled, or they would escape it.
        return sb.Append('\\', backslashes * 2).Append('"').ToString();
    }

    public static string Join(string program, IEnumerable<string> arguments) =>
        string.Join(' ', arguments.Prepend(program).Select(Quote));
}
