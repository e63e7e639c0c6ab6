using System.Text;
using Soapwick.Backend.Tests.Support;

namespace Soapwick.Backend.Tests.Store;

public class RestartTests
{
    const string Batch = """data={"cms_id":"30","lang":"en","country":"us","timezone":-18000,"os":"android","os_ver":"14","id":"d1","device":"m","app_ver":"1.0.0","app_id":"kr.co.quillon.soapwick","variant":"gals","log":[{"event":"start_app","time":"2026-01-02 09:10:11"},{"event":"ubid","time":"2026-01-02 09:10:11"}]}""";
    const string Device = """{"method":"fcm","appname":"30","deviceuid":"d1","devicetoken":"t","language":"en","timezone":-18000,"country":"us","status":"active"}""";

    [Fact]
    public async Task Collected_rows_are_still_there_after_a_restart_and_new_ones_follow_them()
    {
        await using var backend = await BackendFixture.StartAsync();
        await backend.Http.PostAsync("/q.php", new StringContent(Batch, Encoding.UTF8, "application/x-www-form-urlencoded"));
        await backend.Http.PostAsync("/push/30/subscribe/", new StringContent(Device, Encoding.UTF8, "application/json"));

        await backend.RestartAsync();

        var events = await backend.Server.Store.ReadEventLogsAsync(10);
        Assert.Equal(["start_app", "ubid"], events.Select(e => e.Entry.Event));
        Assert.Equal(-18000, events[0].Source.Timezone);
        var device = await backend.Server.Store.FindDeviceAsync("30", "d1");
        Assert.Equal("us", device?.Record.Country);

        await backend.Http.PostAsync("/q.php", new StringContent(Batch, Encoding.UTF8, "application/x-www-form-urlencoded"));
        var after = await backend.Server.Store.ReadEventLogsAsync(10);
        Assert.Equal(4, after.Count);
        Assert.True(after[2].Id > after[1].Id);
    }
}
