using System.Globalization;
using System.Xml;
using Engine.Diagnostics;
using Engine.Mathematics;

namespace Quillwick.Data.Packs;

/// <summary>One pack entry of the shop catalogue, read from a "pack" element of the shop data.</summary>
public class QW_PackItem
{
    /// <summary>The pack id (checked: safe as a file name).</summary>
    public string packID = "";

    /// <summary>The pack version (0 when the element has none).</summary>
    public float packVersion;

    /// <summary>The pack title ("" by default).</summary>
    public string title = "";

    /// <summary>The pack subtitle ("" by default).</summary>
    public string subtitle = "";

    /// <summary>The catalogue image's file name with extension.</summary>
    public string image = "";

    /// <summary>The catalogue image's extension ("jpg" by default).</summary>
    public string imageType = "jpg";

    /// <summary>True when the pack is in the current profile's installed-pack table (set by the catalogue).</summary>
    public bool downloaded;

    /// <summary>The element the entry was read from (shared).</summary>
    public XmlElement Xml;

    /// <summary>Reads a pack element; a missing or refused id, a missing or unsafe "config/image" or a version that does not parse
    /// throws <see cref="PackXmlException"/>, so the entry is never written under a bad name.</summary>
    public QW_PackItem(XmlElement pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        Xml = pack;
        packID = PackXmlReader.RequiredPackId(pack);
        packVersion = PackXmlReader.Float(pack, "version", 0f);
        title = pack.SelectSingleNode("config/title")?.InnerText ?? "";
        subtitle = pack.SelectSingleNode("config/subtitle")?.InnerText ?? "";
        XmlNode img = pack.SelectSingleNode("config/image") ?? throw new PackXmlException("pack " + packID + " has no config/image");
        imageType = PackXmlReader.Attr(img, "type") ?? "jpg";
        image = img.InnerText.Trim() + "." + imageType;

        // The shop caches the picture under this name.
        if (!PackXmlReader.IsSafeImagePath(image))
        {
            throw new PackXmlException("pack " + packID + " has an unsafe image name: \"" + image + "\"");
        }
    }

    /// <summary>A debug description of the fields.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"[QW_PackItem packID: {packID}, packVersion: {packVersion}, title: {title}, subtitle: {subtitle}, image: {image}, imageType: {imageType}, downloaded: {downloaded}]");
}

/// <summary>The colouring form of a catalogue pack entry: adds the pack's colours.</summary>
public class ColouringPackItem : QW_PackItem
{
    /// <summary>Always 3; carried only.</summary>
    public int numItems;

    /// <summary>The pack colour from "config/colour".</summary>
    public ColorF colour;

    /// <summary>The text colour from "config/fontColour" (white when absent).</summary>
    public ColorF textColour = ColorF.White;

    /// <summary>Reads a pack element as the base, then the colours; a missing or bad "config/colour" throws <see cref="PackXmlException"/>.</summary>
    public ColouringPackItem(XmlElement pack)
        : base(pack)
    {
        numItems = 3;
        colour = PackXmlReader.Colour(PackXmlReader.RequiredText(pack, "config/colour"), "pack colour");
        if (pack.SelectSingleNode("config/fontColour") is { } font)
        {
            textColour = PackXmlReader.Colour(font.InnerText, "pack font colour");
        }
    }

    /// <summary>The entry of a pack element, or null with a log line when the element is unreadable (skip that pack).</summary>
    public static ColouringPackItem? TryCreate(XmlElement pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        try
        {
            return new ColouringPackItem(pack);
        }
        catch (PackXmlException e)
        {
            Log.Warn("unreadable pack entry skipped: " + e.Message);
            return null;
        }
    }
}
