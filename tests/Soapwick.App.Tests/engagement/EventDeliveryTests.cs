/*
 * Puts the event log sender through a services host that can be told to fail, hang or lose its
 * answer, and compares the rows it kept with the events handed in. A test starts the services,
 * creates a SenderApp for their host, drives the SendEventLog routine with Run and then reads
 * KeptAsync. Events that could not be delivered wait in the app's failed file and go out ahead of
 * the newer ones, so the tests check order as well as content, and expect the file to be gone once
 * the backlog has drained.
 */
using System.Text.Json.Nodes;
using Newtonsoft.Json.Linq;
using Quillon.Util;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.engagement;

/// <summary>The event log sender against the real services: what they keep is what was delivered.</summary>
public class EventDeliveryTests
{
    /// <summary>
    /// The events carry no data and keep the order of the names, which lets the tests compare plain
    /// name sequences.
    /// </summary>
    static List<QLEventLog> Events(params string[] names) => names.Select(n => new QLEventLog(n, null)).ToList();

    [Fact]
    public async Task Texts_with_form_characters_and_any_script_arrive_intact()
    {
        await using var services = await FaultyServices.StartAsync();
        using var app = new SenderApp(services.Host);
        // Each value breaks in its own way if form encoding is skipped or done twice: & and =
        // would split the field, + would turn into a space, and "50%25" would shrink to "50%".
        var data = new Dictionary<string, object>
        {
            ["event_id"] = "a&b=c+d", ["pct"] = "100% & 50%25", ["plus"] = "1+1 = 2", ["ko"] = "손 씻기 🧼", ["line"] = "one\ntwo",
        };

        app.Run(QLLogSender.SendEventLog(new List<QLEventLog> { new("patcher_event", data) }));

        var row = Assert.Single(await services.KeptAsync());
        Assert.Equal("patcher_event", row.Entry.Event);
        var kept = JsonNode.Parse(row.Entry.DataJson)!.AsObject();
        // Compared as a sequence, so a lost, added or reordered key fails here before the values
        // are looked at.
        Assert.Equal(data.Keys, kept.Select(m => m.Key));
        foreach (var (key, value) in data) Assert.Equal((string)value, (string?)kept[key]);
        Assert.Equal("kr", row.Source.Country);
    }

    [Theory]
    [InlineData(16 * 1024)]    // below the sender's own batch size: the services refuse, the sender splits
    [InlineData(256 * 1024)]   // the services' default: the sender's batches fit from the start
    public async Task A_backlog_larger_than_the_body_limit_drains_oldest_first_each_event_once(long servicesLimit)
    {
        await using var services = await FaultyServices.StartAsync(servicesLimit);
        using var app = new SenderApp(services.Host);
        // The message text alone is 36 + 120 = 156 characters, so 1500 events come to at least
        // 234,000 characters, far beyond one body at the 16 KiB limit.
        var backlog = Enumerable.Range(0, 1500).Select(i => new QLEventLog("kept" + i, new Dictionary<string, object>
        {
            ["msg"] = "first_connection_failed & retried + " + new string('x', 120), ["n"] = i,
        })).ToList();
        // The backlog is put on disk and not handed to the send call, so sending the single
        // start_app event below has to bring it along.
        QLLogSender.SaveFailedLog(backlog);
        // Guards the test's own premise. For the 256 KiB row the second half applies: 400,000
        // bytes is still more than the 262,144 that fit in one body.
        Assert.True(new FileInfo(app.FailedFile).Length > 2 * servicesLimit || new FileInfo(app.FailedFile).Length > 400_000);

        app.Run(QLLogSender.SendEventLog(Events("start_app")));

        var kept = await services.KeptAsync();
        // One comparison covers order, loss and doubling: 1500 backlog names, then start_app, the
        // newest.
        Assert.Equal(backlog.Select(e => e.name).Append("start_app"), kept.Select(r => r.Entry.Event));
        Assert.Equal(kept.Count, kept.Select(r => r.Entry.LogId).Distinct().Count());
        Assert.True(services.Posts > 4, $"{services.Posts} posts");
        // Checked just for the 256 KiB row, where the services would accept more than 64 KiB and
        // the bound must therefore come from the sender.
        if (servicesLimit > 64 * 1024) Assert.InRange(services.LargestBody, 1, 64 * 1024);
        Assert.False(File.Exists(app.FailedFile));
    }

    [Fact]
    public async Task An_event_the_services_refuse_is_dropped_alone_and_does_not_block_the_others()
    {
        await using var services = await FaultyServices.StartAsync();
        using var app = new SenderApp(services.Host);
        // An event without a name is refused (400) by the services.
        app.WriteFailedFile("""
            {"failed_event": [
              {"name": "a", "time": "2024-01-02 03:04:05", "data": null, "log_id": "1"},
              {"name": "b", "time": "2024-01-02 03:04:06", "data": null, "log_id": "2"},
              {"name": "", "time": "2024-01-02 03:04:07", "data": null, "log_id": "3"},
              {"name": "c", "time": "2024-01-02 03:04:08", "data": null, "log_id": "4"}
            ]}
            """);

        // The new event joins the four from the file, so the nameless one sits in the middle of
        // the backlog and has good events on both sides.
        app.Run(QLLogSender.SendEventLog(Events("d")));

        Assert.Equal(["a", "b", "c", "d"], (await services.KeptAsync()).Select(r => r.Entry.Event));
        Assert.Contains(app.Engine.Errors, e => e.Contains("status 400") && e.Contains("dropped"));
        Assert.False(File.Exists(app.FailedFile));

        // Later events go out as whole batches again.
        int before = services.Posts;
        // Two events, one more post: the splitting that isolated the refused event does not carry
        // over to later sends.
        app.Run(QLLogSender.SendEventLog(Events("e", "f")));
        Assert.Equal(before + 1, services.Posts);
    }

    [Fact]
    public async Task Every_event_reaches_the_services_exactly_once_through_downtime_failures_hangs_a_kill_and_a_lost_answer()
    {
        // One data folder serves all the runs below. Each SenderApp stands for one start of the
        // program, and whatever it could not deliver must be found there by the next.
        await using var services = await FaultyServices.StartAsync();
        var dataDir = TempFolder.Create("soapwick-data");
        try
        {
            // Three starts with the services down.
            for (int i = 0; i < 3; i++)
            {
                using var down = new SenderApp(CollectionServer.RefusingHost(), dataDir: dataDir);
                down.Run(QLLogSender.SendEventLog(Events("down" + i)));
            }

            services.Fault = ServiceFault.Fail;
            using (var failing = new SenderApp(services.Host, dataDir: dataDir))
                failing.Run(QLLogSender.SendEventLog(Events("failed")));

            services.Fault = ServiceFault.Hang;
            using (var hanging = new SenderApp(services.Host, dataDir: dataDir))
            {
                // A static setting, kept short so the hanging request gives up quickly; the
                // lost-answer run below sets it to 5.
                QLLogSender.requestTimeoutSeconds = 0.5;
                hanging.Run(QLLogSender.SendEventLog(Events("timed_out")));
                Assert.Contains(hanging.Engine.Errors, e => e.Contains("kept for the next batch"));
            }

            // The program ends while its batch is on the way (the services still hang).
            using (var killed = new SenderApp(services.Host, dataDir: dataDir))
            {
                int before = services.Posts;
                // Start, unlike Run, does not wait for the routine to end. Once the post count
                // rises the request is with the services, and leaving the block disposes the app
                // in the middle of it.
                killed.Start(QLLogSender.SendEventLog(Events("killed")));
                killed.Engine.WaitFor(() => services.Posts > before, what: "the batch reaching the services");
            }

            // The services keep the batch, but the answer never arrives.
            services.Fault = ServiceFault.LoseAnswer;
            using (var lost = new SenderApp(services.Host, dataDir: dataDir))
            {
                QLLogSender.requestTimeoutSeconds = 5;
                lost.Run(QLLogSender.SendEventLog(Events("answer_lost")));
            }
            // Three down, then failed, timed_out, killed and answer_lost make seven. The services
            // hold them although the sender got no answer.
            Assert.Equal(7, (await services.KeptAsync()).Count);

            services.Fault = ServiceFault.None;
            using (var healthy = new SenderApp(services.Host, dataDir: dataDir))
            {
                healthy.Run(QLLogSender.SendEventLog(Events("healthy")));
                Assert.False(File.Exists(healthy.FailedFile));
            }

            // Eight names, each once: the healthy run adds its own event without doubling the
            // seven already kept, including the batch whose answer was lost.
            Assert.Equal(["down0", "down1", "down2", "failed", "timed_out", "killed", "answer_lost", "healthy"],
                (await services.KeptAsync()).Select(r => r.Entry.Event));
        }
        finally
        {
            // Deleted after the last run and not between runs, because the undelivered events
            // travel in this folder.
            TempFolder.Delete(dataDir);
        }
    }
}
