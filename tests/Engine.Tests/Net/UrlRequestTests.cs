/*
 * Drives UrlRequest against a local LoopbackServer and temporary files, covering downloads, form
 * posts, size limits, time-outs, aborts and file addresses. A request works in the background, but
 * its outcome takes effect only when the main-thread queue is pumped, so a test must pump before
 * it reads a result. Finish does that for most tests, and SpinFrames does it by stepping a
 * HeadlessHost for the frame-task test. Failures arrive as Error and StatusCode on the request and
 * not as exceptions.
 */
using System.Collections;
using System.Text;
using Engine.Headless;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Net;
using Engine.Scene;
using TestSupport;
using Xunit;

namespace Engine.Tests.Net;

public sealed class UrlRequestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own server and
    /// registered answers never mix.
    /// </summary>
    private readonly LoopbackServer _server = new();

    /// <summary>
    /// The unreachable-server test disposes the server itself, so there this is a second call and
    /// has to be harmless.
    /// </summary>
    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Pumps the main-thread queue until the request is done and returns the same request, so that
    /// calls can be chained. Done covers failure as well, so callers still check Succeeded or
    /// Error. After 15 seconds the test fails and names the address.
    /// </summary>
    private static UrlRequest Finish(UrlRequest r)
    {
        Assert.True(MainThreadPump.Until(() => r.IsDone, TimeSpan.FromSeconds(15)), "request did not finish: " + r.Url);
        return r;
    }

    [Fact]
    public void A_get_delivers_bytes_status_and_progress_only_on_the_main_thread_pump()
    {
        byte[] body = new byte[300_000];
        new Random(1).NextBytes(body);
        _server.ServeBytes("pack.zip", body);
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;

        UrlRequest r = UrlRequest.Get(_server.Url("pack.zip"));
        // Subscribing after the request has started is early enough, because completion is raised
        // from the pump and this thread has not pumped yet.
        r.Completed += req => completedOn = Environment.CurrentManagedThreadId;

        // The server has sent everything and the request's outcome waits in the main-thread queue: still not done unpumped.
        Assert.True(SpinWait.SpinUntil(() => _server.Answered.Contains("/pack.zip") && Engine.Threading.MainThread.Pending > 0, TimeSpan.FromSeconds(30)), "the answer never arrived");
        Assert.False(r.IsDone);
        Finish(r);

        Assert.True(r.Succeeded);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(body, r.Bytes);
        Assert.Equal(1f, r.Progress);
        Assert.Equal(body.Length, r.BytesReceived);
        // The handler must have run on the thread that pumps, not on the worker that did the
        // download.
        Assert.Equal(mainThread, completedOn);
    }

    /// <summary>
    /// A plain answer states its length up front, so it can be refused from the header. A chunked
    /// one does not, so the limit has to be enforced while reading.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_expecting_a_small_answer_stops_reading_past_its_limit(bool chunked)
    {
        // 20 MB in 64 KB pieces with a pause between: reading it all would take over a minute.
        _server.Handle("version.txt", _ => new LoopbackResponse(200, new byte[20 << 20]) { Chunked = chunked, ChunkSize = 64 * 1024, ChunkDelay = TimeSpan.FromMilliseconds(200) });

        // The limit is 64 bytes. All 320 pieces would take 64 seconds, far past the 15 that Finish
        // allows, so a request that read on would fail there.
        UrlRequest r = Finish(UrlRequest.Get(_server.Url("version.txt"), null, 64));

        Assert.False(r.Succeeded);
        Assert.Contains("too large", r.Error, StringComparison.Ordinal);
        Assert.Empty(r.Bytes);
        // At most one 64 KB piece may have arrived, and the bytes read so far are not handed out:
        // Bytes is empty.
        Assert.InRange(r.BytesReceived, 0, 64 * 1024);
    }

    [Fact]
    public void A_file_over_the_limit_is_not_read()
    {
        using var dir = new TempFolder();
        string path = dir.File("version.txt");
        File.WriteAllBytes(path, new byte[1000]);

        UrlRequest r = Finish(UrlRequest.Get("file://" + path, null, 64));

        // The 1000-byte file is refused without reading a byte. The limit is inclusive, as the
        // last line shows: 1000 bytes pass a limit of 1000.
        Assert.Contains("too large", r.Error, StringComparison.Ordinal);
        Assert.Equal(0, r.BytesReceived);
        Assert.True(Finish(UrlRequest.Get("file://" + path, null, 1000)).Succeeded);
    }

    /// <summary>
    /// The mark stays as the first character of Text, unlike in Storage.ReadPackageText, which
    /// removes it. Callers that parse the text have to expect it.
    /// </summary>
    [Fact]
    public void Text_keeps_a_leading_byte_order_mark_for_the_caller()
    {
        _server.ServeBytes("drawing.xml", [0xEF, 0xBB, 0xBF, .. "<drawing/>"u8.ToArray()]);
        UrlRequest r = Finish(UrlRequest.Get(_server.Url("drawing.xml")));
        Assert.Equal('\uFEFF', r.Text[0]);
        Assert.Equal("<drawing/>", r.Text[1..]);
    }

    [Fact]
    public void A_form_post_sends_its_fields_in_order_and_escaped()
    {
        _server.Handle("download.php", req => LoopbackResponse.Text("got " + req.Form.Count));
        var fields = new List<KeyValuePair<string, string>>
        {
            new("name", "value"),
            new("id", "pack 7&x=1"),
            new("platform", "2x"),
            new("locale", "d\u00e9"),
        };

        UrlRequest r = Finish(UrlRequest.PostForm(_server.Url("download.php"), fields));

        Assert.True(r.Succeeded);
        Assert.Equal(1f, r.UploadProgress);
        Assert.Equal("got 4", r.Text);
        LoopbackRequest post = Assert.Single(_server.Posts("download.php"));
        Assert.Equal(fields, post.Form);
        Assert.StartsWith("name=value&id=pack+7%26x%3D1&", Encoding.UTF8.GetString(post.Body));
    }

    /// <summary>
    /// The body of an error answer stays readable, whereas a time-out or an answer over the limit
    /// leaves Bytes empty. Error starts with the status number, and the log names the address.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_gives_an_error_text_and_keeps_the_body(int status)
    {
        _server.Fail("version.txt", status, "oops");
        using var log = new LogCapture();
        UrlRequest r = Finish(UrlRequest.Get(_server.Url("version.txt")));
        Assert.False(r.Succeeded);
        Assert.Equal(status, r.StatusCode);
        Assert.StartsWith(status.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Error);
        Assert.Equal("oops", r.Text);
        Assert.True(log.HasProblem("version.txt"));
    }

    [Fact]
    public void A_silent_server_times_out_with_a_clear_error()
    {
        _server.Delay("slow", TimeSpan.FromSeconds(20));
        using var log = new LogCapture();
        // The time-out of 300 ms is far below the server's 20 second delay, so only the request's
        // own clock can end it in time for Finish.
        UrlRequest r = Finish(UrlRequest.Get(_server.Url("slow"), TimeSpan.FromMilliseconds(300)));
        Assert.False(r.Succeeded);
        Assert.Contains("timed out", r.Error);
        Assert.Empty(r.Bytes);
        Assert.True(log.HasProblem("timed out"));
    }

    [Fact]
    public void Progress_rises_during_a_slow_download_that_outlasts_the_idle_time_out()
    {
        // Twelve pieces a quarter of a second apart take three seconds, longer than the two-second idle time-out, yet no
        // gap comes near it even on a loaded machine.
        byte[] body = new byte[12 * 4096];
        _server.Trickle("pack.zip", body, 4096, TimeSpan.FromMilliseconds(250));
        var seen = new List<float>();

        UrlRequest r = UrlRequest.Get(_server.Url("pack.zip"), TimeSpan.FromSeconds(2));
        Assert.True(MainThreadPump.Until(() =>
        {
            // The condition runs again and again while pumping, so it doubles as the sampler: one
            // progress reading each time round, including the final one.
            seen.Add(r.Progress);
            return r.IsDone;
        }, TimeSpan.FromSeconds(15)));

        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(body.Length, r.Bytes.Length);
        // At least one reading must lie in between, so a jump from 0 straight to 1 fails. The
        // sorted list equalling the original means that progress never falls, though readings may
        // repeat.
        Assert.Contains(seen, p => p > 0.05f && p < 0.95f);
        Assert.Equal(seen.Order(), seen);
    }

    /// <summary>
    /// The body ends before its 50,000 bytes are complete. Had this passed as success, a caller
    /// would go on to use a broken pack.
    /// </summary>
    [Fact]
    public void A_truncated_body_is_an_error_not_a_short_success()
    {
        _server.Truncate("pack.zip", new byte[50_000], 1000);
        UrlRequest r = Finish(UrlRequest.Get(_server.Url("pack.zip")));
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void An_unreachable_server_and_an_unknown_scheme_fail_as_values()
    {
        // The port is noted before the server is disposed, since the request needs the address of
        // a server that no longer listens.
        int port = _server.Port;
        _server.Dispose();
        UrlRequest down = Finish(UrlRequest.Get("http://127.0.0.1:" + port + "/x"));
        UrlRequest jar = Finish(UrlRequest.Get("jar:file:///app.apk!/assets/x.zip"));
        Assert.StartsWith("request failed", down.Error);
        // Status 0 stands for no HTTP answer at all, which sets a failed connection apart from an
        // error status such as 500.
        Assert.Equal(0, down.StatusCode);
        Assert.StartsWith("unsupported address", jar.Error);
    }

    /// <summary>
    /// The path starts with its own slash, so the second prefix yields four slashes in a row, and
    /// all of them must lead to the same file. The scheme is matched whatever its case.
    /// </summary>
    [Theory]
    [InlineData("file://")]
    [InlineData("file:///")]
    [InlineData("FILE://")]
    public void File_addresses_read_names_with_hash_and_spaces_literally(string prefix)
    {
        using var dir = new TempFolder();
        // In a web address "#" would begin a fragment and "%20" would become a space. Here both
        // belong to the real names, so decoding them would miss the file.
        string path = dir.File("my pack #1/page 50%20.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "<pack/>");

        UrlRequest r = Finish(UrlRequest.Get(prefix + path));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("<pack/>", r.Text);
        Assert.Equal(path, UrlText.FilePathOf(UrlText.ToFileUrl(path)));
    }

    [Fact]
    public void A_missing_file_is_an_error_with_status_404()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        UrlRequest r = Finish(UrlRequest.Get("file://" + dir.File("none #.png")));
        // File requests borrow HTTP's numbers, 200 for read and 404 for missing, so callers can
        // treat both kinds of address alike.
        Assert.Equal(404, r.StatusCode);
        Assert.StartsWith("file not found", r.Error);
        Assert.Null(r.GetTexture());
        Assert.True(log.HasProblem("none #.png"));
    }

    [Fact]
    public void A_picture_body_becomes_a_texture_in_texture_order_and_a_non_picture_gives_none()
    {
        var pixels = new Color32[] { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(9, 9, 9, 255) };
        _server.ServeBytes("thumb.png", ImageCodec.EncodePng(pixels, 2, 2), "image/png");
        _server.ServeText("notpng.png", "<html>error page</html>");

        UrlRequest r = Finish(UrlRequest.Get(_server.Url("thumb.png")));
        var texture = r.GetTexture();
        Assert.NotNull(texture);
        Assert.Equal(2, texture.Width);
        Assert.Equal(r.Url, texture.Name);
        // The pixels come back in the order they were encoded from, bottom row first, so
        // GetTexture needs no extra flip by the caller.
        Assert.Equal(pixels, texture.GetPixels32());

        using var log = new LogCapture();
        // The request itself finishes normally; it is GetTexture that finds no picture, returns
        // null and logs it.
        Assert.Null(Finish(UrlRequest.Get(_server.Url("notpng.png"))).GetTexture());
        Assert.True(log.HasProblem("not a picture"));
    }

    [Fact]
    public void An_aborted_request_reads_done_and_raises_no_completion()
    {
        _server.Delay("slow", TimeSpan.FromSeconds(5));
        bool completed = false;
        UrlRequest r = UrlRequest.Get(_server.Url("slow"));
        r.Completed += _ => completed = true;
        // The abort comes before any pump, while the server still holds back its answer for five
        // seconds.
        r.Abort();

        // The request's worker hands its outcome to the main-thread queue however it ended: once that is pumped, a
        // completion would have been raised.
        Assert.True(SpinWait.SpinUntil(() => Engine.Threading.MainThread.Pending > 0, TimeSpan.FromSeconds(30)), "the aborted request's worker never ended");
        Engine.Threading.MainThread.Pump();
        Assert.True(r.IsDone);
        Assert.Equal("aborted", r.Error);
        // Pumping a queued outcome after Abort must not raise Completed, so code that aborts can
        // drop its state without a late callback.
        Assert.False(completed);
    }

    [Fact]
    public void A_frame_task_waits_on_a_request_and_resumes_after_it_completes()
    {
        _server.ServeText("version.txt", " 12 ");
        var host = new HeadlessHost(createCamera: false);
        SceneObject o = host.World.CreateObject("loader");
        var waiter = o.AddComponent<Waiter>();
        // The address is set after the component is added but before the first step. This relies
        // on OnStarted running during a step, because Load reads Url as soon as it starts.
        waiter.Url = _server.Url("version.txt");
        host.Step();
        Assert.True(SpinFrames(host, () => waiter.Result is not null));
        Assert.Equal(" 12 ", waiter.Result);
    }

    /// <summary>
    /// Steps the host until the condition holds or ten seconds have passed. Nothing else pumps
    /// here, so stepping must also deliver request outcomes. The short sleep leaves time for the
    /// network threads, and asking once more at the end counts a result that came with the last
    /// step.
    /// </summary>
    private static bool SpinFrames(HeadlessHost host, Func<bool> done)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Sleep(2);
        }

        return done();
    }

    /// <summary>
    /// Starts one request when the component starts and publishes its text. Result stays null until
    /// the task has resumed, which is what the test polls for.
    /// </summary>
    private sealed class Waiter : Component
    {
        public string Url { get; set; } = "";

        public string? Result { get; private set; }

        protected internal override void OnStarted() => StartTask(Load());

        private IEnumerator Load()
        {
            UrlRequest r = UrlRequest.Get(Url);
            // Yielding the request suspends the task until the request is done; reading Text
            // without this would be too early.
            yield return r;
            Result = r.Text;
        }
    }
}
