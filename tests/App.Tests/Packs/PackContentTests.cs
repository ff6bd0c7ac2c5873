/*
 * Checks files committed to the repository directly, without starting the app. For a pack archive,
 * ReadArchive loads the entries into memory, LabelRegions flood-fills each page's line art into
 * numbered regions, and AssertEachRegionHasOneColour uses those numbers to look for leaks against
 * the coloured page picture. The other tests compare the shop XML with the files on disk, builder
 * outputs with their hash manifest, and saved inspiration pictures with their expected layout. The
 * helpers are static and keep no state between tests.
 */
using System.IO.Compression;
using System.Text;
using System.Xml;
using Engine.Imaging;
using Engine.Mathematics;
using Xunit;

namespace App.Tests.Packs;

/// <summary>Checks the committed pack archives, shop content and inspiration pictures the way the app will read them.</summary>
public sealed class PackContentTests
{
    private const int MinEnclosedRegions = 8;
    /// <summary>
    /// Counted in pixels of the line art itself and not scaled, so in a 2x page the same number
    /// covers a quarter of the area it covers at 1x.
    /// </summary>
    private const int MinRegionPixels = 50;
    /// <summary>
    /// Pixels with at least this alpha stop the fill; fainter ones belong to a region. DilateInk is
    /// stricter and treats any alpha above zero as ink.
    /// </summary>
    private const byte LineAlpha = 128;

    /// <summary>
    /// An archive must hold exactly one pack XML for each of these, so a new locale means
    /// rebuilding every archive.
    /// </summary>
    private static readonly string[] Locales = ["de", "dk", "en", "fr", "it", "nl", "no", "pl", "se"];

    /// <summary>Every archive the app can unpack, with the page size of its resolution set.</summary>
    public static TheoryData<string, int, int> Archives()
    {
        var data = new TheoryData<string, int, int>
        {
            { "assets/Packs/default_pack/default_pack_1x.zip", 768, 1024 },
            { "assets/Packs/default_pack/default_pack_2x.zip", 1536, 2048 },
        };
        // These packs come from the content server's folder, while the default pack lies with the
        // app's assets. A new pack must be added here to have its pages checked.
        foreach (string id in new[] { "pack2", "pack3", "pack4", "pack5" })
        {
            data.Add("tools/ContentServer/content/packs/" + id + "_1x.zip", 768, 1024);
            data.Add("tools/ContentServer/content/packs/" + id + "_2x.zip", 1536, 2048);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Archives))]
    public void EveryPageOfAnArchiveIsSealedBlackLineArtWithItsPictures(string archivePath, int width, int height)
    {
        Dictionary<string, byte[]> entries = ReadArchive(Path.Combine(RepoRoot, archivePath));
        Assert.All(entries.Keys, name => Assert.StartsWith("assets/", name, StringComparison.Ordinal));

        string[] xmlNames = entries.Keys.Where(n => n.StartsWith("assets/xml/", StringComparison.Ordinal)).ToArray();
        // The exact count, together with the lookup per locale below, leaves no room for an extra
        // or misplaced XML file; a missing one makes the lookup throw.
        Assert.Equal(Locales.Length, xmlNames.Length);
        // The pack's id is taken from the file name and then required in the XML, the folder and
        // the picture names.
        string packId = Path.GetFileNameWithoutExtension(xmlNames[0]);
        foreach (string locale in Locales)
        {
            // All locales must carry byte-identical XML, which is why parsing the first one is
            // enough for the rest of the test.
            Assert.Equal(entries[xmlNames[0]], entries["assets/xml/" + locale + "/" + packId + ".xml"]);
        }

        XmlDocument pack = ParseXml(entries[xmlNames[0]]);
        Assert.Equal("pack", pack.DocumentElement!.Name);
        Assert.Equal(packId, pack.DocumentElement.GetAttribute("id"));
        Assert.True(entries.ContainsKey("assets/" + packId + "/" + packId + ".png"), "pack picture missing");

        XmlNodeList assets = pack.SelectNodes("pack/colouring/asset")!;
        Assert.NotEmpty(assets);
        foreach (XmlElement asset in assets)
        {
            string image = asset.SelectSingleNode("image")!.InnerText;
            string id = asset.GetAttribute("id");
            // Fixes the naming that the lookups below rely on: asset X of pack2 has pack2/X.png as
            // picture, pack2/c_X.png as thumbnail and pack2/X_lines.png as line art.
            Assert.Equal(packId + "/" + id + ".png", image);
            Assert.False(string.IsNullOrWhiteSpace(asset.SelectSingleNode("fact/body")?.InnerText), id + " has no fact");

            Assert.True(ImageCodec.TryDecode(entries["assets/" + image], out _, out string pictureError), pictureError);
            Assert.True(ImageCodec.TryDecode(entries["assets/" + packId + "/c_" + id + ".png"], out _, out string thumbError), thumbError);

            Assert.True(ImageCodec.TryDecode(entries["assets/" + image.Replace(".png", "_lines.png", StringComparison.Ordinal)], out PixelImage? lines, out string error), error);
            // Only the line art must have the full page size; the page picture may be smaller by a
            // whole factor, which the colour check works out.
            Assert.Equal((width, height), (lines!.Width, lines.Height));
            // Looks at every pixel, so even fully transparent ones must have black stored as their
            // colour.
            Assert.All(lines.Pixels, p => Assert.True(p.R == 0 && p.G == 0 && p.B == 0, id + " has ink that is not black"));
            // The labels are kept for the colour check below, which needs to know the region of
            // each pixel.
            int[] labels = LabelRegions(lines, out int enclosed);
            Assert.True(enclosed >= MinEnclosedRegions, id + " has only " + enclosed + " sealed regions");
            Assert.True(ImageCodec.TryDecode(entries["assets/" + image], out PixelImage? picture, out _));
            AssertEachRegionHasOneColour(id, lines, labels, picture!);
        }
    }

    [Fact]
    public void ShopDataListsEveryPackWithItsArchivesAndPictures()
    {
        string locale = Path.Combine(RepoRoot, "tools/ContentServer/content/glenmarrowcolouringapp1/en");
        Assert.True(int.TryParse(File.ReadAllText(Path.Combine(locale, "version.txt")).Trim(), out _));
        string text = File.ReadAllText(Path.Combine(locale, "shopdata-google.xml"));
        // Checked on the raw text, so a cut-short or wrong file fails here before the XML parser
        // sees it.
        Assert.True(text.Length >= 500 && text.Contains("shopData", StringComparison.Ordinal));
        // Reading as text drops a leading byte order mark, and encoding again adds none, so the
        // parser gets plain UTF-8.
        XmlDocument shop = ParseXml(Encoding.UTF8.GetBytes(text));
        Assert.Equal("shopData", shop.DocumentElement!.Name);

        // The set merges duplicate ids, so the count of five means five different packs. It also
        // serves to check that each purchase names only packs that are listed.
        var packIds = shop.SelectNodes("shopData/packList/pack")!.Cast<XmlElement>().Select(p => p.GetAttribute("id")).ToHashSet();
        Assert.Equal(5, packIds.Count);
        foreach (XmlElement iap in shop.SelectNodes("shopData/iapList/iap")!)
        {
            string sku = iap.GetAttribute("sku");
            Assert.False(string.IsNullOrEmpty(iap.GetAttribute("storeID")));
            Assert.True(File.Exists(Path.Combine(locale, "images/shop", sku + ".png")), sku + " tile picture");
            Assert.True(File.Exists(Path.Combine(locale, "images/shop", sku + "_detail.png")), sku + " detail picture");
            Assert.All(iap.SelectNodes("packs/pack")!.Cast<XmlNode>(), p => Assert.Contains(p.InnerText, packIds));
        }

        foreach (XmlElement pack in shop.SelectNodes("shopData/packList/pack")!)
        {
            string id = pack.GetAttribute("id");
            foreach (string res in new[] { "1x", "2x" })
            {
                // pack1 is the pack that lies with the app's assets under the name default_pack;
                // the others follow their id.
                string archive = id == "pack1"
                    ? "assets/Packs/default_pack/default_pack_" + res + ".zip"
                    : "tools/ContentServer/content/packs/" + id + "_" + res + ".zip";
                Assert.True(File.Exists(Path.Combine(RepoRoot, archive)), archive);
            }

            // The config names its image without an extension, so it is added here. The asset
            // images below already include both folder and extension.
            Assert.True(File.Exists(Path.Combine(locale, "images/shop", pack.SelectSingleNode("config/image")!.InnerText + ".png")));
            Assert.True(File.Exists(Path.Combine(locale, "images/assets", id, id + ".png")), id + " pack picture");
            foreach (XmlNode image in pack.SelectNodes("colouring/asset/image")!)
            {
                Assert.True(File.Exists(Path.Combine(locale, "images/assets", image.InnerText)), image.InnerText);
                Assert.True(File.Exists(Path.Combine(locale, "images/assets", image.InnerText.Replace(".png", "_lines.png", StringComparison.Ordinal))));
            }
        }
    }

    /// <summary>
    /// Checks both ways: each listed file must have its recorded hash, and each zip under
    /// assets/Packs must be listed.
    /// </summary>
    [Fact]
    public void EveryCommittedBuilderOutputMatchesItsManifestHash()
    {
        // A hand-edited or half-copied output shows here; a source changed without a rebuild needs the builder's --check.
        string[] lines = File.ReadAllLines(Path.Combine(RepoRoot, "tools/PackBuilder/outputs.sha256"));
        Assert.NotEmpty(lines);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in lines)
        {
            // A line is 64 lowercase hex digits, two separator characters and the path from the
            // repository root, so the path starts at index 66. A shorter line, such as a blank
            // one, throws and fails the test.
            string hash = line[..64], path = line[66..];
            listed.Add(path);
            byte[] bytes = File.ReadAllBytes(Path.Combine(RepoRoot, path));
            Assert.True(hash == Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), path + " differs from the builder's output");
        }

        // Paths in the manifest use slashes, so the platform's separators are replaced before the
        // case-sensitive lookup.
        Assert.All(Directory.GetFiles(Path.Combine(RepoRoot, "assets/Packs"), "*.zip", SearchOption.AllDirectories), f =>
            Assert.Contains(Path.GetRelativePath(RepoRoot, f).Replace('\\', '/'), listed));
    }

    [Fact]
    public void InspirationPicturesHoldTheFourFilesOfASavedPicture()
    {
        Dictionary<string, byte[]> entries = ReadArchive(Path.Combine(RepoRoot, "assets/Packs/inspiration/inspiration.zip"));
        // Cuts each name at its last slash and keeps every folder once. An entry without a slash
        // throws here, and a folder entry such as inspiration/x/ would give only two parts and
        // fail below.
        var folders = entries.Keys.Select(n => n[..n.LastIndexOf('/')]).Distinct().ToList();
        Assert.NotEmpty(folders);
        foreach (string folder in folders)
        {
            string[] parts = folder.Split('/');
            Assert.Equal(3, parts.Length);
            Assert.Equal("inspiration", parts[0]);
            Assert.Equal(18, parts[2].Length);
            string imageId = parts[1];

            byte[] drawing = entries[folder + "/drawing.xml"];
            // The drawing must begin with the three-byte UTF-8 mark; it is cut off before the rest
            // is parsed.
            Assert.Equal(Encoding.UTF8.GetPreamble(), drawing[..3]);
            Assert.NotNull(ParseXml(drawing[3..]).SelectSingleNode("drawing/colours"));
            Assert.True(ImageCodec.TryDecode(entries[folder + "/" + imageId + ".png"], out PixelImage? preview, out _));
            // The preview must be square; the fill and sharing pictures only have to decode.
            Assert.Equal(preview!.Width, preview.Height);
            Assert.True(ImageCodec.TryDecode(entries[folder + "/" + imageId + "_fill.png"], out _, out _));
            Assert.True(ImageCodec.TryDecode(entries[folder + "/" + imageId + "_sharing.jpg"], out _, out _));
        }
    }

    // A leak in the line art joins two differently coloured areas of the page picture into one region,
    // so every region's colour, read well away from any ink, must be one colour.
    private static void AssertEachRegionHasOneColour(string id, PixelImage lines, int[] labels, PixelImage picture)
    {
        // Line art pixels per picture pixel, for instance 1536 / 768 = 2. Height must give the
        // same factor, or the two pictures would not line up.
        int scale = lines.Width / picture.Width;
        Assert.Equal(lines.Height / picture.Height, scale);
        // The margin is four picture pixels whatever the scale, so a scale of 2 gives a radius of
        // 8 in the line art. It keeps blended colours along the lines out of the count.
        bool[] nearInk = DilateInk(lines, radius: 4 * scale);
        var colours = new Dictionary<int, Dictionary<Color32, int>>();
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                // Finds the line art pixel for a picture pixel: with scale 2 and width 1536, (3,
                // 5) becomes (6, 10) and index 6 + 10 * 1536 = 15366.
                int i = x * scale + y * scale * lines.Width;
                if (nearInk[i] || labels[i] <= 0)
                {
                    continue;
                }

                // Counts colours per region, creating a region's table when its first pixel is
                // met.
                Dictionary<Color32, int> counts = colours.TryGetValue(labels[i], out var c) ? c : colours[labels[i]] = [];
                Color32 colour = picture.Pixels[x + y * picture.Width];
                counts[colour] = counts.GetValueOrDefault(colour) + 1;
            }
        }

        foreach ((int label, Dictionary<Color32, int> counts) in colours)
        {
            int total = counts.Values.Sum();
            int top = counts.Values.Max();
            // Regions with fewer than 20 samples are passed over as too small to judge. Others may
            // have 2% stray pixels: of 1000 samples, at least 980 must share the commonest colour.
            Assert.True(total < 20 || top >= total * 0.98, id + ": region " + label + " shows " + counts.Count + " colours (" + top + " of " + total + ")");
        }
    }

    /// <summary>
    /// Marks each pixel within radius of ink, in a square of 2 * radius + 1 pixels a side. It
    /// spreads ink along rows first and then spreads that result along columns, with two sweeps
    /// each, so the time does not grow with the radius.
    /// </summary>
    private static bool[] DilateInk(PixelImage lines, int radius)
    {
        int w = lines.Width;
        int h = lines.Height;
        bool[] rows = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            // Stands for no ink seen yet. It is halved because x - int.MinValue would wrap to a
            // negative number and mark the whole start of the row.
            int last = int.MinValue / 2;
            for (int x = 0; x < w; x++)
            {
                if (lines.Pixels[x + y * w].A > 0)
                {
                    last = x;
                }

                rows[x + y * w] = x - last <= radius;
            }

            // The sweep back covers the pixels before the ink. With radius 4 and ink at x = 10,
            // the first sweep marks 10 to 14 and this one adds 6 to 9.
            last = int.MaxValue / 2;
            for (int x = w - 1; x >= 0; x--)
            {
                if (lines.Pixels[x + y * w].A > 0)
                {
                    last = x;
                }

                rows[x + y * w] |= last - x <= radius;
            }
        }

        bool[] result = new bool[w * h];
        for (int x = 0; x < w; x++)
        {
            int last = int.MinValue / 2;
            for (int y = 0; y < h; y++)
            {
                // Reads the widened rows and not the ink itself; otherwise the corners of the
                // square would be left out.
                if (rows[x + y * w])
                {
                    last = y;
                }

                result[x + y * w] = y - last <= radius;
            }

            last = int.MaxValue / 2;
            for (int y = h - 1; y >= 0; y--)
            {
                if (rows[x + y * w])
                {
                    last = y;
                }

                result[x + y * w] |= last - y <= radius;
            }
        }

        return result;
    }

    // Regions as a tap fill sees them (4-connected, below the line alpha): a label per pixel (0 for ink),
    // and the number of regions of useful size that never touch the border.
    private static int[] LabelRegions(PixelImage image, out int enclosed)
    {
        int w = image.Width;
        int h = image.Height;
        Color32[] px = image.Pixels;
        // Serves as both visited mark and result. Labels start at 1, so 0 means ink once the scan
        // is over.
        int[] seen = new int[px.Length];
        // One slot per pixel is enough, since a region cannot queue a pixel twice, and the array
        // is reused for each region.
        int[] queue = new int[px.Length];
        int label = 0;
        enclosed = 0;
        for (int start = 0; start < px.Length; start++)
        {
            if (seen[start] != 0 || px[start].A >= LineAlpha)
            {
                continue;
            }

            int head = 0;
            int tail = 0;
            bool border = false;
            label++;
            queue[tail++] = start;
            seen[start] = label;
            while (head < tail)
            {
                int i = queue[head++];
                int x = i % w;
                int y = i / w;
                // A single pixel on the edge makes the whole region open. It is then not counted
                // as enclosed but keeps its label, so its colours are still checked.
                border |= x == 0 || y == 0 || x == w - 1 || y == h - 1;
                // The edge tests keep the fill from wrapping: at x = 0, i - 1 would be the last
                // pixel of the row above.
                if (x > 0)
                {
                    Push(i - 1);
                }

                if (x < w - 1)
                {
                    Push(i + 1);
                }

                if (y > 0)
                {
                    Push(i - w);
                }

                if (y < h - 1)
                {
                    Push(i + w);
                }
            }

            // Nothing is removed from the queue array, so tail is now the region's size in pixels.
            if (!border && tail >= MinRegionPixels)
            {
                enclosed++;
            }

            void Push(int n)
            {
                if (seen[n] == 0 && px[n].A < LineAlpha)
                {
                    // Marked when queued, not when taken out, so a pixel reached from two
                    // neighbours enters once and the queue cannot overflow.
                    seen[n] = label;
                    queue[tail++] = n;
                }
            }
        }

        return seen;
    }

    /// <summary>
    /// Copies each entry into memory so that the zip can be closed before the checks run. Names are
    /// case-sensitive, and if a name occurs twice the later entry wins.
    /// </summary>
    private static Dictionary<string, byte[]> ReadArchive(string path)
    {
        using ZipArchive zip = ZipFile.OpenRead(path);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            using Stream stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            entries[entry.FullName] = copy.ToArray();
        }

        return entries;
    }

    /// <summary>
    /// A document type declaration or malformed XML throws and so fails the calling test; with no
    /// resolver, nothing outside the bytes is fetched.
    /// </summary>
    private static XmlDocument ParseXml(byte[] bytes)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    private static string RepoRoot => App.Tests.Framework.ConfigLookupTests.RepoRoot();
}
