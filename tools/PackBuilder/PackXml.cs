/*
 * Writes the catalogue and the shop items as XML bytes that do not vary from build to build. Pack
 * and ShopData only supply a body; Write owns the stream and the writer and ends the document.
 * Both go through WritePack, so a pack has the same elements in its own file as inside the shop
 * data. Elements appear in the order of the calls, and each start call needs its own end call.
 */
using System.Text;
using System.Xml;

namespace Tools.PackBuilder;

/// <summary>Writes the pack XML of a pack and the shop-data document that lists every pack.</summary>
internal static class PackXml
{
    /// <summary>The pack XML's version attribute.</summary>
    public const string PackVersion = "1.0";

    /// <summary>The app version that the shop data names as the newest build.</summary>
    public const string NewestAppVersion = "1.4";

    /// <summary>
    /// The fixed line feed keeps the bytes the same on each operating system, and
    /// UTF8Encoding(false) is what leaves out the byte-order mark.
    /// </summary>
    private static readonly XmlWriterSettings Settings = new()
    {
        Indent = true,
        IndentChars = "  ",
        NewLineChars = "\n",
        OmitXmlDeclaration = true,
        Encoding = new UTF8Encoding(false),
    };

    /// <summary>The pack XML document of one pack, root "pack", no declaration, UTF-8 without byte-order mark.</summary>
    public static byte[] Pack(PackSpec pack) => Write(w => WritePack(w, pack));

    /// <summary>The shop-data document (root "shopData"): settings, catalogue items, every pack's XML and the newest build.</summary>
    public static byte[] ShopData(IReadOnlyList<PackSpec> packs, IReadOnlyList<ShopItem> items) => Write(w =>
    {
        w.WriteStartElement("shopData");
        w.WriteStartElement("config");
        w.WriteStartElement("shop");
        w.WriteElementString("newItemsVersion", "1");
        // These two paths match the folders, below the locale folder, where Builder puts the shop
        // images and the single page files. Change both sides together.
        w.WriteElementString("imagePath", "images/shop");
        w.WriteElementString("assetsImagePath", "images/assets");
        w.WriteEndElement();
        w.WriteEndElement();

        w.WriteStartElement("application");
        w.WriteStartElement("build");
        w.WriteAttributeString("id", "quillwick");
        w.WriteAttributeString("bundleid", "com.quillwick.colouring");
        w.WriteAttributeString("version", NewestAppVersion);
        w.WriteAttributeString("date", "2026-12-01");
        w.WriteElementString("message", "A new version of Quillwick is ready, with more pages to colour.");
        w.WriteEndElement();
        w.WriteEndElement();

        w.WriteStartElement("iapList");
        // Items keep the caller's order: Builder passes one for each pack, then the bundle.
        foreach (ShopItem item in items)
        {
            w.WriteStartElement("iap");
            w.WriteAttributeString("sku", item.Sku);
            // Built from the sku, so renaming a sku changes this id as well as the names of its
            // images.
            w.WriteAttributeString("storeID", "com.quillwick.colouring." + item.Sku);
            w.WriteAttributeString("type", item.Type.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteStartElement("packs");
            // Only ids are listed here; the packs themselves are written once, in packList below.
            foreach (string id in item.PackIds)
            {
                w.WriteElementString("pack", id);
            }

            w.WriteEndElement();
            w.WriteStartElement("copy");
            w.WriteElementString("title", item.Title);
            w.WriteElementString("subtitle", item.Subtitle);
            w.WriteElementString("info_title", item.Title);
            w.WriteElementString("info_description", item.Description);
            w.WriteElementString("info_colour", item.Colour);
            w.WriteEndElement();
            w.WriteStartElement("image");
            w.WriteAttributeString("type", "png");
            // Only the stem is given: Builder names the files with the sku plus ".png" and the sku
            // plus "_detail.png".
            w.WriteString(item.Sku);
            w.WriteEndElement();
            w.WriteEndElement();
        }

        w.WriteEndElement();

        w.WriteStartElement("packList");
        foreach (PackSpec pack in packs)
        {
            WritePack(w, pack);
        }

        w.WriteEndElement();
        w.WriteEndElement();
    });

    /// <summary>
    /// Writes one complete "pack" element and leaves the writer at the level where it found it, so
    /// it serves both as a document's root and inside packList.
    /// </summary>
    private static void WritePack(XmlWriter w, PackSpec pack)
    {
        w.WriteStartElement("pack");
        w.WriteAttributeString("id", pack.Id);
        w.WriteAttributeString("version", PackVersion);
        w.WriteStartElement("config");
        w.WriteElementString("title", pack.Title);
        w.WriteElementString("subtitle", pack.Subtitle);
        w.WriteElementString("colour", pack.Colour);
        w.WriteElementString("fontColour", pack.FontColour);
        w.WriteStartElement("image");
        w.WriteAttributeString("type", "png");
        // The pack id alone, without folder or extension, whereas a page's image below carries its
        // path, such as "pack1/pack1_lion.png".
        w.WriteString(pack.Id);
        w.WriteEndElement();
        w.WriteEndElement();
        w.WriteStartElement("colouring");
        // Priorities count down to 1: in a pack of 12 pages the first gets 12 and the last gets 1.
        for (int i = 0; i < pack.Pages.Count; i++)
        {
            PageSpec page = pack.Pages[i];
            w.WriteStartElement("asset");
            w.WriteAttributeString("id", pack.PageId(page));
            // Higher first in page lists: document order and priority order agree.
            w.WriteAttributeString("priority", (pack.Pages.Count - i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteAttributeString("description", page.Title);
            w.WriteElementString("image", pack.PicturePath(page));
            w.WriteStartElement("fact");
            w.WriteElementString("title", page.Title);
            w.WriteElementString("body", page.Fact);
            w.WriteEndElement();
            w.WriteEndElement();
        }

        w.WriteEndElement();
        w.WriteEndElement();
    }

    /// <summary>
    /// Runs the body against a fresh in-memory writer and returns the bytes, closed by one line
    /// feed.
    /// </summary>
    private static byte[] Write(Action<XmlWriter> body)
    {
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, Settings))
        {
            body(writer);
        }

        // The writer must be disposed before this, since that flushes its remaining text;
        // otherwise the line feed could land ahead of it. The writer leaves the stream open by
        // default.
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}

/// <summary>One shop catalogue item: what the shop tile shows and the packs it delivers.</summary>
internal sealed record ShopItem(string Sku, int Type, string Title, string Subtitle, string Description, string Colour, IReadOnlyList<string> PackIds);
