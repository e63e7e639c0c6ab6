using SkiaSharp;

namespace Soapwick.Engine.Skia;

/// <summary>
/// Finds the faces text is drawn with through Skia's own font manager, which asks the system's font service
/// (fontconfig on Linux, DirectWrite on Windows, Core Text on macOS) in-process. Faces shipped beside the program
/// stand in where the system has no face for Korean.
/// </summary>
public static class FontLocator
{
    /// <summary>Rounded, friendly faces for children's text, tried first; Latin-only faces fall back per character.</summary>
    public static readonly string[] Friendly = ["M PLUS Rounded 1c", "Nunito", "Quicksand", "Varela Round", "Comfortaa"];
    /// <summary>Faces covering Korean, Chinese, Japanese and Latin, by name.</summary>
    public static readonly string[] Coverage = ["Noto Sans CJK KR", "Noto Sans CJK JP", "Noto Sans", "DejaVu Sans"];

    /// <summary>A character the chain must be able to draw: the app's Korean texts need a Hangul face.</summary>
    const int Hangul = '가';

    /// <summary>The system's face of exactly <paramref name="family"/>, or null when it has none by that name.</summary>
    public static SKTypeface? Find(string family, bool bold)
    {
        var face = SKFontManager.Default.MatchFamily(family, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
        if (face == null) return null;
        if (face.FamilyName.Equals(family, StringComparison.OrdinalIgnoreCase)) return face;
        face.Dispose();
        return null;
    }

    /// <summary>The chain of faces text is drawn with: a friendly face if the system has one, the coverage faces it
    /// has, a face for Hangul (the system's, else one from <paramref name="shippedFolder"/>), then the default face.</summary>
    public static List<SKTypeface> Chain(bool bold, string? shippedFolder = null)
    {
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var chain = new List<SKTypeface>();
        void Add(SKTypeface? face)
        {
            if (face == null) return;
            if (chain.Count > 0 && (face.FamilyName.Length == 0 || chain.Any(c => c.FamilyName == face.FamilyName))) { face.Dispose(); return; }
            chain.Add(face);
        }
        foreach (var family in Friendly)
            if (Find(family, bold) is { } face) { Add(face); break; }
        foreach (var family in Coverage) Add(Find(family, bold));
        if (!chain.Any(Draws))
        {
            var korean = SKFontManager.Default.MatchCharacter(null, style, ["ko-KR"], Hangul);
            Add(korean ?? Shipped(shippedFolder, bold));
        }
        Add(SKFontManager.Default.MatchFamily(null, style) ?? SKTypeface.Default);
        return chain;
    }

    static bool Draws(SKTypeface face)
    {
        using var font = new SKFont(face);
        return font.ContainsGlyph(Hangul);
    }

    /// <summary>The first face in <paramref name="folder"/> that draws Hangul, the bold file preferred for bold.</summary>
    internal static SKTypeface? Shipped(string? folder, bool bold)
    {
        if (folder == null || !Directory.Exists(folder)) return null;
        var files = Directory.EnumerateFiles(folder).Where(f => f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
                || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase) == bold ? 0 : 1)
            .ThenBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var face = SKTypeface.FromFile(file);
            if (face != null && Draws(face)) return face;
            face?.Dispose();
        }
        return null;
    }
}
