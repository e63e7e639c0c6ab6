using System.Diagnostics;

namespace Soapwick.Engine.Tests.Net;

static class OperationPolling
{
    /// <summary>Polls as a frame task would, failing the test if the operation is not done within the bound.</summary>
    public static void WaitUntilDone(AsyncOperation operation, double seconds = 10) =>
        WaitUntil(() => operation.IsDone, seconds, "the operation to finish");

    public static void WaitUntil(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"Gave up after {seconds} s waiting for {what}");
            Thread.Sleep(2);
        }
    }
}
