/*
 * Checks how a second start of the program passes its link to the one already running, and how the
 * link scheme is registered with the desktop. Listen and TrySend meet at a Unix socket whose path
 * is derived from the data folder, so the folder decides which program gets a link. Received links
 * go into a BlockingCollection, which lets a test wait for them with a time limit. The last two
 * tests only build text for the desktop entry and open no socket.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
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
            // With no listener, TrySend returns false and does not throw, so a caller can tell
            // that it is the first program.
            Assert.False(LinkHandOver.TrySend(data, "quillon-30://nobody-listens"));
            using (var listening = LinkHandOver.Listen(data, received.Add))
            {
                Assert.NotNull(listening);
                Assert.Null(LinkHandOver.Listen(data, _ => { })); // one program per data folder
                // The listener is running, but for another data folder, so this link must not
                // reach it.
                Assert.False(LinkHandOver.TrySend(other, "quillon-30://elsewhere"));
                Assert.True(LinkHandOver.TrySend(data, "quillon-30://open?page=video&id=2"));
                Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(10)));
                Assert.Equal("quillon-30://open?page=video&id=2", link);
            }
            // Leaving the using block ended the listener, so sending fails again as it did at the
            // start.
            Assert.False(LinkHandOver.TrySend(data, "quillon-30://after-exit"));
        }
        finally
        {
            TempFolder.Delete(data);
            TempFolder.Delete(other);
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_socket_is_private_in_the_runtime_folder_and_a_stale_one_left_by_a_killed_program_is_replaced()
    {
        var runtimeDir = TempFolder.Create("soapwick-runtime");
        var data = TempFolder.Create("soapwick-data");
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block, even if an assertion fails.
        var before = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", runtimeDir);
        try
        {
            // The path has to be asked for after the variable is set, since it lies in the runtime
            // folder.
            var path = LinkHandOver.SocketPathFor(data);
            Assert.Equal(runtimeDir, Path.GetDirectoryName(path));
            // A killed program leaves its bound socket file behind with nobody listening (bound under another name and
            // moved, since closing a socket here removes the file it was bound to).
            using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                dead.Bind(new UnixDomainSocketEndPoint(path + ".dead"));
                File.Move(path + ".dead", path);
            }
            Assert.True(File.Exists(path));

            var received = new BlockingCollection<string>();
            // The file exists, yet Listen must succeed: only a program that really listens counts
            // as running, not a leftover socket file.
            using var listening = LinkHandOver.Listen(data, received.Add);
            Assert.NotNull(listening);
            // The mask picks the read and write bits of group and others; None means that only the
            // owner can connect.
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite));
            Assert.True(LinkHandOver.TrySend(data, "quillon-30://after-a-kill"));
            Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(10)));
            Assert.Equal("quillon-30://after-a-kill", link);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", before);
            TempFolder.Delete(data);
            TempFolder.Delete(runtimeDir);
        }
    }

    [Fact]
    public void Idle_clients_hold_up_no_link_and_an_oversized_link_is_refused_without_being_logged()
    {
        var data = TempFolder.Create("soapwick-data");
        var received = new BlockingCollection<string>();
        var idle = new List<Socket>();
        try
        {
            // Idle clients are never dropped within this test, so a link arrives only if clients are served side by side.
            using var listening = LinkHandOver.Listen(data, received.Add, clientTimeout: TimeSpan.FromMinutes(5));
            Assert.NotNull(listening);
            // Three clients connect and send nothing. If they were served one after another, the
            // first would block the link sent below.
            for (int i = 0; i < 3; i++)
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(LinkHandOver.SocketPathFor(data)));
                idle.Add(s);
            }
            Assert.True(LinkHandOver.TrySend(data, "quillon-30://open?page=video&id=1"));
            Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(30)));
            Assert.Equal("quillon-30://open?page=video&id=1", link);

            // Remembers the log position, so the checks below see only lines written from here on.
            long since = Engine.Log.NextLineNumber;
            // The link is 15 + 20 * 1024 = 20495 bytes long, which is over MaxLinkBytes.
            var huge = "quillon-30://x?" + new string('a', 20 * 1024);
            // True means only that the text was handed over; the refusal happens at the receiver
            // and shows in its log.
            Assert.True(LinkHandOver.TrySend(data, huge));
            Assert.True(LinkHandOver.TrySend(data, "quillon-30://next"));
            Assert.True(received.TryTake(out var next, TimeSpan.FromSeconds(30)));
            Assert.Equal("quillon-30://next", next);
            // The refusal may be logged after the next link has arrived, so the test waits for it.
            // The result is ignored because the assertion below fails with a clearer message.
            SpinWait.SpinUntil(() => Engine.Log.Contains("longer than", since), TimeSpan.FromSeconds(10));
            Assert.Contains(Engine.Log.Since(since), l => l.Text.Contains($"longer than {LinkHandOver.MaxLinkBytes} bytes"));
            // Eight letters in a row are enough to notice even a shortened copy of the link in the
            // log.
            Assert.DoesNotContain(Engine.Log.Since(since), l => l.Text.Contains("aaaaaaaa"));
            Assert.Empty(received);
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// A percent sign starts a field code in Exec and is doubled. Inside quotes a backslash is
    /// doubled as well, because the entry is unescaped twice: first as a string value, then as a
    /// quoted argument.
    /// </summary>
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
        // Only the path has a space, so only it is quoted. %u stays bare because the desktop
        // replaces it with the link.
        Assert.Contains("Exec=\"/opt/soap wick/soapwick\" --data-dir /tmp/d --link %u\n", entry);
        Assert.Contains("MimeType=x-scheme-handler/quillon-30;\n", entry);
    }
}
