using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace TestSupport;

/// <summary>One request the server received: method, path, query, the form fields in the order sent, and the raw body.</summary>
public sealed record LoopbackRequest(string Method, string Path, string Query, IReadOnlyList<KeyValuePair<string, string>> Form, byte[] Body)
{
    /// <summary>The value of the first form field of that name, or null.</summary>
    public string? Field(string name) => Form.FirstOrDefault(kv => kv.Key == name).Value;
}

/// <summary>An answer of the server: status, body and content type; <see cref="SendBytes"/> below the body length cuts the body short.</summary>
public sealed record LoopbackResponse(int Status, byte[] Body, string ContentType = "application/octet-stream")
{
    /// <summary>How many body bytes to send before the connection is dropped; null sends the whole body.</summary>
    public int? SendBytes { get; init; }

    /// <summary>A wait before the answer is sent.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>When above 0, the body goes out in pieces of this many bytes with <see cref="ChunkDelay"/> between them.</summary>
    public int ChunkSize { get; init; }

    /// <summary>The wait between body pieces when <see cref="ChunkSize"/> is set.</summary>
    public TimeSpan ChunkDelay { get; init; }

    /// <summary>When true no length is declared: the body goes out with chunked transfer encoding.</summary>
    public bool Chunked { get; init; }

    /// <summary>The address a redirect (a 3xx status) points to; null sends no Location header.</summary>
    public string? Location { get; init; }

    /// <summary>A 200 answer with a UTF-8 text body (no byte-order mark unless the text holds one).</summary>
    public static LoopbackResponse Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");
}

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port for tests: serves bytes, texts and files by path, answers form POSTs (recording
/// the fields in order), delays, fails with a status and truncates bodies. Unknown paths answer 404. Dispose stops it.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, Func<LoopbackRequest, LoopbackResponse>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    private readonly ConcurrentQueue<string> _answered = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <summary>Starts the server on a free loopback port.</summary>
    public LoopbackServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = ClosedPort.Take();
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                listener.Start();
                _listener = listener;
                Port = port;
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }

        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>The base address, ending in "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<LoopbackRequest> Requests => _requests.ToArray();

    /// <summary>
    /// The paths whose answer has ended, oldest first: sent in full, cut short on purpose, or broken off because the
    /// client went away. A test that checks what did not happen waits on this record rather than on a clock.
    /// </summary>
    public IReadOnlyList<string> Answered => _answered.ToArray();

    /// <summary>The full address of a path on the server.</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>The POST requests received on a path, oldest first.</summary>
    public IReadOnlyList<LoopbackRequest> Posts(string path) =>
        _requests.Where(r => r.Method == "POST" && r.Path == Normalise(path)).ToArray();

    /// <summary>Answers the path with a handler of the request.</summary>
    public void Handle(string path, Func<LoopbackRequest, LoopbackResponse> handler) => _routes[Normalise(path)] = handler;

    /// <summary>Answers the path with the bytes.</summary>
    public void ServeBytes(string path, byte[] body, string contentType = "application/octet-stream") =>
        Handle(path, _ => new LoopbackResponse(200, body, contentType));

    /// <summary>Answers the path with the text as UTF-8.</summary>
    public void ServeText(string path, string text) => Handle(path, _ => LoopbackResponse.Text(text));

    /// <summary>Answers the path with the current content of a file (404 when it is missing).</summary>
    public void ServeFile(string path, string filePath) =>
        Handle(path, _ => File.Exists(filePath) ? new LoopbackResponse(200, File.ReadAllBytes(filePath)) : new LoopbackResponse(404, []));

    /// <summary>Answers the path with a status and an optional text body.</summary>
    public void Fail(string path, int status, string body = "") => Handle(path, _ => LoopbackResponse.Text(body, status));

    /// <summary>Answers the path with the bytes after a wait.</summary>
    public void Delay(string path, TimeSpan delay, byte[]? body = null) =>
        Handle(path, _ => new LoopbackResponse(200, body ?? []) { Delay = delay });

    /// <summary>Answers the path with the bytes sent slowly: pieces of <paramref name="chunkSize"/> bytes with a wait between them.</summary>
    public void Trickle(string path, byte[] body, int chunkSize, TimeSpan chunkDelay) =>
        Handle(path, _ => new LoopbackResponse(200, body) { ChunkSize = chunkSize, ChunkDelay = chunkDelay });

    /// <summary>Declares the whole body's length but sends only the first bytes, then drops the connection.</summary>
    public void Truncate(string path, byte[] body, int sendBytes) =>
        Handle(path, _ => new LoopbackResponse(200, body) { SendBytes = sendBytes });

    /// <summary>Stops the server and drops open connections.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }

        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private static string Normalise(string path) => "/" + path.TrimStart('/').Split('?')[0];

    private static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (string part in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? "" : part[(eq + 1)..];
            fields.Add(new(WebUtility.UrlDecode(key), WebUtility.UrlDecode(value)));
        }

        return fields;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            await Send(context).ConfigureAwait(false);
        }
        finally
        {
            _answered.Enqueue(context.Request.Url?.AbsolutePath ?? "/");
        }
    }

    private async Task Send(HttpListenerContext context)
    {
        HttpListenerResponse response = context.Response;
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body).ConfigureAwait(false);
            byte[] bytes = body.ToArray();
            string path = context.Request.Url?.AbsolutePath ?? "/";
            bool isForm = context.Request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) == true;
            var request = new LoopbackRequest(
                context.Request.HttpMethod,
                path,
                context.Request.Url?.Query ?? "",
                isForm ? ParseForm(Encoding.UTF8.GetString(bytes)) : [],
                bytes);
            _requests.Enqueue(request);

            LoopbackResponse answer = _routes.TryGetValue(path, out Func<LoopbackRequest, LoopbackResponse>? handler)
                ? handler(request)
                : LoopbackResponse.Text("not found", 404);
            if (answer.Delay > TimeSpan.Zero)
            {
                await Task.Delay(answer.Delay, _stop.Token).ConfigureAwait(false);
            }

            response.StatusCode = answer.Status;
            response.ContentType = answer.ContentType;
            if (answer.Location is { } location)
            {
                response.RedirectLocation = location;
            }
            if (answer.Chunked)
            {
                response.SendChunked = true;
            }
            else
            {
                response.ContentLength64 = answer.Body.Length;
            }

            int send = Math.Min(answer.SendBytes ?? answer.Body.Length, answer.Body.Length);
            int step = answer.ChunkSize > 0 ? answer.ChunkSize : Math.Max(send, 1);
            for (int at = 0; at < send; at += step)
            {
                if (at > 0 && answer.ChunkDelay > TimeSpan.Zero)
                {
                    await Task.Delay(answer.ChunkDelay, _stop.Token).ConfigureAwait(false);
                }

                await response.OutputStream.WriteAsync(answer.Body.AsMemory(at, Math.Min(step, send - at))).ConfigureAwait(false);
                await response.OutputStream.FlushAsync().ConfigureAwait(false);
            }

            if (send < answer.Body.Length)
            {
                await response.OutputStream.FlushAsync().ConfigureAwait(false);
                response.Abort();
                return;
            }

            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
