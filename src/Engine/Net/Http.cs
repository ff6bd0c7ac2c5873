using System.Net;
using System.Net.Http;
using Engine.Diagnostics;

namespace Engine.Net;

/// <summary>The one shared HTTP client of the app, its time-out settings and the blocking status check.</summary>
public static class Http
{
    /// <summary>The longest a blocking request may hold the main thread.</summary>
    public static readonly TimeSpan MaxBlockingTimeout = TimeSpan.FromSeconds(10);

    private static readonly Lazy<HttpClient> _client = new(CreateClient);

    /// <summary>The shared client; per-request time-outs are applied by the callers, so its own time-out is off.</summary>
    public static HttpClient Client => _client.Value;

    /// <summary>How long a request may go without receiving anything before it fails (30 seconds unless changed).</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest body a request accepts before it fails (256 MB unless changed).</summary>
    public static long MaxResponseBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>
    /// A synchronous GET that answers with the response's status code, or -1 when the request fails, times out or the address is
    /// not http or https. The time-out is capped at <see cref="MaxBlockingTimeout"/>.
    /// </summary>
    public static int GetStatusBlocking(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn("blocking GET refused a non-HTTP address: " + url);
            return -1;
        }

        if (timeout <= TimeSpan.Zero || timeout > MaxBlockingTimeout)
        {
            timeout = MaxBlockingTimeout;
        }

        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            return (int)response.StatusCode;
        }
        catch (OperationCanceledException)
        {
            Log.Warn("blocking GET timed out after " + timeout.TotalSeconds + " s: " + url);
            return -1;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            Log.Warn("blocking GET failed: " + url + " (" + e.Message + ")");
            return -1;
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
