using Soapwick.TestSupport;

namespace Soapwick.Engine.Tests.Net;

static class OperationPolling
{
    /// <summary>Polls as a frame task would, failing the test if the operation is not done within the bound.</summary>
    public static void WaitUntilDone(AsyncOperation operation, double seconds = 10) =>
        WaitUntil(() => operation.IsDone, seconds, "the operation to finish");

    public static void WaitUntil(Func<bool> condition, double seconds, string what)
    {
        if (!Poll.TryUntil(condition, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(2)))
            Assert.Fail($"Gave up after {seconds} s waiting for {what}");
    }
}
