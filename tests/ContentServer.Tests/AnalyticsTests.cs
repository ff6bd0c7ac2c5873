/*
 * Posts analytics events to a running content server and checks the replies, the posts kept in
 * memory, the log file and the JSON log page. Each test has a server and folder of its own,
 * started and removed through the xUnit lifetime methods, so exact lists of posts can be compared
 * without leftovers from other tests.
 */
using System.Net;
using System.Text.Json;
using Xunit;

namespace ContentServer.Tests;

public sealed class AnalyticsTests : IAsyncLifetime
{
    /// <summary>
    /// Held by the instance and not shared as a class fixture: the tests count posts, empty the log
    /// and change a server switch, which would disturb each other on one server.
    /// </summary>
    private readonly ContentFixture _f = new();

    public Task InitializeAsync() => _f.InitializeAsync();

    public Task DisposeAsync() => _f.DisposeAsync();

    private string Endpoint => _f.Server.AnalyticsAddress.ToString();

    [Fact]
    public async Task Posts_are_recorded_with_their_fields_in_the_order_sent()
    {
        // Each post is awaited before the next is sent, which makes the order certain. The replies
        // are not needed and are disposed at once.
        using (await _f.PostForm(Endpoint, ("evt", "init"))) { }
        using (await _f.PostForm(Endpoint, ("evt", "scn"), ("aid", "24"), ("plt", "1"), ("sid", "Title"))) { }
        using (await _f.PostForm(Endpoint, ("evt", "tev"), ("aid", "24"), ("plt", "1"), ("tid", "ColouringTime"), ("eln", "65"))) { }

        string[] expected = ["evt=init", "evt=scn&aid=24&plt=1&sid=Title", "evt=tev&aid=24&plt=1&tid=ColouringTime&eln=65"];
        Assert.Equal(expected, _f.Server.State.Analytics.Posts.Select(p => p.ToFormText()));
        string[] lines = await File.ReadAllLinesAsync(Path.Combine(_f.Folder, "analytics.log"));
        // A log line is split at tabs, and its second column holds the form text, the same text as
        // the post in memory.
        Assert.Equal(expected, lines.Select(l => l.Split('\t')[1]));
    }

    [Fact]
    public async Task The_log_page_shows_the_posts_in_order_and_can_be_emptied()
    {
        using (await _f.PostForm(Endpoint, ("evt", "game"), ("aid", "24"), ("plt", "1"), ("gid", "ColouringGame"), ("gevt", "GameStart"))) { }

        using JsonDocument log = JsonDocument.Parse(await _f.Client.GetStringAsync("analytics/log"));
        JsonElement fields = Assert.Single(log.RootElement.EnumerateArray()).GetProperty("fields");
        Assert.Equal(["evt", "aid", "plt", "gid", "gevt"], fields.EnumerateArray().Select(e => e.GetProperty("key").GetString()));
        Assert.Equal("GameStart", fields[4].GetProperty("value").GetString());

        // Deleting the page's address empties the log, which then reads as an empty JSON array.
        using (await _f.Client.DeleteAsync("analytics/log")) { }
        Assert.Equal("[]", await _f.Client.GetStringAsync("analytics/log"));
    }

    [Fact]
    public async Task The_handshake_is_answered_with_the_session_time_out_and_other_events_with_a_plain_reply()
    {
        using HttpResponseMessage init = await _f.PostForm(Endpoint, ("evt", "init"));
        using HttpResponseMessage scene = await _f.PostForm(Endpoint, ("evt", "scn"), ("aid", "24"));
        // The switch is changed while the server runs and applies to the next handshake. The first
        // one was answered before that, so its body still reads 600.
        _f.Server.Options.Switches.AnalyticsInitReply = "0";
        using HttpResponseMessage refused = await _f.PostForm(Endpoint, ("evt", "init"));

        Assert.Equal("600", await init.Content.ReadAsStringAsync());
        Assert.Equal("OK", await scene.Content.ReadAsStringAsync());
        Assert.Equal("0", await refused.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Field_values_keep_their_escaped_characters()
    {
        // The value contains & and =, which also separate form fields. It comes back whole only if
        // it is escaped when sent and unescaped after the fields are split.
        using (await _f.PostForm(Endpoint, ("evt", "dev"), ("dev", "Tab & Co = 7"), ("lan", "Français"))) { }

        Assert.Equal("Tab & Co = 7", _f.Server.State.Analytics.Posts[0]["dev"]);
        Assert.Equal("Français", _f.Server.State.Analytics.Posts[0]["lan"]);
    }

    [Fact]
    public async Task A_get_of_the_endpoint_is_refused_and_records_nothing()
    {
        using HttpResponseMessage r = await _f.Client.GetAsync(Endpoint);

        // Any status but OK will do, since the test is about refusing the request and not about a
        // particular code.
        Assert.NotEqual(HttpStatusCode.OK, r.StatusCode);
        Assert.Empty(_f.Server.State.Analytics.Posts);
    }
}
