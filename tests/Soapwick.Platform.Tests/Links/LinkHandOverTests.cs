using System.Collections.Concurrent;
using Soapwick.Platform;
using Soapwick.TestSupport;

namespace Soapwick.Platform.Tests.Links;

public class LinkHandOverTests
{
    [Fact]
    public void ASecondStartHandsItsLinkToTheRunningProgramOfTheSameDataFolder()
    {
        var data = TempFolder.Create("soapwick-data");
        var other = TempFolder.Create("soapwick-data");
        var received = new BlockingCollection<string>();
        try
        {
            Assert.False(LinkHandOver.TrySend(data, "quillon-30://nobody-listens"));
            using (var listening = LinkHandOver.Listen(data, received.Add))
            {
                Assert.NotNull(listening);
                Assert.Null(LinkHandOver.Listen(data, _ => { })); // one program per data folder
                Assert.False(LinkHandOver.TrySend(other, "quillon-30://elsewhere"));
                Assert.True(LinkHandOver.TrySend(data, "quillon-30://open?page=video&id=2"));
                Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(10)));
                Assert.Equal("quillon-30://open?page=video&id=2", link);
            }
            Assert.False(LinkHandOver.TrySend(data, "quillon-30://after-exit"));
        }
        finally
        {
            TempFolder.Delete(data);
            TempFolder.Delete(other);
        }
    }

    [Theory]
    [InlineData("/usr/bin/soapwick", "/usr/bin/soapwick")]
    [InlineData("/home/a b/soapwick", "\"/home/a b/soapwick\"")]
    [InlineData("100%", "100%%")]
    [InlineData("say \"hi\" $HOME", "\"say \\\\\"hi\\\\\" \\\\$HOME\"")]
    [InlineData("two\nlines\tand\r", "\"two\\nlines\\tand\\r\"")] // a raw line break would start a new key
    public void ExecArgumentsOfTheDesktopEntryAreQuoted(string arg, string quoted) =>
        Assert.Equal(quoted, SchemeRegistration.QuoteExec(arg));

    [Fact]
    public void TheDesktopEntryClaimsTheAppsSchemeAndPassesTheLink()
    {
        var entry = SchemeRegistration.DesktopEntry("/opt/soap wick/soapwick", ["--data-dir", "/tmp/d"]);
        Assert.Contains("Exec=\"/opt/soap wick/soapwick\" --data-dir /tmp/d --link %u\n", entry);
        Assert.Contains("MimeType=x-scheme-handler/quillon-30;\n", entry);
    }
}
