using System.Net.Http;
using System.Text;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Rendering;
using Engine.Threading;
using Engine.Time;

namespace Engine.Net;

/// <summary>
/// One GET or form POST (http, https, or a local file through "file://"). The transfer runs off the main thread; the result,
/// <see cref="IsDone"/> and <see cref="Completed"/> arrive on the main thread through <see cref="MainThread"/>, so a frame-stepped
/// task can wait on the request. Failures are values: <see cref="Error"/> holds the text, nothing is thrown.
/// </summary>
public sealed class UrlRequest : IWaitCondition, IDisposable
{
    private readonly CancellationTokenSource _cts = new();
    private readonly TimeSpan _timeout;
    private Action<UrlRequest>? _completed;
    private byte[] _bytes = [];
    private string? _text;
    private volatile float _progress;
    private volatile float _uploadProgress;
    private long _received;
    private bool _aborted;

    private readonly long _maxBytes;

    private UrlRequest(string url, TimeSpan? timeout, long? maxBytes = null)
    {
        Url = url;
        _timeout = timeout is { } t && t > TimeSpan.Zero ? t : Http.DefaultTimeout;
        _maxBytes = maxBytes is > 0 ? Math.Min(maxBytes.Value, Http.MaxResponseBytes) : Http.MaxResponseBytes;
    }

    /// <summary>Raised once on the main thread when the request completes, successfully or not (not after <see cref="Abort"/>).
    /// A handler added after completion runs at the next main-thread pump.</summary>
    public event Action<UrlRequest>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (_aborted)
            {
                return;
            }

            if (IsDone)
            {
                MainThread.Post(() => value(this));
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>True once the result has been delivered on the main thread (or the request was aborted).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The error text, or null when the request succeeded (an HTTP status of 400 or more is an error).</summary>
    public string? Error { get; private set; }

    /// <summary>True when done without error.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <summary>The HTTP status code; 200 for a file that was read, 404 for a missing file, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Download progress from 0 to 1 (0 while the size is unknown, 1 when done).</summary>
    public float Progress => _progress;

    /// <summary>Upload progress from 0 to 1 (1 once the request has been sent).</summary>
    public float UploadProgress => _uploadProgress;

    /// <summary>Bytes received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The response body (also for an HTTP error status); empty before completion and after a transport failure.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body decoded as UTF-8. A byte-order mark is kept as the first character (U+FEFF) for the caller to handle.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    /// <summary>Starts a GET of the address.</summary>
    public static UrlRequest Get(string url, TimeSpan? timeout = null) => Get(url, timeout, null);

    /// <summary>Starts a GET of the address that expects at most <paramref name="maxBytes"/> of answer: reading stops past the
    /// limit (a file is not read at all) and the request fails with "response too large".</summary>
    public static UrlRequest Get(string url, TimeSpan? timeout, long? maxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        var r = new UrlRequest(url, timeout, maxBytes);
        r.Start(null);
        return r;
    }

    /// <summary>Starts a POST of an HTML form (URL-encoded UTF-8 fields, sent in the order given).</summary>
    public static UrlRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        var r = new UrlRequest(url, timeout);
        r.Start(fields.ToList());
        return r;
    }

    /// <summary>Decodes the body as a PNG or JPG picture in texture order, or null (with a log line) when it is none.</summary>
    public PixelImage? GetImage()
    {
        if (!Succeeded)
        {
            Log.Warn("no picture from a failed request: " + Url + " (" + Error + ")");
            return null;
        }

        PixelImage? image = ImageCodec.Decode(_bytes);
        if (image is null)
        {
            Log.Warn("response is not a picture: " + Url);
        }

        return image;
    }

    /// <summary>Decodes the body into a new texture named after the address, or null (with a log line) when it is no picture.</summary>
    public Texture2D? GetTexture()
    {
        Texture2D? t = GetImage()?.ToTexture();
        if (t is not null)
        {
            t.Name = Url;
        }

        return t;
    }

    /// <summary>Stops the request; it reads as done with the error "aborted" and raises no completion.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        _aborted = true;
        _completed = null;
        Error = "aborted";
        IsDone = true;
        _cts.Cancel();
    }

    /// <summary>Aborts the request when it is still running.</summary>
    public void Dispose()
    {
        Abort();
        _cts.Dispose();
    }

    private void Start(List<KeyValuePair<string, string>>? form)
    {
        CancellationToken token = _cts.Token;
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = UrlText.IsFileUrl(Url) ? await ReadFileAsync(token).ConfigureAwait(false) : await SendAsync(form, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                outcome = new Outcome(0, [], "request failed: " + e.Message);
            }

            MainThread.Post(() => Deliver(outcome));
        }, CancellationToken.None);
    }

    private void Deliver(Outcome outcome)
    {
        if (_aborted)
        {
            return;
        }

        StatusCode = outcome.Status;
        _bytes = outcome.Body;
        Error = outcome.Error;
        _progress = 1f;
        _uploadProgress = 1f;
        IsDone = true;
        if (Error is not null)
        {
            Log.Warn("request " + Url + ": " + Error);
        }

        Action<UrlRequest>? handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    private async Task<Outcome> ReadFileAsync(CancellationToken token)
    {
        string path = UrlText.FilePathOf(Url);
        _uploadProgress = 1f;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return new Outcome(404, [], "file not found: " + path);
            }

            if (info.Length > _maxBytes)
            {
                return new Outcome(0, [], "file too large (" + info.Length + " bytes): " + path);
            }

            byte[] body = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            Interlocked.Exchange(ref _received, body.Length);
            return new Outcome(200, body, null);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, [], "aborted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new Outcome(0, [], "file unreadable: " + path + " (" + e.Message + ")");
        }
    }

    private async Task<Outcome> SendAsync(List<KeyValuePair<string, string>>? form, CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new Outcome(0, [], "unsupported address: " + Url);
        }

        // The time-out restarts whenever data moves, so a slow but live download of a large pack is not cut off.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        idle.CancelAfter(_timeout);
        try
        {
            using var request = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (form is not null)
            {
                request.Content = new FormUrlEncodedContent(form);
            }

            using HttpResponseMessage response = await Http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            _uploadProgress = 1f;
            idle.CancelAfter(_timeout);
            int status = (int)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            long max = _maxBytes;
            if (length > max)
            {
                return new Outcome(status, [], "response too large (" + length + " bytes)");
            }

            using Stream stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream(length is > 0 and < 64 * 1024 * 1024 ? (int)length.Value : (int)Math.Min(16 * 1024, max + 1));
            byte[] chunk = new byte[(int)Math.Min(64 * 1024, max + 1)];
            int n;
            while ((n = await stream.ReadAsync(chunk, idle.Token).ConfigureAwait(false)) > 0)
            {
                idle.CancelAfter(_timeout);
                buffer.Write(chunk, 0, n);
                long got = Interlocked.Add(ref _received, n);
                if (got > max)
                {
                    return new Outcome(status, [], "response too large (over " + max + " bytes)");
                }

                if (length is > 0)
                {
                    _progress = Math.Min(1f, (float)got / length.Value);
                }
            }

            if (length is { } expected && buffer.Length != expected)
            {
                return new Outcome(status, [], "response truncated: " + buffer.Length + " of " + expected + " bytes");
            }

            string? error = status >= 400 ? status + " " + response.ReasonPhrase : null;
            return new Outcome(status, buffer.ToArray(), error);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return new Outcome(0, [], "request timed out after " + _timeout.TotalSeconds + " s");
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, [], "aborted");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return new Outcome(0, [], "request failed: " + e.Message);
        }
    }

    private readonly record struct Outcome(int Status, byte[] Body, string? Error);
}
