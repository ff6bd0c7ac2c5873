/*
 * Turns the SVG art and the texts in Catalogue into the finished files of the app package, the
 * content server and the docs, held in memory as bytes under repository-relative paths. Build
 * renders the pages in parallel first, stops if a page has too few regions to colour, and only
 * then lays out archives, single pictures, shop files and the contact sheet. The layout steps draw
 * from the one picture held in each RenderedPage, so the bitmaps must live until the last step has
 * encoded its bytes. Preview is a separate path that writes a checking sheet straight to disk.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tools.PackBuilder;

/// <summary>Renders every page and lays out the default pack, the inspiration pictures, the content server's files and the contact sheet.</summary>
internal sealed class Builder
{
    /// <summary>Where the app package keeps the default pack archives.</summary>
    public const string DefaultPackFolder = "assets/Packs/default_pack";

    /// <summary>Where the app package keeps the inspiration pictures.</summary>
    public const string InspirationFolder = "assets/Packs/inspiration";

    /// <summary>Root of the content server's files.</summary>
    public const string ContentFolder = "tools/ContentServer/content";

    /// <summary>The app's folder on the content server; the development folder is served from the same files.</summary>
    public const string ServerAppFolder = "glenmarrowcolouringapp1";

    /// <summary>The locale whose folder the content server holds; others are answered from it.</summary>
    public const string ServerLocale = "en";

    /// <summary>The shop data's version number, the content of "version.txt".</summary>
    public const int ShopDataVersion = 1;

    /// <summary>The fewest enclosed regions a page must have.</summary>
    public const int MinEnclosedRegions = 8;

    /// <summary>
    /// Each name ends up in a file name, such as "shopdata-google.xml"; AddShop writes the same
    /// bytes for each of them.
    /// </summary>
    private static readonly string[] ShopPlatforms = ["amazon", "google", "ios", "samsung"];

    private readonly string _artFolder;

    /// <summary>Makes a builder reading sources from the art folder.</summary>
    public Builder(string artFolder)
    {
        _artFolder = artFolder;
    }

    /// <summary>Builds every output, keyed by its path relative to the repository root.</summary>
    public SortedDictionary<string, byte[]> Build()
    {
        // Read once and handed to every page's load, so the parallel loop below shares only an
        // unchanging string.
        string sharedDefs = File.ReadAllText(Path.Combine(_artFolder, "shared", "defs.svg"));
        var pages = new List<(PackSpec Pack, PageSpec Page)>();
        foreach (PackSpec pack in Catalogue.Packs)
        {
            pages.AddRange(pack.Pages.Select(p => (pack, p)));
        }

        // Each pass of the loop writes only the slot of its own index, so no lock is needed and
        // the results keep catalogue order whichever page finishes first. The contact sheet relies
        // on that order.
        var rendered = new RenderedPage[pages.Count];
        // Pages report from several threads at once. Too few regions in one page does not stop the
        // others, so one run names all such pages.
        var errors = new ConcurrentBag<string>();
        Parallel.For(0, pages.Count, i =>
        {
            (PackSpec pack, PageSpec page) = pages[i];
            var art = SvgArt.Load(Path.Combine(_artFolder, pack.Id, page.Name + ".svg"), sharedDefs);
            rendered[i] = RenderPage(pack, page, art, errors);
        });
        // Checked before any layout, so a failing page yields no outputs at all. The bag has no
        // fixed order; the ordinal sort makes the message the same on each run.
        if (!errors.IsEmpty)
        {
            throw new InvalidDataException(string.Join("\n", errors.Order(StringComparer.Ordinal)));
        }

        // Page ids must be unique across packs: ToDictionary throws on a duplicate.
        var byId = rendered.ToDictionary(r => r.PageId, StringComparer.Ordinal);
        // Ordinal order does not depend on the machine's culture, so a caller walks the paths in
        // the same order everywhere.
        var outputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        byte[] audioIcon = RenderIcon("audio");
        byte[] audioIcon2x = RenderIcon("audio", 2);

        foreach (PackSpec pack in Catalogue.Packs)
        {
            // Keeps the pack's page order, which matters because the first page becomes the cover.
            List<RenderedPage> packPages = pack.Pages.Select(p => byId[pack.PageId(p)]).ToList();
            foreach ((string res, int scale) in Catalogue.ResolutionSets)
            {
                Dictionary<string, byte[]> entries = PackEntries(pack, packPages, scale);
                if (pack.Id == Catalogue.DefaultPackId)
                {
                    // Added after PackEntries returns, so the icon is in neither the shop packs'
                    // archives nor the single files below.
                    entries["assets/sounds/c_audio.png"] = scale == 1 ? audioIcon : audioIcon2x;
                    outputs[DefaultPackFolder + "/default_pack_" + res + ".zip"] = Archive.Build(entries);
                }
                else
                {
                    // The server answers the default pack from the app package's own archives.
                    outputs[ContentFolder + "/packs/" + pack.Id + "_" + res + ".zip"] = Archive.Build(entries);
                }
            }

            // Single files for pages browsed before their pack is fetched: the "1x" set, under the locale's assets folder.
            string assets = ContentFolder + "/" + ServerAppFolder + "/" + ServerLocale + "/images/assets/";
            foreach (KeyValuePair<string, byte[]> entry in PackEntries(pack, packPages, 1))
            {
                // The pack XML stays out; the shop data carries it for every pack. The slice drops
                // the leading "assets/", so "assets/pack2/pack2_crab.png" lands under
                // images/assets/ as "pack2/pack2_crab.png".
                if (!entry.Key.StartsWith("assets/xml/", StringComparison.Ordinal))
                {
                    outputs[assets + entry.Key["assets/".Length..]] = entry.Value;
                }
            }
        }

        AddShop(outputs, byId);
        outputs[InspirationFolder + "/inspiration.zip"] = Archive.Build(InspirationEntries(byId));
        outputs["docs/pages-sheet.png"] = ContactSheet(rendered);
        // Freed only now, because the shop, inspiration and sheet steps above draw from these
        // bitmaps. The outputs hold encoded bytes and do not need them any more.
        foreach (RenderedPage page in rendered)
        {
            page.Dispose();
        }

        return outputs;
    }

    /// <summary>Renders the named pages (all when none are named) with their region maps side by side into a folder, for checking by eye.</summary>
    public static int Preview(string artFolder, string folder, string[] pageIds)
    {
        string sharedDefs = File.ReadAllText(Path.Combine(artFolder, "shared", "defs.svg"));
        Directory.CreateDirectory(folder);
        // An id that matches no page is passed over without a message, and so is a page whose SVG
        // does not exist, so a partly drawn catalogue can be previewed.
        var pages = Catalogue.Packs.SelectMany(pack => pack.Pages.Select(page => (pack, page)))
            .Where(p => (pageIds.Length == 0 || pageIds.Contains(p.pack.PageId(p.page))) && File.Exists(Path.Combine(artFolder, p.pack.Id, p.page.Name + ".svg")))
            .ToList();
        // Filled by index, so the sheet keeps catalogue order while the console lines come in the
        // order the pages finish.
        var halves = new SKBitmap[pages.Count];
        Parallel.For(0, pages.Count, i =>
        {
            var p = pages[i];
            string pageId = p.pack.PageId(p.page);
            var art = SvgArt.Load(Path.Combine(artFolder, p.pack.Id, p.page.Name + ".svg"), sharedDefs);
            using SKBitmap picture = art.RenderPicture(1);
            using SKBitmap lines = art.RenderLines(1);
            // Counted as in RenderPage, but only at scale 1, and a page with too few regions is
            // still shown.
            RegionMap map = RegionMap.Of(lines);
            using SKBitmap regions = map.ToPicture();
            using SKBitmap both = new(new SKImageInfo(SvgArt.PageWidth * 2, SvgArt.PageHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(both))
            {
                using SKImage left = SKImage.FromBitmap(picture);
                using SKImage right = SKImage.FromBitmap(regions);
                canvas.DrawImage(left, 0, 0, SKSamplingOptions.Default);
                canvas.DrawImage(right, SvgArt.PageWidth, 0, SKSamplingOptions.Default);
            }

            // Halving both sides keeps the shape of the pair. With a 768 × 1024 page, 1536 × 1024
            // becomes 768 × 512, the same 3:2 as the sheet's 576 × 384 cells.
            halves[i] = Imaging.Resize(both, SvgArt.PageWidth, SvgArt.PageHeight / 2);
            Console.WriteLine(pageId + ": " + map.EnclosedRegions + " enclosed regions");
        });
        using SKBitmap sheet = Imaging.Sheet(halves.Select(h => ("#FFFFFF", h)).ToList(), 2, 576, 384);
        File.WriteAllBytes(Path.Combine(folder, "_sheet.png"), PngEncoder.EncodeOpaque(sheet));
        foreach (SKBitmap half in halves)
        {
            half.Dispose();
        }

        return 0;
    }

    /// <summary>
    /// Runs on several threads at once, so it reports only through the thread-safe bag. Too few
    /// regions is recorded, not thrown, and the page is still returned whole.
    /// </summary>
    private static RenderedPage RenderPage(PackSpec pack, PageSpec page, SvgArt art, ConcurrentBag<string> errors)
    {
        string pageId = pack.PageId(page);
        // The result owns the two bitmaps made here and frees them in Dispose. Both are at scale
        // 1; only the line art is rendered anew for each resolution set.
        var result = new RenderedPage(pageId, pack.Colour, art.FillColours, art.RenderPicture(1), art.RenderColoursOnly(1));
        foreach ((string res, int scale) in Catalogue.ResolutionSets)
        {
            using SKBitmap lines = art.RenderLines(scale);
            // Regions are counted on the lines of this very scale, so a page can pass at "1x" and
            // still fail at "2x". Exactly MinEnclosedRegions is enough.
            RegionMap map = RegionMap.Of(lines);
            if (map.EnclosedRegions < MinEnclosedRegions)
            {
                errors.Add(pageId + " (" + res + ") has only " + map.EnclosedRegions + " enclosed regions");
            }

            // Kept in encoded form, so the line bitmap can be freed at the end of each pass.
            // PackEntries reads it back by the same scale number.
            result.Lines[scale] = PngEncoder.EncodeLines(lines);
        }

        return result;
    }

    /// <summary>
    /// Makes the contents of one pack's archive at one scale, keyed by the path inside it. The pack
    /// needs at least one page, for the cover, and each page must already hold its lines for this
    /// scale.
    /// </summary>
    private static Dictionary<string, byte[]> PackEntries(PackSpec pack, List<RenderedPage> pages, int scale)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Written once: each locale folder gets the same bytes, with the catalogue's texts
        // untranslated.
        byte[] xml = PackXml.Pack(pack);
        foreach (string locale in Catalogue.Locales)
        {
            entries["assets/xml/" + locale + "/" + pack.Id + ".xml"] = xml;
        }

        // With the 768 × 1024 page, scale 1 gives 384 × 512 and scale 2 gives 768 × 1024, so the
        // scale 1 rendering is not enlarged for either set.
        int pictureWidth = SvgArt.PageWidth * scale / 2;
        int pictureHeight = SvgArt.PageHeight * scale / 2;
        for (int i = 0; i < pages.Count; i++)
        {
            RenderedPage page = pages[i];
            string folder = "assets/" + pack.Id + "/";
            using SKBitmap picture = Imaging.Resize(page.Picture, pictureWidth, pictureHeight);
            using SKBitmap thumb = Imaging.Resize(page.Picture, 144 * scale, 192 * scale);
            entries[folder + page.PageId + ".png"] = PngEncoder.EncodeOpaque(picture);
            entries[folder + "c_" + page.PageId + ".png"] = PngEncoder.EncodeOpaque(thumb);
            entries[folder + page.PageId + "_lines.png"] = page.Lines[scale];
        }

        using SKBitmap cover = Imaging.Collage(256 * scale, 256 * scale, pack.Colour, [pages[0].Picture]);
        // This path cannot clash with a page picture, because page ids carry "_" and a name after
        // the pack id: "pack1/pack1.png" beside "pack1/pack1_lion.png".
        entries["assets/" + pack.PackPicturePath] = PngEncoder.EncodeOpaque(cover);
        return entries;
    }

    /// <summary>
    /// Makes one shop item per pack plus a bundle, and for each the two images named after its sku.
    /// The default pack is listed as an item too, but is left out of the bundle. Adds its files to
    /// outputs in place.
    /// </summary>
    private static void AddShop(SortedDictionary<string, byte[]> outputs, Dictionary<string, RenderedPage> byId)
    {
        string root = ContentFolder + "/" + ServerAppFolder + "/" + ServerLocale + "/";
        var items = new List<ShopItem>();
        foreach (PackSpec pack in Catalogue.Packs)
        {
            items.Add(new ShopItem(pack.Id, pack.ShopType, pack.Title, pack.Subtitle, pack.Description, pack.Colour, [pack.Id]));
            // At most three pages: the detail image shows them all, the tile only the first two.
            List<SKBitmap> pictures = pack.Pages.Take(3).Select(p => byId[pack.PageId(p)].Picture).ToList();
            AddShopImages(outputs, root, pack.Id, pack.Colour, pictures);
        }

        // With five packs in the catalogue this leaves four, so the subtitle reads "All 4 packs
        // together". The count and the pack ids follow the catalogue; the bundle's description is
        // fixed text and must be edited by hand.
        List<PackSpec> shopPacks = Catalogue.Packs.Where(p => p.Id != Catalogue.DefaultPackId).ToList();
        items.Add(new ShopItem("bundle_all", 0, "Everything Bundle", "All " + shopPacks.Count + " packs together", "Every pack in the shop in one go: the sea, the farm, things that go and outer space.", "#FFB000", shopPacks.Select(p => p.Id).ToList()));
        AddShopImages(outputs, root, "bundle_all", "#FFB000", shopPacks.Select(p => byId[p.PageId(p.Pages[0])].Picture).ToList());

        byte[] shopData = PackXml.ShopData(Catalogue.Packs, items);
        foreach (string platform in ShopPlatforms)
        {
            outputs[root + "shopdata-" + platform + ".xml"] = shopData;
        }

        // The file holds "1" and a line feed, in ASCII and free of the machine's number format.
        outputs[root + "version.txt"] = Encoding.ASCII.GetBytes(ShopDataVersion.ToString(CultureInfo.InvariantCulture) + "\n");
    }

    /// <summary>
    /// Only borrows the pictures: they belong to their RenderedPage and are drawn again by later
    /// steps, so they must not be disposed here.
    /// </summary>
    private static void AddShopImages(SortedDictionary<string, byte[]> outputs, string root, string sku, string colour, List<SKBitmap> pictures)
    {
        using SKBitmap tile = Imaging.Collage(480, 360, colour, pictures.Take(2).ToList());
        using SKBitmap detail = Imaging.Collage(800, 450, colour, pictures);
        outputs[root + "images/shop/" + sku + ".png"] = PngEncoder.EncodeOpaque(tile);
        outputs[root + "images/shop/" + sku + "_detail.png"] = PngEncoder.EncodeOpaque(detail);
    }

    /// <summary>
    /// Finds each page under pack id + "_" + page name, the form PageId gives. An entry that names
    /// no page in the catalogue throws.
    /// </summary>
    private static Dictionary<string, byte[]> InspirationEntries(Dictionary<string, RenderedPage> byId)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // A fixed moment, not the clock, so the folder names stay the same from build to build.
        // File time counts in ticks of 100 nanoseconds.
        long firstCreation = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();
        for (int i = 0; i < Catalogue.InspirationPages.Count; i++)
        {
            (string packId, string pageName) = Catalogue.InspirationPages[i];
            RenderedPage page = byId[packId + "_" + pageName];
            // 10,000,000 ticks are one second, so each picture gets its own id, one second later
            // than the one before.
            string creationId = (firstCreation + i * 10_000_000L).ToString(CultureInfo.InvariantCulture);
            string folder = "inspiration/" + page.PageId + "/" + creationId + "/";
            int previewSide = SvgArt.PageWidth / 2;
            using SKBitmap preview = Imaging.Resize(page.Picture, previewSide, previewSide);
            entries[folder + "drawing.xml"] = DrawingXml(page.FillColours);
            entries[folder + page.PageId + "_fill.png"] = PngEncoder.EncodeOpaque(page.ColoursOnly);
            entries[folder + page.PageId + "_sharing.jpg"] = page.Picture.Encode(SKEncodedImageFormat.Jpeg, 85).ToArray();
            entries[folder + page.PageId + ".png"] = PngEncoder.EncodeOpaque(preview);
        }

        return entries;
    }

    // The saved-picture data file: byte-order mark, declaration, the recent colours newest first, CR LF and tabs.
    private static byte[] DrawingXml(IReadOnlyList<string> fills)
    {
        // Keeps at most ten colours and drops the leading "#", so "#FF8C42" becomes "FF8C42". With
        // no fills the element is left empty.
        string colours = string.Join(",", fills.Take(10).Select(c => c.TrimStart('#')));
        string text = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n<drawing>\r\n\t<colours>" + colours + "</colours>\r\n</drawing>";
        // GetBytes adds no byte-order mark by itself, so the preamble is put in front.
        return [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)];
    }

    /// <summary>
    /// Sets the pages six to a row, so the catalogue's 36 fill six rows. Cells of 150 × 200 keep
    /// the 3:4 page shape.
    /// </summary>
    private static byte[] ContactSheet(RenderedPage[] pages)
    {
        using SKBitmap sheet = Imaging.Sheet(pages.Select(p => (p.PackColour, p.Picture)).ToList(), 6, 150, 200);
        return PngEncoder.EncodeOpaque(sheet);
    }

    /// <summary>
    /// Encoded as RGBA because EncodeOpaque ignores alpha and would lose the icon's transparency.
    /// </summary>
    private byte[] RenderIcon(string name, int scale = 1)
    {
        var art = SvgArt.Load(Path.Combine(_artFolder, "shared", name + ".svg"), "");
        using SKBitmap icon = art.RenderTransparent(scale);
        return PngEncoder.EncodeRgba(icon);
    }
}

/// <summary>The rendered images of one page, kept until the outputs are laid out.</summary>
internal sealed class RenderedPage(string pageId, string packColour, IReadOnlyList<string> fillColours, SKBitmap picture, SKBitmap coloursOnly) : IDisposable
{
    /// <summary>The page id.</summary>
    public string PageId { get; } = pageId;

    /// <summary>The colour of the page's pack.</summary>
    public string PackColour { get; } = packColour;

    /// <summary>The page's fill colours in order of first use.</summary>
    public IReadOnlyList<string> FillColours { get; } = fillColours;

    /// <summary>The coloured picture at page size.</summary>
    public SKBitmap Picture { get; } = picture;

    /// <summary>The colours without lines at page size.</summary>
    public SKBitmap ColoursOnly { get; } = coloursOnly;

    /// <summary>The encoded line art by scale.</summary>
    public Dictionary<int, byte[]> Lines { get; } = [];

    /// <summary>Frees the bitmaps.</summary>
    public void Dispose()
    {
        // The encoded Lines need no freeing and stay readable; the two bitmaps must not be drawn
        // from after this.
        Picture.Dispose();
        ColoursOnly.Dispose();
    }
}
