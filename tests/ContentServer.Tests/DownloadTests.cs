/*
 * Posts download forms to the content server and checks which archive, or which error, comes back.
 * Most tests send their fields through the fixture's PostForm, while those for malformed input
 * write the body themselves. The class shares one fixture, so the files are written once and
 * recorded posts pile up across the tests.
 */
using System.Net;
using System.Text;
using Xunit;

namespace ContentServer.Tests;

public sealed class DownloadTests : IClassFixture<ContentFixture>
{
    private readonly ContentFixture _f;

    public DownloadTests(ContentFixture f)
    {
        _f = f;
    }

    /// <summary>
    /// The app folder, its development folder and the bare path all lead to the same packs folder.
    /// The locale is "de" in each row and does not change the archive.
    /// </summary>
    [Theory]
    [InlineData("glenmarrowcolouringapp1/download.php", "pack2", "1x", "packs/pack2_1x.zip")]
    [InlineData("glenmarrowcolouringapp1/download.php", "pack2", "2x", "packs/pack2_2x.zip")]
    [InlineData("glenmarrowcolouringapp1_dev/download.php", "pack3", "1x", "packs/pack3_1x.zip")]
    [InlineData("download.php", "pack2", "2x", "packs/pack2_2x.zip")]
    public async Task The_form_post_answers_the_pack_archive_of_the_asked_resolution_set(string path, string id, string platform, string archive)
    {
        using HttpResponseMessage r = await _f.PostForm(path, ("name", "value"), ("id", id), ("platform", platform), ("locale", "de"));

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("application/zip", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(_f.Content(archive)), await r.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The id pack1 has no archive in the packs folder, so the bytes can match only if the server
    /// turns to the default pack folder and picks the file by platform.
    /// </summary>
    [Theory]
    [InlineData("1x")]
    [InlineData("2x")]
    public async Task The_default_pack_comes_from_the_default_pack_folder(string platform)
    {
        using HttpResponseMessage r = await _f.PostForm("glenmarrowcolouringapp1/download.php",
            ("name", "value"), ("id", "pack1"), ("platform", platform), ("locale", "en"));

        byte[] expected = await File.ReadAllBytesAsync(Path.Combine(_f.DefaultPacks, "default_pack_" + platform + ".zip"));
        Assert.Equal(expected, await r.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// An empty body names the field "name", so that one is checked before the others, and an empty
    /// id counts as missing. The id "..%2Fpacks%2Fpack2" decodes to "../packs/pack2", which would
    /// lead back to a real archive if it were joined to a path, so the form of the id itself must
    /// be refused.
    /// </summary>
    [Theory]
    [InlineData("name=value&platform=1x&locale=en", "missing field id")]
    [InlineData("id=pack2&platform=1x&locale=en", "missing field name")]
    [InlineData("name=value&id=pack2&locale=en", "missing field platform")]
    [InlineData("name=value&id=pack2&platform=1x", "missing field locale")]
    [InlineData("name=value&id=&platform=1x&locale=en", "missing field id")]
    [InlineData("", "missing field name")]
    [InlineData("name=value&id=pack2&platform=3x&locale=en", "unknown platform 3x")]
    [InlineData("name=value&id=..%2Fpacks%2Fpack2&platform=1x&locale=en", "bad pack id")]
    [InlineData("name=value&id=pack2_1x.zip&platform=1x&locale=en", "bad pack id")]
    [InlineData("name=value&id=%2Fetc%2Fpasswd&platform=1x&locale=en", "bad pack id")]
    public async Task A_form_with_a_missing_or_malformed_field_is_a_bad_request(string body, string message)
    {
        // The body is sent as written, because PostForm would escape the percent signs a second
        // time.
        using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        using HttpResponseMessage r = await _f.Client.PostAsync("glenmarrowcolouringapp1/download.php", content);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(message, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_body_that_is_no_url_encoded_form_is_a_bad_request()
    {
        // The JSON names an existing pack, so it is the content type and shape of the body that
        // fail, not the id.
        using var content = new StringContent("{\"id\":\"pack2\"}", Encoding.UTF8, "application/json");
        using HttpResponseMessage r = await _f.Client.PostAsync("download.php", content);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    /// <summary>
    /// All three ids are well formed, so they get past the bad request checks and fail on the
    /// lookup: pack9 does not exist, pack3 has only a 1x archive, and "secret" matches a text
    /// file's name but no pack.
    /// </summary>
    [Theory]
    [InlineData("pack9", "1x")]
    [InlineData("pack3", "2x")]
    [InlineData("secret", "1x")]
    public async Task An_unknown_pack_or_a_missing_resolution_set_is_not_found(string id, string platform)
    {
        using HttpResponseMessage r = await _f.PostForm("download.php", ("name", "value"), ("id", id), ("platform", platform), ("locale", "en"));

        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    /// <summary>
    /// The pack and fields are valid, which leaves the folder as the only reason for the refusal.
    /// </summary>
    [Fact]
    public async Task A_download_under_an_unknown_folder_is_not_found()
    {
        using HttpResponseMessage r = await _f.PostForm("otherapp/download.php", ("name", "value"), ("id", "pack2"), ("platform", "1x"), ("locale", "en"));

        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task Each_download_form_is_recorded_with_its_fields_in_the_order_sent()
    {
        using HttpResponseMessage r = await _f.PostForm("download.php", ("name", "value"), ("id", "pack3"), ("platform", "1x"), ("locale", "pl"));

        // Other tests in the class post to the same server, so this looks for one match instead of
        // comparing the whole list. No other test here sends pack3 with locale "pl". The path is
        // recorded with a leading slash although it was posted without one.
        Assert.Contains(_f.Server.State.Downloads.Posts, p =>
            p.ToFormText() == "name=value&id=pack3&platform=1x&locale=pl" && p.Path == "/download.php");
    }
}
