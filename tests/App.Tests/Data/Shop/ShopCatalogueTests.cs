/*
 * Feeds small hand-built shop documents to QW_IAPManager, which holds the items for sale, and to
 * QW_PackManager, which holds pack entries and pack contents and writes one XML file per pack.
 * Both are reached through a shared instance, so ShopServerBed.ResetRun is called before and after
 * each test to keep catalogues from leaking into the next. AddXMLList takes the whole document as
 * text, while AddPackContentsXMLList takes the pack nodes and touches the disk only if the pack
 * XML folder exists. Two tests hook AtomicFile.BeforeRename, which is static too, to watch writes
 * or make one fail, and clear it again in a finally block.
 */
using System.Xml;
using Engine.IO;
using Engine.Xml;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Xunit;

namespace App.Tests.Data.Shop;

public sealed class ShopCatalogueTests : IDisposable
{
    /// <summary>
    /// Adds the two texts that typeStr is expected to return. They are spliced in after the opening
    /// config tag; if that tag were not found, Replace would change nothing and the type checks
    /// would fail.
    /// </summary>
    private readonly DataTestBed _bed = new(DataTestBed.Config.Replace(
        "<config>",
        "<config><copy><shop><text id='item_type_new'>New!</text><text id='item_type_free'>Free</text></shop></copy>",
        StringComparison.Ordinal));

    /// <summary>
    /// Field initialisers run before the constructor body, so the data bed is already in place when
    /// the managers are reset.
    /// </summary>
    public ShopCatalogueTests() => ShopServerBed.ResetRun();

    public void Dispose()
    {
        ShopServerBed.ResetRun();
        _bed.Dispose();
    }

    /// <summary>
    /// The store id is the sku with "store." in front, so Item("c") can be looked up both as "c"
    /// and as "store.c". The attributes go into the tag as raw text.
    /// </summary>
    private static string Item(string sku, string attributes = "", string image = "<image>tile</image>") =>
        "<iap sku='" + sku + "' storeID='store." + sku + "' " + attributes + "><packs><pack>" + sku + "</pack></packs>"
        + "<copy><title>T " + sku + "</title><subtitle>S</subtitle><info_title>I</info_title><info_description>D</info_description>"
        + "<info_colour>#123456</info_colour></copy>" + image + "</iap>";

    /// <summary>
    /// Asset id and image path follow from the pack id, as in p1/p1_a.png. The title varies on its
    /// own, which lets a test tell two packs with the same id apart.
    /// </summary>
    private static string Pack(string id, string title) =>
        "<pack id='" + id + "' version='1.0'><config><title>" + title + "</title><subtitle>s</subtitle><colour>#FF0000</colour>"
        + "<image type='png'>" + id + "</image></config><colouring><asset id='" + id + "_a' priority='1'><image>" + id + "/" + id + "_a.png</image></asset></colouring></pack>";

    private static string ShopData(string items, string packs, string config = "") =>
        "<shopData>" + config + "<iapList>" + items + "</iapList><packList>" + packs + "</packList></shopData>";

    [Fact]
    public void Items_read_their_flags_types_and_images()
    {
        string items = Item("a", "enabled='FALSE' type='2'", "<image type='png'>pic</image>") + Item("b", "enabled='no'") + Item("c", "type='3'") + Item("d", "type='seven'");
        Assert.True(QW_IAPManager.instance.AddXMLList(ShopData(items, "")));

        QW_IAPManager m = QW_IAPManager.instance;
        Assert.Equal(4, m.IAPItemCount());
        QW_IAPItem a = m.GetIAPItemAtIndex(0);
        // "FALSE" switches the item off in spite of its capitals, whereas "no" on item b is not
        // taken as false and leaves it on.
        Assert.False(a.enabled);
        Assert.True(a.isNew);
        Assert.Equal("New!", a.typeStr);
        // The image type becomes the file extension, and the detail image puts "_detail" before
        // it. Without a type, as on item b, the extension is jpg.
        Assert.Equal(("pic.png", "pic_detail.png"), (a.image, a.detailImage));
        QW_IAPItem b = m.GetIAPItemAtIndex(1);
        Assert.True(b.enabled);
        Assert.Equal(0, b.type);
        Assert.False(b.isNew || b.isFree || b.isComingSoon);
        Assert.Equal(("tile.jpg", "tile_detail.jpg"), (b.image, b.detailImage));
        Assert.Equal("Free", m.GetIAPItemWithSku("store.c")!.typeStr);
        // Lookup by sku and by store id lead to the same object; an unknown key gives null.
        Assert.Same(m.GetIAPItemAtIndex(2), m.GetIAPItemWithSku("c"));
        Assert.Null(m.GetIAPItemWithSku("zz"));
        // A type that is not a number falls back to 0, like a missing one, and does not get the
        // item refused.
        Assert.Equal(0, m.GetIAPItemAtIndex(3).type);
        // This document has no config section, so the path is a default.
        Assert.Equal("images/shop", m.ShopConfig.ShopImagePath);
    }

    /// <summary>
    /// The first row has no sku; the second has a sku with a path step in it.
    /// </summary>
    [Theory]
    [InlineData("<iap storeID='x'><copy/></iap>")]
    [InlineData("<iap sku='../x' storeID='x'/>")]
    public void An_unusable_item_keeps_the_whole_previous_catalogue(string bad)
    {
        Assert.True(QW_IAPManager.instance.AddXMLList(ShopData(Item("a") + Item("b"), "", "<config><shop><newItemsVersion>4</newItemsVersion><imagePath>im/s</imagePath><assetsImagePath>im/a</assetsImagePath></shop></config>")));

        // The good item c comes before the bad one, so a loader that stored items as it read them
        // would leave c behind.
        Assert.False(QW_IAPManager.instance.AddXMLList(ShopData(Item("c") + bad, "")));
        // Here the item is fine and the settings are not: a version that is not a number refuses
        // the whole document.
        Assert.False(QW_IAPManager.instance.AddXMLList(ShopData(Item("c"), "", "<config><shop><newItemsVersion>x</newItemsVersion></shop></config>")));

        Assert.Equal(2, QW_IAPManager.instance.IAPItemCount());
        Assert.Equal(4, QW_IAPManager.instance.ShopConfig.NewItemsVersion);
        Assert.Equal("im/a", QW_IAPManager.instance.ShopConfig.AssetsImagePath);
    }

    /// <summary>
    /// p1 is listed twice. Entries keep the first copy, so there are 2. Contents keep all 3 nodes,
    /// with lookup by id finding the first. There is one file per id, so the second copy ends up on
    /// disk.
    /// </summary>
    [Fact]
    public void Pack_entries_keep_the_first_of_an_id_while_contents_and_files_take_both()
    {
        QW_PackManager m = QW_PackManager.instance;
        Assert.Null(m.GetPackContentByID("p1"));
        Directory.CreateDirectory(QW_ShopUtils.GetLocalPackXMLsDirectoryPath());
        XmlDocument doc = SafeXml.Parse(ShopData("", Pack("p1", "First") + Pack("p2", "Other") + Pack("p1", "Second")))!;

        Assert.True(m.AddXMLList(doc.OuterXml));
        Assert.True(m.AddPackContentsXMLList(doc.SelectNodes("shopData/packList/pack")!));

        Assert.Equal(2, m.PackItemCount());
        Assert.Equal("First", m.GetPackItemAtIndex(0)!.title);
        // Valid indexes are 0 and 1 here; one step outside on either side gives null, not an
        // exception.
        Assert.Null(m.GetPackItemAtIndex(-1));
        Assert.Null(m.GetPackItemAtIndex(2));
        Assert.Equal(3, m.PacksContentsXml!.Count);
        Assert.Equal("First", m.GetPackContentByID("p1")!.Title);
        Assert.Contains("<title>Second</title>", File.ReadAllText(QW_ShopUtils.GetPackXMLFilePath("p1")), StringComparison.Ordinal);
        Assert.StartsWith("<pack id=\"p2\"", File.ReadAllText(QW_ShopUtils.GetPackXMLFilePath("p2")), StringComparison.Ordinal);
        // Files with this ending are what a write in progress would leave, so none may remain
        // after a good one.
        Assert.Empty(Directory.GetFiles(QW_ShopUtils.GetLocalPackXMLsDirectoryPath(), "*.shopdata-new"));

        _bed.Profiles.CurrentProfile!.installedIAPPacks.SetKeyValue("p2", "true");
        // Works from the profile: both packs have an XML file on disk, but only p2 is marked as
        // installed, so only p2 counts as downloaded.
        m.CheckDownloadedPacks();
        Assert.Equal([false, true], [m.GetPackItemWithID("p1")!.downloaded, m.GetPackItemWithID("p2")!.downloaded]);
    }

    [Fact]
    public void Unchanged_pack_xmls_are_not_written_again()
    {
        QW_PackManager m = QW_PackManager.instance;
        Directory.CreateDirectory(QW_ShopUtils.GetLocalPackXMLsDirectoryPath());
        // Parses afresh on each call, so the lists share no nodes and an unchanged pack can only
        // be recognised by its text.
        XmlNodeList Packs(string second) => SafeXml.Parse(ShopData("", Pack("p1", "One") + Pack("p2", second)))!.SelectNodes("shopData/packList/pack")!;
        Assert.True(m.AddPackContentsXMLList(Packs("Two")));
        var written = new List<string>();
        // Records the path of each file about to be renamed into place; an empty list therefore
        // means that nothing was written.
        AtomicFile.BeforeRename = written.Add;
        try
        {
            Assert.True(m.AddPackContentsXMLList(Packs("Two")));
            Assert.Empty(written);
            Assert.True(m.AddPackContentsXMLList(Packs("New two")));
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }

        // Only p2 has a new title, so exactly one write is allowed, and p1 must not be touched.
        Assert.Contains("p2.xml", Assert.Single(written), StringComparison.Ordinal);
        Assert.Contains("New two", File.ReadAllText(QW_ShopUtils.GetPackXMLFilePath("p2")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_pack_xml_that_cannot_be_written_leaves_every_earlier_file_as_it_was()
    {
        QW_PackManager m = QW_PackManager.instance;
        string folder = QW_ShopUtils.GetLocalPackXMLsDirectoryPath();
        Directory.CreateDirectory(folder);
        Assert.True(m.AddPackContentsXMLList(SafeXml.Parse(ShopData("", Pack("p1", "One") + Pack("p2", "Two")))!.SelectNodes("shopData/packList/pack")!));
        string[] Texts() => [File.ReadAllText(QW_ShopUtils.GetPackXMLFilePath("p1")), File.ReadAllText(QW_ShopUtils.GetPackXMLFilePath("p2"))];
        string[] before = Texts();

        // Throws for p2.xml alone. The throw has to be an expression inside the conditional, which
        // is why the other branch yields a value that is discarded.
        AtomicFile.BeforeRename = temp => _ = temp.Contains("p2.xml", StringComparison.Ordinal) ? throw new IOException("disk full") : 0;
        try
        {
            m.AddPackContentsXMLList(SafeXml.Parse(ShopData("", Pack("p1", "New one") + Pack("p2", "New two")))!.SelectNodes("shopData/packList/pack")!);
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }

        // p1 must still read "One" although the hook let its own write pass: either the whole set
        // of files changes or none of it does.
        Assert.Equal(before, Texts());
        Assert.Equal(["p1.xml", "p2.xml"], Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void Contents_are_replaced_only_by_a_wholly_readable_list_and_written_only_into_an_existing_folder()
    {
        QW_PackManager m = QW_PackManager.instance;
        XmlDocument first = SafeXml.Parse(ShopData("", Pack("p1", "One")))!;
        Assert.True(m.AddPackContentsXMLList(first.SelectNodes("shopData/packList/pack")!));
        // Without the folder the contents are still accepted, but only in memory; the folder is
        // not created.
        Assert.False(Directory.Exists(QW_ShopUtils.GetLocalPackXMLsDirectoryPath()));

        // p3 is readable and p4 has an empty config, so the list is refused as a whole and p3 must
        // not be found afterwards.
        XmlDocument broken = SafeXml.Parse(ShopData("", Pack("p3", "Three") + "<pack id='p4'><config/></pack>"))!;
        Assert.False(m.AddPackContentsXMLList(broken.SelectNodes("shopData/packList/pack")!));
        // An empty list is refused too, so it cannot wipe the contents already held.
        Assert.False(m.AddPackContentsXMLList(SafeXml.Parse(ShopData("", ""))!.SelectNodes("shopData/packList/pack")!));

        Assert.Equal("One", m.GetPackContentByID("p1")!.Title);
        Assert.Null(m.GetPackContentByID("p3"));
    }
}
