/*
 * Tests how a second start of the program passes its link to the one already running on the same
 * data folder. The lower layer listens on a Unix socket whose path is derived from the folder and
 * sends links to it; the claim layer above adds a lock file, which decides who runs and who hands
 * over. Received links land in blocking collections with a time limit, since they can arrive after
 * the send has returned. Tests dispose listeners, claims and locks before deleting the folders.
 * The last tests cover the desktop entry that registers the link scheme.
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
            // With no listener yet, the send must report false, which tells a start that it is the
            // first one.
            Assert.False(LinkHandOver.TrySend(data, "quillon-30://nobody-listens"));
            using (var listening = LinkHandOver.Listen(data, received.Add))
            {
                Assert.NotNull(listening);
                Assert.Null(LinkHandOver.Listen(data, _ => { })); // one program per data folder
                // The socket depends on the data folder, so a running program on one folder must
                // not receive links meant for another.
                Assert.False(LinkHandOver.TrySend(other, "quillon-30://elsewhere"));
                Assert.True(LinkHandOver.TrySend(data, "quillon-30://open?page=video&id=2"));
                Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(10)));
                Assert.Equal("quillon-30://open?page=video&id=2", link);
            }
            // Leaving the using block stopped the listener, so the folder counts as free again.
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
        // The variable belongs to the whole process, so its old value is kept here and restored in
        // the finally block, even when an assertion fails.
        var before = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", runtimeDir);
        try
        {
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
            using var listening = LinkHandOver.Listen(data, received.Add);
            Assert.NotNull(listening);
            // Masking keeps just the group and other read and write bits: a mode of 0600 gives
            // none, while 0644 would leave two bits and fail.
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
    public void Of_starts_at_the_same_moment_on_one_data_folder_one_runs_and_the_others_hand_over_to_it()
    {
        var data = TempFolder.Create("soapwick-data");
        // A null slot afterwards means that start handed its link over; a filled slot means it
        // became the running program.
        var claims = new SecondStarts?[8];
        var answers = new HandOverResult[claims.Length];
        try
        {
            // The barrier opens only when all eight loop bodies have reached it, so the loop below
            // must be allowed eight at once; a lower limit would leave them waiting for each other
            // forever.
            using var go = new Barrier(claims.Length);
            Parallel.For(0, claims.Length, new ParallelOptions { MaxDegreeOfParallelism = claims.Length }, i =>
            {
                go.SignalAndWait();
                claims[i] = SecondStarts.Claim(data, $"quillon-30://start?n={i}", out answers[i]);
            });
            var running = Assert.Single(claims, c => c != null)!;
            // The answers are filtered by index against the claims, so just the starts that did
            // not run are checked for a successful hand-over.
            Assert.All(answers.Where((_, i) => claims[i] == null), a => Assert.Equal(HandOverOutcome.Taken, a.Outcome));
            // Eight starts with one winner leave seven links to collect. They differ in their
            // number n, so seven distinct values prove that none was lost or delivered twice in
            // place of another.
            var brought = new List<string>();
            Poll.TryUntil(() =>
            {
                while (running.TryTake(out var link)) brought.Add(link);
                return brought.Count >= claims.Length - 1;
            }, TimeSpan.FromSeconds(10));
            Assert.Equal(claims.Length - 1, brought.Distinct().Count());

            // Once it has ended, the next start runs.
            running.Dispose();
            // This claim is disposed when the try block ends, before the finally block deletes the
            // folder.
            using var next = SecondStarts.Claim(data, null, out var answer);
            Assert.NotNull(next);
            Assert.Equal(HandOverOutcome.NobodyListens, answer.Outcome);
        }
        finally
        {
            // The winner may already have been disposed above, so disposing a claim twice has to
            // be harmless.
            foreach (var c in claims) c?.Dispose();
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void A_start_never_takes_the_socket_of_a_program_that_holds_the_folder_and_is_not_listening_yet()
    {
        var data = TempFolder.Create("soapwick-data");
        try
        {
            // Another start has the folder's lock and has bound its socket, and is about to listen on it.
            var socketPath = LinkHandOver.SocketPathFor(data);
            Directory.CreateDirectory(Path.GetDirectoryName(socketPath)!);
            // Opening the lock file without sharing is what holding the folder means; the claim
            // below must fail to get it.
            using var otherLock = new FileStream(LinkHandOver.LockPathFor(data), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            using var bound = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Bound but not listening, the socket refuses connections just as one left by a killed
            // program does. The held lock is the only thing that tells the two apart, and without
            // checking it the claim would replace a live program's socket.
            bound.Bind(new UnixDomainSocketEndPoint(socketPath));

            var claim = SecondStarts.Claim(data, null, out var answer);
            Assert.Null(claim);
            // No answer differs from nobody listening: the folder is held, so this start may
            // neither run nor treat its request as delivered.
            Assert.Equal(HandOverOutcome.NoAnswer, answer.Outcome);
            Assert.True(File.Exists(socketPath), "the other program's socket was taken from it");
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void Reminders_are_left_to_a_program_that_holds_the_folder_before_it_listens()
    {
        var data = TempFolder.Create("soapwick-data");
        try
        {
            Assert.False(SecondStarts.IsHeld(data));
            Directory.CreateDirectory(Path.GetDirectoryName(LinkHandOver.LockPathFor(data))!);
            // The lock alone, with no socket at all, must be enough for the folder to count as
            // held.
            using (new FileStream(LinkHandOver.LockPathFor(data), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            {
                Assert.True(SecondStarts.IsHeld(data));
                var said = new StringWriter();
                // Zero is returned and the reason is written out, because the program holding the
                // folder shows its own reminders and a second delivery would duplicate them.
                Assert.Equal(0, DesktopPlatform.DeliverDueNotifications(data, "Soapwick", said, TimeSpan.Zero, null));
                Assert.Contains("shows its own reminders", said.ToString());
            }
            // The file still exists after the stream is closed, so it is the open handle that
            // counts and not the file's presence.
            Assert.False(SecondStarts.IsHeld(data));
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void A_start_without_a_link_is_taken_as_a_request_to_come_to_the_front_and_a_probe_is_not()
    {
        var data = TempFolder.Create("soapwick-data");
        var received = new BlockingCollection<string>();
        try
        {
            using var listening = LinkHandOver.Listen(data, received.Add);
            // What the reminder timer asks: connects and closes, writing nothing.
            Assert.True(LinkHandOver.IsListening(data));
            // An empty link is still a request: it is taken and reaches the receiver as an empty
            // string.
            Assert.Equal(new HandOverResult(HandOverOutcome.Taken, null), LinkHandOver.Send(data, ""));
            Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(10)));
            Assert.Equal("", link);
            // Had the probe been passed on as well, a second empty string would be waiting here.
            Assert.Empty(received);
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void Idle_clients_hold_up_no_link_and_a_refused_link_is_reported_refused_to_the_second_start()
    {
        var data = TempFolder.Create("soapwick-data");
        var received = new BlockingCollection<string>();
        var idle = new List<Socket>();
        try
        {
            // Idle clients are never timed out within this test, so a link arrives only if clients are served side by side.
            using var listening = LinkHandOver.Listen(data, received.Add, clientTimeout: TimeSpan.FromMinutes(5));
            Assert.NotNull(listening);
            // These clients connect and send nothing, so each keeps its connection open while the
            // real link comes in behind them.
            for (int i = 0; i < 3; i++)
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(LinkHandOver.SocketPathFor(data)));
                idle.Add(s);
            }
            Assert.True(LinkHandOver.TrySend(data, "quillon-30://open?page=video&id=1"));
            Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(30)));
            Assert.Equal("quillon-30://open?page=video&id=1", link);

            // Remembers where the log stands, so the checks below look only at lines written from
            // here on.
            long since = Engine.Log.NextLineNumber;
            foreach (var (refused, reason) in new[]
                     {
                         ("quillon-30://x?" + new string('a', 20 * 1024), $"longer than {LinkHandOver.MaxLinkBytes} bytes"),
                         ("quillon-30://x?" + new string('a', LinkHandOver.MaxLinkBytes - 14), $"longer than {LinkHandOver.MaxLinkBytes} bytes"),
                     })
                Assert.Equal(new HandOverResult(HandOverOutcome.Refused, reason), LinkHandOver.Send(data, refused));
            // With 15 + MaxLinkBytes - 15 bytes this link is exactly at the limit, which shows
            // that the limit itself is allowed.
            var longest = "quillon-30://x?" + new string('b', LinkHandOver.MaxLinkBytes - 15);
            Assert.Equal(HandOverOutcome.Taken, LinkHandOver.Send(data, longest).Outcome);
            Assert.True(received.TryTake(out var taken, TimeSpan.FromSeconds(30)));
            Assert.Equal(longest, taken);
            Assert.Contains(Engine.Log.Since(since), l => l.Text.Contains($"longer than {LinkHandOver.MaxLinkBytes} bytes"));
            // The log names the reason for a refusal but must not repeat the link's text.
            Assert.DoesNotContain(Engine.Log.Since(since), l => l.Text.Contains("aaaaaaaa"));
            Assert.Empty(received);
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void Two_thousand_idle_connections_are_served_a_few_at_a_time_reported_in_one_line_and_a_second_start_still_gets_through()
    {
        var data = TempFolder.Create("soapwick-data");
        var received = new BlockingCollection<string>();
        var idle = new List<Socket>();
        try
        {
            using var listening = LinkHandOver.Listen(data, received.Add, clientTimeout: TimeSpan.FromSeconds(1))!;
            long since = Engine.Log.NextLineNumber;
            var endpoint = new UnixDomainSocketEndPoint(LinkHandOver.SocketPathFor(data));
            // The sockets stay referenced in the list and open until the finally block, so the
            // listener has to drop them by its one-second time-out and cannot count on the clients
            // leaving.
            for (int i = 0; i < 2000; i++)
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(endpoint);
                idle.Add(s);
            }
            Assert.True(LinkHandOver.TrySend(data, "quillon-30://through"));
            Assert.True(received.TryTake(out var link, TimeSpan.FromSeconds(10)));
            Assert.Equal("quillon-30://through", link);
            // The peak must be at least one, or the counter would not be working, and may not pass
            // the limit however many connections wait.
            Assert.InRange(listening.MostClientsAtOnce, 1, LinkHandOver.MaxClients);

            // The one line comes once the connections have stopped coming for a time-out and a little.
            Poll.TryUntil(() => Engine.Log.Since(since).Any(l => l.Text.Contains("Second starts:")), TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(100));
            // Other tests of this process log beside it: only this channel's lines count.
            var lines = Engine.Log.Since(since).Select(l => l.Text).Where(t => t.Contains("second start", StringComparison.OrdinalIgnoreCase)).ToList();
            // A single line must cover the whole flood, or idle connections could fill the log.
            var report = Assert.Single(lines);
            Assert.Matches(@"Second starts: (\d+) connections sent no request", report);
            int counted = int.Parse(System.Text.RegularExpressions.Regex.Match(report, @"(\d+) connections").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The count may fall short of 2000 by up to MaxClients, and it can't exceed the number
            // of idle connections; the real link sent a request and is not part of it.
            Assert.InRange(counted, 2000 - LinkHandOver.MaxClients, 2000);
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
            TempFolder.Delete(data);
        }
    }

    /// <summary>
    /// A desktop entry is unescaped twice, first as a string value and then as an Exec argument, so
    /// a quote or dollar sign inside quotes needs two backslashes in the file: $HOME becomes
    /// \\$HOME. A percent sign starts a field code such as %u and is therefore doubled. Plain
    /// arguments stay unquoted.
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
        // Only the path containing a space is quoted. The unquoted %u is the field code the
        // desktop replaces with the clicked link, so it must not go through the percent doubling.
        Assert.Contains("Exec=\"/opt/soap wick/soapwick\" --data-dir /tmp/d --link %u\n", entry);
        Assert.Contains("MimeType=x-scheme-handler/quillon-30;\n", entry);
    }
}
