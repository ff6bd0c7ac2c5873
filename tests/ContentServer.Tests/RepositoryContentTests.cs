/*
 * Runs the content server on the repository's committed content and checks that what the German
 * shop data names can be fetched. xunit creates a new instance for each test, so InitializeAsync
 * starts a server, a client and a parse of the shop data for that test alone, and DisposeAsync
 * ends them. The tests take picture names and pack ids from the parsed XML, so an entry added to
 * the catalogue is checked without a change here. Each address is then requested over HTTP from
 * the running server.
 */
using System.IO.Compression;
using System.Net;
using System.Xml.Linq;
using Tools.ContentServer;
using Xunit;

namespace ContentServer.Tests;

/// <summary>The committed shop content, served as the app will ask for it: every address the shop data leads to answers.</summary>
public sealed class RepositoryContentTests : IAsyncLifetime
{
    private static readonly string Repo = FindRepo();
    private RunningContentServer _server = null!;
    private HttpClient _client = null!;
    private XDocument _shopData = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the address is known only after the start
        // and the client must be built from the running server.
        _server = await ContentServerApp.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentRoot = Path.Combine(Repo, "tools", "ContentServer", "content"),
            DefaultPackFolder = Path.Combine(Repo, "assets", "Packs", "default_pack"),
        });
        _client = new HttpClient { BaseAddress = _server.ShopAssetsAddress, Timeout = TimeSpan.FromSeconds(30) };
        _shopData = XDocument.Parse(await _client.GetStringAsync("de/shopdata-google.xml?rnd=77"));
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task The_version_file_holds_a_whole_number_and_the_shop_data_is_long_enough_to_be_accepted()
    {
        string version = await _client.GetStringAsync("de/version.txt?rnd=12");

        Assert.True(int.TryParse(version.Trim(), out _), "version file: " + version);
        // XDocument.ToString leaves out the XML declaration, so this counts the characters of the
        // parsed document, not the bytes sent.
        Assert.True(_shopData.ToString().Length >= 500);
    }

    [Fact]
    public async Task Every_shop_picture_named_by_the_catalogue_is_served()
    {
        // A missing element anywhere on this path falls back to the fixed folder instead of
        // failing.
        string shop = _shopData.Root!.Element("config")?.Element("shop")?.Element("imagePath")?.Value ?? "images/shop";
        var names = new List<string>();
        foreach (XElement image in _shopData.Root.Descendants("iap").Select(i => i.Element("image")!))
        {
            string type = image.Attribute("type")?.Value ?? "jpg";
            // An image "pack2" without a type attribute gives pack2.jpg here and pack2_detail.jpg
            // below.
            names.Add(image.Value + "." + type);
            names.Add(image.Value + "_detail." + type);
        }

        // Without this check an empty catalogue would skip the loop and pass.
        Assert.NotEmpty(names);
        foreach (string name in names)
        {
            await AssertServed("fr/" + shop + "/" + name);
        }
    }

    [Fact]
    public async Task Every_page_picture_of_a_shop_pack_and_its_line_art_are_served()
    {
        string assets = _shopData.Root!.Element("config")?.Element("shop")?.Element("assetsImagePath")?.Value ?? "images/assets";
        // Assets are found at any depth below a pack, and pack1 is left out by its id.
        List<string> pages = [.. _shopData.Root.Element("packList")!.Elements("pack")
            .Where(p => (string?)p.Attribute("id") != "pack1")
            .SelectMany(p => p.Descendants("asset"))
            .Select(a => a.Element("image")!.Value)];

        Assert.NotEmpty(pages);
        foreach (string page in pages)
        {
            await AssertServed("en/" + assets + "/" + page);
            // "pack2/pack2_crab.png" becomes "pack2/pack2_crab_lines.png"; a name without ".png"
            // would stay as it is and only be asked for twice.
            await AssertServed("en/" + assets + "/" + page.Replace(".png", "_lines.png", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Every_listed_pack_downloads_for_both_resolution_sets_as_an_archive_with_its_pack_xml()
    {
        List<string> ids = [.. _shopData.Root!.Element("packList")!.Elements("pack").Select(p => (string)p.Attribute("id")!)];

        Assert.True(ids.Count >= 4, "packs listed: " + ids.Count);
        foreach (string id in ids)
        {
            foreach (string platform in new[] { "1x", "2x" })
            {
                using var form = new FormUrlEncodedContent([new("name", "value"), new("id", id), new("platform", platform), new("locale", "en")]);
                using HttpResponseMessage r = await _client.PostAsync("download.php", form);
                byte[] body = await r.Content.ReadAsByteArrayAsync();

                Assert.True(r.StatusCode == HttpStatusCode.OK, id + " " + platform + ": " + r.StatusCode);
                Assert.True(body.Length >= 1024, id + " " + platform + ": " + body.Length + " bytes");
                // A body that is not a complete zip archive makes this constructor throw, which
                // fails the test before the entries are looked at.
                using var zip = new ZipArchive(new MemoryStream(body));
                Assert.Contains(zip.Entries, e => e.FullName == "assets/xml/en/" + id + ".xml");
            }
        }
    }

    private async Task AssertServed(string address)
    {
        using HttpResponseMessage r = await _client.GetAsync(address);
        // The message carries the address because the callers loop, and a bare status would not
        // tell which file failed.
        Assert.True(r.StatusCode == HttpStatusCode.OK, address + ": " + r.StatusCode);
    }

    private static string FindRepo()
    {
        // Climbs from the folder of the test binaries to the first folder that holds the solution
        // file; the parent of a drive's root is null, which ends the loop.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillwick.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
    }
}
