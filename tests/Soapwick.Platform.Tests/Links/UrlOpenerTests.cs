/*
 * Tests opening links through the desktop's helper programs, which are replaced by small shell
 * scripts in a temporary folder. One script writes the link it was given to a file, the other
 * plays the lookup that says whether a scheme has a handler. A test opens a link and then compares
 * that file with the link, or checks that the file never appeared. The scripts need a POSIX shell
 * at /bin/sh.
 */
using Soapwick.HostBridge;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Links;

/// <summary>Runs the opener against stand-in xdg-open and xdg-mime scripts that record exactly what they were given.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    readonly string dir = TempFolder.Create("soapwick-xdg");
    readonly string opened;
    readonly string marker;

    public UrlOpenerTests()
    {
        opened = Path.Combine(dir, "opened.txt");
        marker = Path.Combine(dir, "pwned");
    }

    /// <summary>
    /// Writes an executable script and returns its full path; a script of the same name is
    /// overwritten. The execute bit is needed because the opener starts the file directly.
    /// </summary>
    string Script(string name, string body)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The link is written to a temporary name and then moved, so a poll that sees the file also
    /// sees its full content. The lookup script reports "no handler" by printing nothing while
    /// still exiting with 0, so the output decides and not the exit code.
    /// </summary>
    UrlOpener Opener(bool handled) => new(
        Script("fake-open", $"printf '%s' \"$1\" > '{opened}.tmp' && mv '{opened}.tmp' '{opened}'"),
        Script("fake-mime", handled ? "echo browser.desktop" : "exit 0"));

    string WaitForOpened()
    {
        // The opener does not wait for its program; poll for the file it writes.
        Poll.TryUntil(() => File.Exists(opened), TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(10));
        return File.ReadAllText(opened);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the {marker} placeholder is replaced by the real
    /// path inside the test. Each case would run touch if the link ever passed through a shell: by
    /// semicolon, substitution, backticks, pipe or line break.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a?b=1&c=2;touch {marker}")]
    [InlineData("https://example.com/$(touch {marker})")]
    [InlineData("https://example.com/`touch {marker}`")]
    [InlineData("quillon-30://open?x='a b'|touch {marker}>x \"q\" \\ *")]
    [InlineData("https://example.com/\n touch {marker}")]
    public void ALinkWithShellCharactersIsOpenedExactlyAsGiven(string template)
    {
        var link = template.Replace("{marker}", marker);
        Opener(handled: true).Open(link);
        Assert.Equal(link, WaitForOpened());
        // The marker file would exist only if part of the link had been run as a command.
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void ALinkNothingHandlesFailsAndStartsNothing()
    {
        var opener = Opener(handled: false);
        Assert.False(opener.HasHandler("market://details?id=x"));
        var ex = Assert.Throws<JavaException>(() => opener.Open("market://details?id=x"));
        Assert.Equal("android.content.ActivityNotFoundException", ex.JavaClass);
        Assert.False(File.Exists(opened));
    }

    [Theory]
    [InlineData("file:///home/user/Downloads/game.desktop")]
    [InlineData("FILE:///etc/passwd")]
    [InlineData("file:relative/run.sh")]
    public void ALocalFileIsNeverOpenedEvenWhenTheDesktopHasAHandlerForIt(string link)
    {
        var opener = Opener(handled: true); // the stand-in xdg-mime answers every scheme
        // The lookup would say yes to this scheme, so the refusal has to come from the opener
        // itself, whatever the letter case and with or without slashes.
        Assert.False(opener.HasHandler(link));
        var ex = Assert.Throws<JavaException>(() => opener.Open(link));
        Assert.Equal("android.content.ActivityNotFoundException", ex.JavaClass);
        Assert.False(File.Exists(opened));
    }

    [Theory]
    [InlineData("https://x.org", "https")]
    [InlineData("quillon-30://a", "quillon-30")]
    [InlineData("HTTP://X", "http")]
    [InlineData("--help", null)]
    [InlineData("no scheme here", null)]
    [InlineData("1abc://x", null)]
    [InlineData("", null)]
    public void SchemesAreReadOnlyFromAbsoluteLinks(string url, string? scheme) => Assert.Equal(scheme, UrlOpener.SchemeOf(url));

    [Fact]
    public void ANonLinkIsRefusedBeforeAnyProgramRuns()
    {
        // A text beginning with dashes would be read as an option by the helper program, so it
        // must be refused before one is started.
        Assert.Throws<JavaException>(() => Opener(handled: true).Open("--help"));
        Assert.False(File.Exists(opened));
    }

    [Fact]
    public void AnswersAskedAheadAreNotAskedAgainWhileOtherSchemesStillAre()
    {
        // The lookup script appends its third argument to this file, which holds the scheme's MIME
        // type, so the file lists every question asked.
        var asked = Path.Combine(dir, "asked.txt");
        // Handles every scheme but "market", and notes each question.
        var opener = new UrlOpener(Script("fake-open", "exit 0"),
            Script("fake-mime", $"echo \"$3\" >> '{asked}'; case \"$3\" in *market) exit 0;; esac; echo app.desktop"));
        // Five links lead to two questions: both kelp-app links share one scheme, and the local
        // file and the text without a scheme need no lookup.
        opener.AskAhead(["kelp-app://open", "market://details?id=x", "kelp-app://other", "file:///etc/passwd", "not a link"]);

        Assert.True(opener.HasHandler("kelp-app://open"));
        Assert.False(opener.HasHandler("market://details?id=y"));
        // The stored answer is found although the scheme is in capitals, so no second kelp-app
        // question is written.
        Assert.True(opener.HasHandler("KELP-APP://again"));
        Assert.False(opener.HasHandler("file:///etc/passwd"));
        Assert.True(opener.HasHandler("https://example.com"));
        // The https question came from the later call, as that scheme was not asked ahead. Three
        // lines in total prove that the repeated calls used stored answers.
        Assert.Equal(["x-scheme-handler/https", "x-scheme-handler/kelp-app", "x-scheme-handler/market"], File.ReadAllLines(asked).Order());
    }

    public void Dispose() => TempFolder.Delete(dir);
}
