/*
 * Checks which addresses the content server answers, with which bodies and types, and which it
 * refuses. ShopFilesTests and DevelopmentTreeTests each share one fixture, and so one running
 * server, among their own tests, which is sound only while those tests just read. Most requests go
 * through HttpClient, but the climbing paths go through the fixture's RawGet so that they reach
 * the server as written. ContentPathsTests needs no server and calls the path resolver directly.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Tools.ContentServer;
using Xunit;

namespace ContentServer.Tests;

public sealed class ShopFilesTests : IClassFixture<ContentFixture>
{
    /// <summary>
    /// One fixture serves the whole class, so a test that changed the server's switches here would
    /// disturb the others.
    /// </summary>
    private readonly ContentFixture _f;

    public ShopFilesTests(ContentFixture f)
    {
        _f = f;
    }

    /// <summary>
    /// Only the German version is 4, so a server that ignored the locale would fail; the "se" case
    /// expects the body marked "en".
    /// </summary>
    [Theory]
    [InlineData("en/version.txt?rnd=0", "3\n")]
    [InlineData("en/version.txt?rnd=9998", "3\n")]
    [InlineData("de/version.txt?rnd=17", "4\n")]
    [InlineData("fr/version.txt?rnd=5", "3\n")]
    [InlineData("se/shopdata-google.xml?rnd=123", "<shopData><!-- en google --></shopData>")]
    [InlineData("en/shopdata-ios.xml?rnd=1", "<shopData><!-- en ios --></shopData>")]
    public async Task Version_and_shop_data_come_per_locale_with_the_cache_busting_query_ignored(string address, string expected)
    {
        string text = await _f.Client.GetStringAsync(new Uri(_f.ShopBase, address));

        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The expected bodies are short texts, not pictures, so a match shows exactly which file was
    /// chosen; the media type goes with the extension, as .jpg with image/jpeg.
    /// </summary>
    [Theory]
    [InlineData("en/images/shop/pack2.png", "shop tile", "image/png")]
    [InlineData("de/images/shop/pack2_detail.jpg", "shop details", "image/jpeg")]
    [InlineData("en/images/assets/pack2/pack2.png", "pack picture", "image/png")]
    [InlineData("it/images/assets/pack2/pack2_crab.png", "page picture", "image/png")]
    [InlineData("en/images/assets/pack2/pack2_crab_lines.png", "line art", "image/png")]
    public async Task Shop_page_line_art_and_pack_pictures_are_served_under_the_app_addresses(string address, string expected, string type)
    {
        using HttpResponseMessage r = await _f.Client.GetAsync(new Uri(_f.ShopBase, address));

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(type, r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Without_a_development_tree_the_development_folder_serves_the_production_files()
    {
        // 4 is the German production number from the version cases above, so the answer shows
        // which tree it came from.
        Assert.Equal("4\n", await _f.Client.GetStringAsync(new Uri(_f.Server.DevShopAssetsAddress, "de/version.txt?rnd=3")));
    }

    /// <summary>
    /// The cases cover a missing file, an unknown locale, a folder with and without its slash,
    /// another app's folder, a missing locale, an archive asked for by path instead of through
    /// download.php, a file name at the server's root, and the root itself.
    /// </summary>
    [Theory]
    [InlineData("glenmarrowcolouringapp1/en/missing.txt")]
    [InlineData("glenmarrowcolouringapp1/xx/version.txt")]
    [InlineData("glenmarrowcolouringapp1/en/images/shop/")]
    [InlineData("glenmarrowcolouringapp1/en/images")]
    [InlineData("otherapp/en/version.txt")]
    [InlineData("glenmarrowcolouringapp1/version.txt")]
    [InlineData("packs/pack2_1x.zip")]
    [InlineData("secret-inside.txt")]
    [InlineData("")]
    public async Task Unknown_paths_are_not_found(string path)
    {
        using HttpResponseMessage r = await _f.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task The_server_listens_on_loopback_only()
    {
        Assert.Equal("127.0.0.1", _f.Server.Address.Host);
        // Collects this machine's IPv4 addresses outside loopback; where there are none the loop
        // below does nothing, and only the host check above counts.
        IPAddress[] others = [.. NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))];
        foreach (IPAddress other in others)
        {
            using var tcp = new TcpClient();
            // ThrowsAnyAsync also accepts types derived from SocketException, and a connection
            // that succeeds fails the test.
            await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync(other, _f.Server.Address.Port));
        }
    }

    [Fact]
    public async Task A_raw_request_of_a_plain_name_is_served()
    {
        // Shows that RawGet gets a 200 for an ordinary name, so the refusals in the next test come
        // from the paths and not from the way they are sent.
        Assert.Equal((200, "3\n"), await _f.RawGet("/glenmarrowcolouringapp1/en/version.txt?rnd=5"));
    }

    /// <summary>
    /// Uri would fold "en/../.." away before sending, hence the raw targets. They vary the climb:
    /// plain dots, encoded dots, encoded slashes and backslashes, an absolute path after the
    /// locale, a climb in the locale's own place, a dot-file, and a target in absolute form.
    /// </summary>
    [Theory]
    [InlineData("/glenmarrowcolouringapp1/en/../../secret.txt")]
    [InlineData("/glenmarrowcolouringapp1/en/../../../secret.txt")]
    [InlineData("/glenmarrowcolouringapp1/en/%2e%2e/%2e%2e/secret-inside.txt")]
    [InlineData("/glenmarrowcolouringapp1/en/%2E%2E%2F%2E%2E%2F%2E%2E%2Fsecret.txt")]
    [InlineData("/glenmarrowcolouringapp1/en/images/..%2F..%2F..%2F..%2Fsecret.txt")]
    [InlineData("/glenmarrowcolouringapp1/en/..%5C..%5C..%5Csecret.txt")]
    [InlineData("/glenmarrowcolouringapp1/en//tmp/secret.txt")]
    [InlineData("/glenmarrowcolouringapp1/en/%2Ftmp%2Fsecret.txt")]
    [InlineData("/glenmarrowcolouringapp1/..%2Fsecret-inside.txt/version.txt")]
    [InlineData("/glenmarrowcolouringapp1/en/.hidden")]
    [InlineData("http://127.0.0.1/glenmarrowcolouringapp1/en/../../secret.txt")]
    public async Task Paths_that_climb_out_of_the_content_folder_are_refused(string rawTarget)
    {
        // The absolute-path case needs a real file there: the fixture's secret lies beside the content root.
        rawTarget = rawTarget.Replace("/tmp/secret.txt", _f.Folder + "/secret.txt", StringComparison.Ordinal)
            .Replace("%2Ftmp%2Fsecret.txt", Uri.EscapeDataString(_f.Folder + "/secret.txt"), StringComparison.Ordinal);

        (int status, string body) = await _f.RawGet(rawTarget);

        // Either status will do, since a malformed target may be turned down as a bad request
        // before any file is looked for.
        Assert.True(status is 400 or 404, "status " + status + " for " + rawTarget);
        // The status alone would not show a secret quoted in the text of an error page.
        Assert.DoesNotContain(ContentFixture.Secret, body, StringComparison.Ordinal);
    }
}

public sealed class DevelopmentTreeTests : IClassFixture<DevContentFixture>
{
    private readonly DevContentFixture _f;

    public DevelopmentTreeTests(DevContentFixture f)
    {
        _f = f;
    }

    [Fact]
    public async Task A_development_tree_answers_for_the_development_folder_only()
    {
        // 99 stands only in the development tree and 3 in the production files, so the two numbers
        // tell the trees apart.
        Assert.Equal("99\n", await _f.Client.GetStringAsync(new Uri(_f.Server.DevShopAssetsAddress, "en/version.txt?rnd=1")));
        Assert.Equal("3\n", await _f.Client.GetStringAsync(new Uri(_f.ShopBase, "en/version.txt?rnd=1")));
    }

    [Fact]
    public async Task A_development_tree_does_not_borrow_production_files_it_lacks()
    {
        using HttpResponseMessage r = await _f.Client.GetAsync(new Uri(_f.Server.DevShopAssetsAddress, "en/images/shop/pack2.png"));

        // Once a development tree exists, a file it lacks is a 404; the fallback to production
        // tested in ShopFilesTests holds only when there is no such tree at all.
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }
}

public sealed class ContentPathsTests
{
    /// <summary>
    /// Refused are dot segments, a leading slash, an empty segment, backslashes, a drive letter,
    /// percent signs left undecoded, a NUL character and the empty name. Nothing here creates the
    /// root folder or the files, so Resolve has to judge the name alone.
    /// </summary>
    [Theory]
    [InlineData("en/version.txt", true)]
    [InlineData("en/images/assets/pack2/pack2_crab_lines.png", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("en/../../secret.txt", false)]
    [InlineData("en/./version.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("en//version.txt", false)]
    [InlineData("en\\..\\..\\secret.txt", false)]
    [InlineData("C:/Windows/win.ini", false)]
    [InlineData("%2e%2e/secret.txt", false)]
    [InlineData("en/version.txt\0.png", false)]
    [InlineData("", false)]
    public void Only_plain_relative_names_resolve_and_they_stay_under_the_root(string relative, bool resolves)
    {
        string root = Path.Combine(Path.GetTempPath(), "content-root");

        string? full = ContentPaths.Resolve(root, relative);

        Assert.Equal(resolves, full is not null);
        if (full is not null)
        {
            // The separator at the end matters: without it a sibling such as "content-root-2"
            // would also pass as lying under the root.
            Assert.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
        }
    }
}
