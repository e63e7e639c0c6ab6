/*
 * Checks how the pictures folder is found from the desktop's user-dirs.dirs file. Find writes such
 * a file below a temporary home and passes an environment lookup that knows only HOME and, if
 * wanted, XDG_CONFIG_HOME, so the real environment has no influence.
 */
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Gallery;

public sealed class PicturesFolderTests : IDisposable
{
    readonly string home = TempFolder.Create("soapwick-home");

    public void Dispose() => TempFolder.Delete(home);

    string Find(string? userDirs, bool ownConfig = false)
    {
        string config = ownConfig ? Path.Combine(home, "cfg") : Path.Combine(home, ".config");
        // With null no file is written, which covers a desktop without user-dirs.
        if (userDirs != null)
        {
            Directory.CreateDirectory(config);
            // A comment and another folder's entry come first, so the reader has to skip lines
            // that are not about pictures.
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by the desktop\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + userDirs + "\n");
        }
        return PicturesFolder.Find(name => name switch
        {
            "HOME" => home,
            "XDG_CONFIG_HOME" => ownConfig ? config : null,
            _ => null,
        });
    }

    /// <summary>
    /// An escaped quote is unescaped. An entry that is just the home folder, a relative path or a
    /// missing key falls back to Pictures.
    /// </summary>
    [Theory]
    [InlineData(null, "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Photos\\\"\"", "My \"Photos\"")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative/path\"", "Pictures")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", "Pictures")]
    public void The_picture_folder_comes_from_user_dirs_with_pictures_in_home_as_the_fallback(string? line, string expected) =>
        Assert.Equal(Path.Combine(home, expected), Find(line));

    [Fact]
    public void XDG_CONFIG_HOME_names_the_folder_of_user_dirs_and_an_absolute_entry_is_taken_as_it_is()
    {
        var elsewhere = Path.Combine(home, "photos-disk", "pictures");
        Assert.Equal(elsewhere, Find($"XDG_PICTURES_DIR=\"{elsewhere}\"", ownConfig: true));
    }
}
