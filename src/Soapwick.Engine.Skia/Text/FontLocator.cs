using System.Diagnostics;

namespace Soapwick.Engine.Skia;

/// <summary>Finds font files through fontconfig (fc-match), which knows the system's fonts and the face index inside
/// collections such as Noto Sans CJK's .ttc files.</summary>
public static class FontLocator
{
    /// <summary>Rounded, friendly faces for children's text, tried first; Latin-only faces fall back per character.</summary>
    public static readonly string[] Friendly = ["M PLUS Rounded 1c", "Nunito", "Quicksand", "Varela Round", "Comfortaa"];
    /// <summary>Faces covering Korean, Chinese, Japanese and Latin, then anything sans.</summary>
    public static readonly string[] Coverage = ["Noto Sans CJK KR", "Noto Sans CJK JP", "Noto Sans", "DejaVu Sans", "sans-serif"];

    public readonly record struct FontFile(string Family, string Path, int Index);

    /// <summary>The file of <paramref name="family"/> (bold or regular) when fontconfig has that very family, else null.</summary>
    public static FontFile? Find(string family, bool bold, bool exactFamily = true)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}|%{file}|%{index}");
            psi.ArgumentList.Add(family + (bold ? ":weight=bold" : ":weight=regular"));
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            var parts = output.Split('|');
            if (parts.Length < 3 || !File.Exists(parts[1])) return null;
            if (exactFamily && !parts[0].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase))) return null;
            return new FontFile(parts[0].Split(',')[0], parts[1], int.TryParse(parts[2], out var i) ? i : 0);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The chain of faces text is drawn with: a friendly face if the system has one, then coverage faces.</summary>
    public static List<FontFile> Chain(bool bold)
    {
        // Every answer is an fc-match process of its own, a good part of a start when asked one after the other
        // (about 10 of them per weight on a system without the friendly faces): they are all asked at once, and the
        // chain is made from the answers in the same order as before.
        var friendly = Friendly.Select(f => Task.Run(() => Find(f, bold))).ToArray();
        var coverage = Coverage.Select(f => Task.Run(() => Find(f, bold, exactFamily: f != "sans-serif"))).ToArray();
        var chain = new List<FontFile>();
        foreach (var answer in friendly)
            if (answer.Result is { } file) { chain.Add(file); break; }
        foreach (var answer in coverage)
            if (answer.Result is { } file && chain.All(c => c.Path != file.Path || c.Index != file.Index))
                chain.Add(file);
        return chain;
    }
}
