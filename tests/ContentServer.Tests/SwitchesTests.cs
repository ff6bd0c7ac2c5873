/*
 * Exercises the switches that make the content server delay, fail, cut or slow its answers, and
 * the command line that presets them. SwitchesTests sets them on the running server's own options
 * object or through the admin/switches form, then looks at what a pack download or the version
 * file does. Because these tests change server state, each builds and disposes its own fixture
 * instead of sharing one. OptionsTests starts no server and only checks what Parse returns.
 */
using System.Net;
using System.Text.Json;
using Tools.ContentServer;
using Xunit;

namespace ContentServer.Tests;

public sealed class SwitchesTests : IAsyncLifetime
{
    /// <summary>
    /// Created with each test's instance, so a switch left on ends with its server and cannot reach
    /// the next test.
    /// </summary>
    private readonly ContentFixture _f = new();

    public Task InitializeAsync() => _f.InitializeAsync();

    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// The options object of the running server, so a value assigned here applies to later requests
    /// without a restart.
    /// </summary>
    private TestSwitches Switches => _f.Server.Options.Switches;

    /// <summary>
    /// Asks for pack2 in the 2x set as the app does; the caller must dispose the response.
    /// </summary>
    private Task<HttpResponseMessage> Download() =>
        _f.PostForm("glenmarrowcolouringapp1/download.php", ("name", "value"), ("id", "pack2"), ("platform", "2x"), ("locale", "en"));

    [Fact]
    public async Task A_delay_holds_back_content_answers_but_not_the_logs_or_switches()
    {
        // A minute is longer than both time-outs below, so the patient client would fail as well
        // if the logs or the reset were held back.
        Switches.DelayMs = 60_000;
        // Only the held-back answer meets a short time-out; the answers that must come get a generous one.
        using var impatient = new HttpClient { BaseAddress = _f.Server.Address, Timeout = TimeSpan.FromMilliseconds(300) };
        using var patient = new HttpClient { BaseAddress = _f.Server.Address, Timeout = TimeSpan.FromSeconds(30) };

        // HttpClient reports its own time-out as a TaskCanceledException, and ThrowsAsync wants
        // exactly that type.
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetStringAsync("glenmarrowcolouringapp1/en/version.txt"));
        Assert.Equal("[]", await patient.GetStringAsync("analytics/log"));
        // The reset has to get past the delay and also clear it, or the version request after it
        // would time out.
        using (await patient.PostAsync("admin/reset", null)) { }
        Assert.Equal("3\n", await patient.GetStringAsync("glenmarrowcolouringapp1/en/version.txt"));
    }

    [Fact]
    public async Task A_failure_status_fails_every_download_until_switched_off()
    {
        Switches.FailDownloadStatus = 503;
        using HttpResponseMessage failed = await Download();
        // 0 switches the failure off; the first answer has already arrived, so it keeps its 503.
        Switches.FailDownloadStatus = 0;
        using HttpResponseMessage served = await Download();

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
    }

    [Fact]
    public async Task A_truncated_download_is_a_complete_answer_of_the_first_bytes()
    {
        // One byte less than the 1024 that RepositoryContentTests asks of a pack.
        Switches.TruncateDownloadBytes = 1023;
        using HttpResponseMessage r = await Download();

        byte[] whole = await File.ReadAllBytesAsync(_f.Content("packs/pack2_2x.zip"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Reading the body must not throw, so any announced length has to be that of the shortened
        // body; an archive under 1023 bytes would make AsSpan throw.
        Assert.Equal(whole.AsSpan(0, 1023).ToArray(), await r.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task An_aborted_download_breaks_the_transfer_after_the_given_bytes()
    {
        Switches.AbortDownloadAfterBytes = 100;

        // The announced length is the whole archive, so reading the body fails part-way.
        Exception? error = await Record.ExceptionAsync(async () =>
        {
            using HttpResponseMessage r = await Download();
            // The break may show while the response is being fetched or only here, so both calls
            // stand inside the recorded delegate.
            await r.Content.ReadAsByteArrayAsync();
        });

        Assert.True(error is HttpRequestException or IOException, "got " + error);
    }

    [Fact]
    public async Task A_trickled_download_arrives_whole_but_takes_its_time()
    {
        byte[] whole = await File.ReadAllBytesAsync(_f.Content("packs/pack2_2x.zip"));
        // At twice its size a second the archive needs about half a second: 100,000 bytes at
        // 200,000 a second take 500 ms. The limit of 400 ms below leaves room for coarse timing.
        Switches.TrickleDownloadBytesPerSecond = whole.Length * 2;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        using HttpResponseMessage r = await Download();
        byte[] body = await r.Content.ReadAsByteArrayAsync();

        Assert.Equal(whole, body);
        Assert.True(clock.ElapsedMilliseconds >= 400, "a download at twice its size a second came in " + clock.ElapsedMilliseconds + " ms");
    }

    [Fact]
    public async Task The_admin_endpoint_sets_switches_and_refuses_a_bad_value_without_changing_any()
    {
        using HttpResponseMessage set = await _f.PostForm("admin/switches", ("failDownloads", "500"), ("analyticsReply", "-1"));
        using HttpResponseMessage bad = await _f.PostForm("admin/switches", ("delayMs", "50"), ("truncateDownloads", "many"));
        using HttpResponseMessage unknown = await _f.PostForm("admin/switches", ("explode", "1"));

        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, unknown.StatusCode);
        using JsonDocument view = JsonDocument.Parse(await _f.Client.GetStringAsync("admin/switches"));
        Assert.Equal(500, view.RootElement.GetProperty("failDownloads").GetInt32());
        Assert.Equal("-1", view.RootElement.GetProperty("analyticsReply").GetString());
        // The refused form also held a valid delayMs of 50, so 0 shows that a form is applied as a
        // whole or not at all.
        Assert.Equal(0, view.RootElement.GetProperty("delayMs").GetInt32());
        Assert.Equal(-1, view.RootElement.GetProperty("truncateDownloads").GetInt32());

        using HttpResponseMessage off = await _f.PostForm("admin/switches", ("failDownloads", "0"));
        Assert.Equal(0, Switches.FailDownloadStatus);
        // A form changes only the fields it names, so the reply set earlier outlives the second
        // form.
        Assert.Equal("-1", Switches.AnalyticsInitReply);
    }

    [Fact]
    public async Task Reset_restores_normal_service_and_forgets_the_recordings()
    {
        Switches.TruncateDownloadBytes = 10;
        Switches.AnalyticsInitReply = "x";
        // Leaves one analytics post and, with the next line, one download post, so the empty lists
        // at the end prove that the reset cleared them.
        using (await _f.PostForm(_f.Server.AnalyticsAddress.ToString(), ("evt", "init"))) { }
        using (await Download()) { }

        using (await _f.Client.PostAsync("admin/reset", null)) { }

        Assert.Equal(-1, Switches.TruncateDownloadBytes);
        Assert.Equal(TestSwitches.DefaultAnalyticsInitReply, Switches.AnalyticsInitReply);
        Assert.Empty(_f.Server.State.Analytics.Posts);
        Assert.Empty(_f.Server.State.Downloads.Posts);
    }
}

public sealed class OptionsTests
{
    [Fact]
    public void The_command_line_sets_port_folders_and_switches()
    {
        ContentServerOptions? o = ContentServerOptions.Parse(
            ["--port", "0", "--content", "c", "--default-packs", "d", "--folder", "app_x", "--analytics-log", "a.log",
             "--analytics-reply", "30", "--delay-ms", "250", "--fail-downloads", "500", "--truncate-downloads", "1023",
             "--abort-downloads", "64", "--quiet"], out string error);

        Assert.NotNull(o);
        Assert.Equal("", error);
        // The last value is LogRequests, which --quiet turns off.
        Assert.Equal((0, "c", "d", "app_x", "a.log", false), (o.Port, o.ContentRoot, o.DefaultPackFolder, o.AppFolder, o.AnalyticsLogFile, o.LogRequests));
        Assert.Equal(("30", 250, 500, 1023, 64),
            (o.Switches.AnalyticsInitReply, o.Switches.DelayMs, o.Switches.FailDownloadStatus, o.Switches.TruncateDownloadBytes, o.Switches.AbortDownloadAfterBytes));
    }

    [Fact]
    public void Without_options_the_server_listens_on_the_default_port_with_every_switch_off()
    {
        ContentServerOptions? o = ContentServerOptions.Parse([], out _);

        Assert.NotNull(o);
        Assert.Equal(5080, o.Port);
        // The off value differs: 0 for the delay and the failure status, -1 for the two byte
        // counts.
        Assert.Equal((0, 0, -1, -1), (o.Switches.DelayMs, o.Switches.FailDownloadStatus, o.Switches.TruncateDownloadBytes, o.Switches.AbortDownloadAfterBytes));
    }

    /// <summary>
    /// 65536 is one above the highest port, 200 is no failure status, and 1.5 is no whole number;
    /// the last cases are an unknown option, an option without its value, and a word that is no
    /// option. The params array lets a case hold one or two arguments.
    /// </summary>
    [Theory]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "eighty")]
    [InlineData("--fail-downloads", "200")]
    [InlineData("--delay-ms", "1.5")]
    [InlineData("--colour", "red")]
    [InlineData("--port")]
    [InlineData("stray")]
    public void A_bad_or_unknown_option_is_refused_with_a_message(params string[] args)
    {
        Assert.Null(ContentServerOptions.Parse(args, out string error));
        Assert.NotEqual("", error);
    }
}
