using System.Net;

namespace Soapwick.Engine;

/// <summary>The one HttpClient every web request goes through, so connections are pooled and reused.</summary>
static class SharedHttpClient
{
    public static readonly HttpClient Instance = Create();

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // Recycle pooled connections so a changed DNS answer is picked up in a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            // Left off: a decompressed body would not match Content-Length, and progress is computed from it.
            AutomaticDecompression = DecompressionMethods.None,
        };
        // Each request applies its own timeout.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Soapwick/1.0");
        return client;
    }
}
