/*
 * Checks how pack XML is turned into page records, pack contents and catalogue entries, and which
 * documents are refused. Most tests build a small XML string, by hand or through PackFixtures,
 * parse it with Doc and compare the resulting record with literal values. Refusals are checked
 * through the TryCreate and TryReadPack methods, which return null or false, and the reason is
 * looked for in captured log lines or in the error text. The last test reads the real zip archives
 * and shop list from the repository, so it depends on files on disk as well as on the parsers.
 */
using System.IO.Compression;
using System.Xml;
using Engine.Mathematics;
using Engine.Xml;
using Quillwick.Data.Packs;
using TestSupport;
using Xunit;

namespace App.Tests.Data.Packs;

public sealed class PackRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no two cases
    /// share this environment. Dispose releases it after the case has run.
    /// </summary>
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Throws when the fixture itself is not well-formed XML. Without that, a typing error in a
    /// fixture could pass for the refusal a test expects from the pack classes.
    /// </summary>
    private static XmlDocument Doc(string xml) => SafeXml.Parse(xml) ?? throw new InvalidOperationException("fixture does not parse");

    /// <summary>
    /// The attribute text is pasted into the tag as it stands, so callers must supply valid,
    /// already escaped XML. The default child is an image because an asset without one is refused
    /// with "missing image", which would hide the attribute under test.
    /// </summary>
    private static ColouringPackAsset Asset(string attributes, string children = "<image>p/x.png</image>")
    {
        var a = new ColouringPackAsset();
        a.ParseXML(Doc("<asset " + attributes + ">" + children + "</asset>").DocumentElement!);
        return a;
    }

    /// <summary>
    /// Each row holds the attributes, a field key for the switch in the test, and the expected
    /// text. For flipX, "No" and "FALSE" switch the flag off, while "0", an empty value and a
    /// missing attribute leave it at its default of True. A fontSize of 30 sets both the size and
    /// the maximum, giving 30/30/10, and the minimum stays at 10.
    /// </summary>
    public static TheoryData<string, string, string> AttributeCases() => new()
    {
        { "flipX=\"No\"", "flipX", "False" },
        { "flipX=\"FALSE\"", "flipX", "False" },
        { "flipX=\"0\"", "flipX", "True" },
        { "flipX=\"\"", "flipX", "True" },
        { "", "flipX", "True" },
        { "loop=\"yes\"", "loop", "True" },
        { "", "loop", "False" },
        { "", "QWOnly", "False" },
        { "fontSize=\"30\"", "fonts", "30/30/10" },
        { "", "fonts", "40/40/10" },
        { "fontColour=\"#FFAA00\"", "fontColour", "#ffaa00" },
        { "", "fontColour", "#000000" },
        { "subtype=\"Colouring\"", "subtype", "Colouring" },
        { "subtype=\"0\"", "subtype", "Colouring" },
        { "widthPercent=\"0.5\" heightPercent=\"0.25\"", "percent", "0.5/0.25" },
        { "", "percent", "0.8/0.6" },
        { "x=\"-12.5\" y=\"3\"", "position", "-12.5/3" },
        { "priority=\"-3\"", "priority", "-3" },
        { "", "fontPrefab", "TextAreaPrefab" },
    };

    [Theory]
    [MemberData(nameof(AttributeCases))]
    public void Asset_attributes_follow_the_defaults_and_the_flag_rule(string attributes, string field, string expected)
    {
        ColouringPackAsset a = Asset(attributes);
        // Values of different types are reduced to text so that one theory can cover them.
        // Fractions use the invariant culture, because a machine with a decimal comma would
        // otherwise give "0,5/0,25". A mistyped field key throws instead of passing unnoticed.
        string actual = field switch
        {
            "flipX" => a.flipX.ToString(),
            "loop" => a.loop.ToString(),
            "QWOnly" => a.QWOnly.ToString(),
            "fonts" => a.BodyFontSize + "/" + a.BodyFontMaxSize + "/" + a.BodyFontMinSize,
            "fontColour" => a.BodyFontColourHex,
            "subtype" => a.subtype.ToString(),
            "percent" => FormattableString.Invariant($"{a.BodyFontWidthPercent}/{a.BodyFontHeightPercent}"),
            "position" => FormattableString.Invariant($"{a.XPos}/{a.YPos}"),
            "priority" => a.priority.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "fontPrefab" => a.BodyFontTemplate,
            _ => throw new ArgumentOutOfRangeException(nameof(field)),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_page_has_no_fact_box_without_fact_and_uses_only_the_first_of_two()
    {
        Assert.Null(Asset("").Fact);
        // The C# literal puts a backslash and the letter n into the XML, not a line break, and %26
        // stands for an ampersand. The reader must decode both, so the body becomes "A", a line
        // feed, then "B & C". The second fact has its own title, which would show up if the last
        // one won.
        ColouringPackAsset a = Asset("", "<image>p/x.png</image><fact x=\"4\" y=\"5\"><title>One</title><body>A\\nB %26 C</body></fact><fact><title>Two</title></fact>");
        Assert.NotNull(a.Fact);
        Assert.Equal(("One", "A\nB & C", 4f, 5f), (a.Fact.Title, a.Fact.Body, a.Fact.XPos, a.Fact.YPos));
    }

    [Fact]
    public void A_pack_numbers_its_pages_in_document_order_whatever_their_priorities_and_reads_its_colours()
    {
        // The priorities 1, 9 and 5 are neither rising nor falling, so sorting by priority in
        // either direction would break the expected order a, b, c and the indexes 0, 1, 2.
        string xml = PackFixtures.PackXml("pk", [PackFixtures.Page("pk", "a", 1), PackFixtures.Page("pk", "b", 9), PackFixtures.Page("pk", "c", 5)], config: "");
        var pack = new ColouringPackContents(Doc(xml));

        Assert.Equal(["pk_a", "pk_b", "pk_c"], pack.Colouring.Select(p => p.id));
        Assert.Equal([0, 1, 2], pack.Colouring.Select(p => p.xmlIndex));
        Assert.All(pack.Colouring, p => Assert.Equal(("pk", ColouringAssetType.Colouring), (p.packId, p.type)));
        Assert.Equal(("pk", 1f, "T pk", "S"), (pack.PackId, pack.PackVersion, pack.Title, pack.SubTitle));
        Assert.Equal(new Color32(0xFF, 0x8C, 0x42, 255).ToColor(), pack.Colour);
        Assert.Equal(ColorF.White, pack.TextColour);

        // White is the text colour when config gives none. An explicit black has to survive, so a
        // reader that took black to mean "not set" would fail here.
        var black = new ColouringPackContents(Doc(PackFixtures.PackXml("pk", [], config: "<fontColour>#000000</fontColour>")));
        Assert.Equal(ColorF.Black, black.TextColour);
    }

    [Fact]
    public void Page_addresses_and_thumbnails_lie_in_the_assets_folder()
    {
        ColouringPackAsset a = Asset("", "<image>pack1/pack1_lionhead.png</image>");
        string assets = Engine.IO.Storage.DataPath("assets");
        Assert.Equal("file:///" + assets + "/pack1/pack1_lionhead.png", a.FileName);
        Assert.Equal("file:///" + assets + "/sounds/c_audio.png", a.AudioImageFileName);
        Assert.Equal("/tmp/x/pack1/pack1_lionhead.png", Engine.Net.UrlText.FilePathOf("file:///" + "/tmp/x/pack1/pack1_lionhead.png"));
        // The prefix "c_" goes before the last path segment, not before the whole path, so the
        // thumbnail stays in the folder of its page. A name without a folder just gains the
        // prefix.
        Assert.Equal("pack1/c_pack1_lionhead.png", PackXmlReader.ThumbnailPath("pack1/pack1_lionhead.png"));
        Assert.Equal("c_lionhead.png", PackXmlReader.ThumbnailPath("lionhead.png"));
    }

    [Theory]
    [InlineData("<image type=\"png\">shop1</image>", "shop1.png", "png")]
    [InlineData("<image>shop1</image>", "shop1.jpg", "jpg")]
    public void A_catalogue_entry_names_its_image_with_the_type_or_jpg(string image, string expectedName, string expectedType)
    {
        // The colour is written without "#" and must still be accepted. The entry holds no assets,
        // yet numItems is expected to be 3, so that number does not come from counting child
        // elements.
        XmlDocument doc = Doc("<pack id=\"p7\" version=\"2.5\"><config><title>T</title><subtitle>S</subtitle><colour>000000</colour>" + image + "</config></pack>");
        var item = new ColouringPackItem(doc.DocumentElement!);
        Assert.Equal((expectedName, expectedType, "p7", 2.5f, 3), (item.image, item.imageType, item.packID, item.packVersion, item.numItems));
        Assert.Equal(ColorF.White, item.textColour);
        // The item keeps a reference to the element it was given, not a copy, so later changes to
        // that element are visible through Xml.
        Assert.Same(doc.DocumentElement, item.Xml);
    }

    /// <summary>Documents that cannot become pack contents: the reason must reach the log and the caller gets null.</summary>
    public static TheoryData<string, string> BrokenPacks() => new()
    {
        { "<pack id=\"p\"><config><subtitle>S</subtitle><colour>#000000</colour></config></pack>", "missing pack/config/title" },
        { "<pack id=\"p\"><config><title>T</title><subtitle>S</subtitle><colour>red</colour></config></pack>", "not a colour" },
        { "<pack id=\"p\" version=\"one\"><config><title>T</title><subtitle>S</subtitle><colour>#000000</colour></config></pack>", "not a decimal" },
        { PackFixtures.PackXml("p", [PackFixtures.Page("p", "a", extra: "fontSize=\"big\"")]), "not a whole number" },
        { PackFixtures.PackXml("p", ["<asset id=\"p_a\" priority=\"1.5\"><image>p/a.png</image></asset>"]), "not a whole number" },
        { PackFixtures.PackXml("p", ["<asset id=\"p_a\" x=\"1,5\"><image>p/a.png</image></asset>"]), "not a decimal" },
        { PackFixtures.PackXml("p", ["<asset id=\"p_a\" y=\"NaN\"><image>p/a.png</image></asset>"]), "not a decimal" },
        { PackFixtures.PackXml("p", ["<asset id=\"p_a\"></asset>"]), "missing image" },
        { PackFixtures.PackXml("p", ["<asset id=\"p_a\" subtype=\"Stickers\"><image>p/a.png</image></asset>"]), "unknown subtype" },
        { PackFixtures.PackXml("p", ["<asset id=\"p_a\" subtype=\"3\"><image>p/a.png</image></asset>"]), "unknown subtype" },
        { "<pack version=\"1.0\"><config><title>T</title><subtitle>S</subtitle><colour>#000000</colour></config></pack>", "no id" },
        { PackFixtures.PackXml("../../evil", []), "pack id refused" },
        { PackFixtures.PackXml("a/b", []), "pack id refused" },
        { PackFixtures.PackXml("", []), "pack id refused" },
        { PackFixtures.PackXml("p", [PackFixtures.Page("p", "a", image: "../../userprofile1.xml")]), "unsafe image path" },
        { PackFixtures.PackXml("p", [PackFixtures.Page("p", "a", image: "/etc/passwd")]), "unsafe image path" },
        { "<shopData><pack id=\"p\"/></shopData>", "not \"pack\"" },
    };

    [Theory]
    [InlineData("", "empty pack XML")]
    [InlineData("<shopData/>", "no \"pack\" root")]
    [InlineData("<pack id=\"p\"><config/></pack>", "missing pack/config/title")]
    [InlineData("big", "over the cap")]
    public void The_pack_text_reader_refuses_what_the_page_lists_cannot_use(string text, string reason)
    {
        // "big" is only a marker, since an attribute argument cannot hold text of a computed
        // length. The padding is an XML comment placed after the "<colouring>" tag, so the
        // document stays valid and only its length can be the reason for refusal. If PackXml
        // stopped writing exactly that tag, Replace would change nothing and the refusal below
        // would not happen.
        if (text == "big")
        {
            // A valid pack padded past the cap is refused on its length, before parsing.
            text = PackFixtures.PackXml("p", [PackFixtures.Page("p", "a")]).Replace("<colouring>", "<colouring><!--" + new string(' ', PackXmlReader.MAX_PACK_XML_CHARS) + "-->", StringComparison.Ordinal);
        }

        // On failure both results must be null, so a caller cannot go on with a half-read pack.
        Assert.False(PackXmlReader.TryReadPack(text, out XmlDocument? doc, out ColouringPackContents? contents, out string error));
        Assert.Null(doc);
        Assert.Null(contents);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // A small valid pack is read after each refusal, which shows that the refusal came from
        // the input and that nothing is left behind to block the next call.
        Assert.True(PackXmlReader.TryReadPack(PackFixtures.PackXml("p", [PackFixtures.Page("p", "a")]), out _, out contents, out _));
        Assert.Equal("p", contents!.PackId);
    }

    [Theory]
    [MemberData(nameof(BrokenPacks))]
    public void A_broken_pack_document_is_unreadable_with_its_reason_logged(string xml, string reason)
    {
        using var log = new LogCapture();
        // Doc has already parsed the text, so a null result here comes from the pack rules and not
        // from malformed XML. TryCreate must not let an exception out.
        Assert.Null(ColouringPackContents.TryCreate(Doc(xml), "fixture"));
        Assert.True(log.HasProblem(reason), reason + " not logged: " + string.Join(" | ", log.Lines.Select(l => l.Message)));
    }

    /// <summary>
    /// Each row lacks or spoils one thing the shop list relies on: the id, the image or the colour.
    /// The last row has a valid id and type, so only the "../" in the image name can cause its
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("<pack version=\"1\"><config><title>T</title><colour>#000000</colour><image>i</image></config></pack>", "no id")]
    [InlineData("<pack id=\"x.y\"><config><title>T</title><colour>#000000</colour><image>i</image></config></pack>", "pack id refused")]
    [InlineData("<pack id=\"p\"><config><title>T</title><colour>#000000</colour></config></pack>", "config/image")]
    [InlineData("<pack id=\"p\"><config><title>T</title><image>i</image></config></pack>", "config/colour")]
    [InlineData("<pack id=\"p\"><config><title>T</title><colour>#000000</colour><image type=\"png\">../../userprofile1</image></config></pack>", "unsafe image name")]
    public void A_catalogue_entry_without_a_usable_id_or_image_is_skipped(string xml, string reason)
    {
        using var log = new LogCapture();
        Assert.Null(ColouringPackItem.TryCreate(Doc(xml).DocumentElement!));
        Assert.True(log.HasProblem(reason), reason);
    }

    /// <summary>
    /// Ids made of letters, digits, "_" and "-" pass. The dot is refused even inside a word, which
    /// also rules out "..", and the backslash and colon are refused because they have a meaning in
    /// Windows paths.
    /// </summary>
    [Theory]
    [InlineData("pack1", true)]
    [InlineData("Pack_2-b", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a.b", false)]
    [InlineData("a b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    public void Pack_ids_are_safe_file_names(string id, bool valid) => Assert.Equal(valid, PackXmlReader.IsValidPackId(id));

    [Fact]
    public void Every_pack_xml_the_builder_wrote_reads_as_pack_contents_and_catalogue_entries()
    {
        string root = PackFixtures.RepoRoot;
        var docs = new List<(string Source, XmlDocument Doc)>();
        foreach (string zipPath in Directory.GetFiles(Path.Combine(root, "assets/Packs/default_pack"), "*.zip")
                     .Concat(Directory.GetFiles(Path.Combine(root, "tools/ContentServer/content/packs"), "*.zip")))
        {
            using ZipArchive zip = ZipFile.OpenRead(zipPath);
            // Archive entry names are compared with exact letter case, so a page that differs from
            // its entry only in case fails here even when the developer's own file system would
            // forgive it.
            var names = zip.Entries.Select(e => e.FullName).ToHashSet(StringComparer.Ordinal);
            // First throws when an archive has no English pack XML, so such an archive fails the
            // test and is not passed over.
            ZipArchiveEntry xmlEntry = zip.Entries.First(e => e.FullName.StartsWith("assets/xml/en/", StringComparison.Ordinal));
            using var reader = new StreamReader(xmlEntry.Open());
            XmlDocument doc = Doc(reader.ReadToEnd());
            docs.Add((zipPath, doc));

            ColouringPackContents pack = ColouringPackContents.TryCreate(doc, zipPath) ?? throw new Xunit.Sdk.XunitException(zipPath + " unreadable");
            Assert.Equal(Path.GetFileNameWithoutExtension(xmlEntry.FullName), pack.PackId);
            Assert.NotEmpty(pack.Colouring);
            Assert.All(pack.Colouring, p =>
            {
                Assert.Contains("assets/" + p.assetName, names);
                Assert.Contains("assets/" + PackXmlReader.ThumbnailPath(p.assetName), names);
                // For "pack1/pack1_lionhead.png" the archive must also hold
                // "assets/pack1/pack1_lionhead_lines.png", next to the picture and its "c_"
                // thumbnail.
                Assert.Contains("assets/" + p.assetName.Replace(".png", "_lines.png", StringComparison.Ordinal), names);
                // The null-conditional access makes a page without a fact box fail in the same way
                // as one with an empty body.
                Assert.False(string.IsNullOrEmpty(p.Fact?.Body));
            });
            // The contents class keeps document order, so the shipped XML must already be sorted
            // by falling priority. OrderByDescending is stable, so pages of equal priority keep
            // their document order and do not upset the comparison.
            Assert.Equal(pack.Colouring.OrderByDescending(p => p.priority).Select(p => p.id), pack.Colouring.Select(p => p.id));
        }

        XmlDocument shop = Doc(File.ReadAllText(Path.Combine(root, "tools/ContentServer/content/glenmarrowcolouringapp1/en/shopdata-google.xml")));
        List<XmlNode> entries = SafeXml.SelectNodes(shop, "shopData/packList/pack");
        Assert.Equal(5, entries.Count);
        Assert.All(entries, e =>
        {
            ColouringPackItem item = ColouringPackItem.TryCreate((XmlElement)e) ?? throw new Xunit.Sdk.XunitException("entry unreadable");
            Assert.Equal(item.packID + ".png", item.image);
            // A catalogue entry must also be readable as a full pack, but TryCreate takes a
            // document. An XmlNode belongs to the document that made it and AppendChild refuses a
            // foreign one, hence the deep import first.
            var asDoc = new XmlDocument();
            asDoc.AppendChild(asDoc.ImportNode(e, true));
            Assert.NotNull(ColouringPackContents.TryCreate(asDoc, item.packID));
        });
        // The loop above would pass without checking anything if the folders held no archives.
        // Requiring pack1 among the collected documents rules that out.
        Assert.Contains(docs, d => d.Doc.DocumentElement!.GetAttribute("id") == "pack1");
    }
}
