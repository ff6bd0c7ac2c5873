using System.Globalization;
using System.Xml;
using Engine.Diagnostics;
using Quillwick.Data.Packs;
using Quillwick.Utils;

namespace Quillwick.Data.Shop;

/// <summary>One catalogue item of the shop data ("shopData/iapList/iap"): ids, texts, images and the packs it delivers.</summary>
public class QW_IAPItem
{
    /// <summary>Type: coming soon.</summary>
    public const int TYPE_COMING_SOON = 1;

    /// <summary>Type: new.</summary>
    public const int TYPE_NEW = 2;

    /// <summary>Type: free.</summary>
    public const int TYPE_FREE = 3;

    /// <summary>The item's id.</summary>
    public string sku = "";

    /// <summary>A second id of the item; lookups by id match either.</summary>
    public string storeID = "";

    /// <summary>Tile title.</summary>
    public string title = "";

    /// <summary>Tile subtitle.</summary>
    public string subtitle = "";

    /// <summary>Details title.</summary>
    public string infoTitle = "";

    /// <summary>Details text.</summary>
    public string infoDescription = "";

    /// <summary>Details colour text.</summary>
    public string infoColourHex = "#000000";

    /// <summary>0 ordinary, 1 coming soon, 2 new, 3 free.</summary>
    public int type;

    /// <summary>False only when the element says enabled="false" (any letter case).</summary>
    public bool enabled = true;

    /// <summary>Tile image file name: image text + "." + <see cref="imageType"/>.</summary>
    public string image = "";

    /// <summary>Details image file name: image text + "_detail." + <see cref="imageType"/>.</summary>
    public string detailImage = "";

    /// <summary>Image extension ("jpg" by default).</summary>
    public string imageType = "jpg";

    /// <summary>The packs the item delivers, in document order (more than one: a bundle).</summary>
    public List<string> packIDs = [];

    /// <summary>Reads an "iap" element. A missing required node, or an id, pack id or image name that is unsafe as a file
    /// name, throws <see cref="PackXmlException"/>.</summary>
    public QW_IAPItem(XmlElement iap)
    {
        ArgumentNullException.ThrowIfNull(iap);
        sku = Required(iap, "sku");
        storeID = iap.GetAttributeNode("storeID")?.Value ?? throw new PackXmlException("item " + sku + " has no storeID");
        foreach (XmlNode pack in iap.SelectNodes("packs/pack")!)
        {
            string id = pack.InnerText.Trim();
            packIDs.Add(PackXmlReader.IsValidPackId(id) ? id : throw new PackXmlException("item " + sku + " names a refused pack id: \"" + id + "\""));
        }

        if (iap.GetAttributeNode("type") is { } typeAttr)
        {
            if (!int.TryParse(typeAttr.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out type))
            {
                Log.Warn("item " + sku + " has a type that is no whole number: \"" + typeAttr.Value + "\"; taken as 0");
                type = 0;
            }
        }

        enabled = !string.Equals(iap.GetAttributeNode("enabled")?.Value, "false", StringComparison.OrdinalIgnoreCase);
        title = PackXmlReader.RequiredText(iap, "copy/title");
        subtitle = PackXmlReader.RequiredText(iap, "copy/subtitle");
        infoTitle = PackXmlReader.RequiredText(iap, "copy/info_title");
        infoDescription = PackXmlReader.RequiredText(iap, "copy/info_description");
        infoColourHex = PackXmlReader.RequiredText(iap, "copy/info_colour");
        XmlElement img = iap["image"] ?? throw new PackXmlException("item " + sku + " has no image");
        imageType = img.GetAttributeNode("type")?.Value ?? "jpg";
        string name = img.InnerText.Trim();
        image = name + "." + imageType;
        detailImage = name + "_detail." + imageType;
        if (!QW_FileUtils.IsSafeSegment(image) || !QW_FileUtils.IsSafeSegment(detailImage))
        {
            throw new PackXmlException("item " + sku + " has a refused image name: \"" + image + "\"");
        }
    }

    /// <summary>True for a coming-soon item.</summary>
    public bool isComingSoon => type == TYPE_COMING_SOON;

    /// <summary>True for a new item.</summary>
    public bool isNew => type == TYPE_NEW;

    /// <summary>True for a free item.</summary>
    public bool isFree => type == TYPE_FREE;

    /// <summary>The type's label from the configuration ("config/copy/shop/text"); a type outside 1 to 3 looks up the empty id.</summary>
    public string typeStr => QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/text", type switch
    {
        TYPE_COMING_SOON => "item_type_comingsoon",
        TYPE_NEW => "item_type_new",
        TYPE_FREE => "item_type_free",
        _ => "",
    }, "id");

    /// <summary>True when the id equals <see cref="sku"/> or <see cref="storeID"/>.</summary>
    public bool matchingSku(string tsku) => tsku == sku || tsku == storeID;

    /// <summary>A debug description of the fields.</summary>
    public override string ToString() =>
        "[QW_IAPItem sku: " + sku + ", storeID: " + storeID + ", type: " + type.ToString(CultureInfo.InvariantCulture) + ", enabled: " + enabled
        + ", title: " + title + ", image: " + image + ", packs: " + string.Join(",", packIDs) + "]";

    private static string Required(XmlElement e, string attribute)
    {
        string value = e.GetAttributeNode(attribute)?.Value ?? throw new PackXmlException("item has no " + attribute);
        return QW_FileUtils.IsSafeSegment(value) ? value : throw new PackXmlException("item id refused: \"" + value + "\"");
    }
}
