using System.Net;

namespace Tinyplay.Engine.Web;

/// <summary>The one HTTP client every request shares, so connections are pooled and sockets are not exhausted.</summary>
public static class WebClient
{
    private static readonly Lazy<HttpClient> LazyShared = new(Create);

    public static HttpClient Shared => LazyShared.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        // Requests enforce their own idle time-out; a whole-transfer limit would cut large videos short.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
