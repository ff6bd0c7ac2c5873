using System.Globalization;
using System.Xml;
using Quillwick.Data.Packs;

namespace Quillwick.Data.Shop;

/// <summary>The shop settings of the shop data: the new-items version and the server folders of shop and page images.</summary>
public class QW_ShopConfig
{
    /// <summary>Version of the set of items flagged new (0 by default).</summary>
    public int NewItemsVersion;

    /// <summary>Folder of the shop images under the locale's folder on the server.</summary>
    public string ShopImagePath = "images/shop";

    /// <summary>Folder of the page images under the locale's folder on the server.</summary>
    public string AssetsImagePath = "images/assets";

    /// <summary>The defaults.</summary>
    public QW_ShopConfig()
    {
    }

    /// <summary>Reads "shop/newItemsVersion", "shop/imagePath" and "shop/assetsImagePath" of the config element (defaults
    /// without one); a missing node, a version that is no whole number or an unsafe folder throws <see cref="PackXmlException"/>.</summary>
    public QW_ShopConfig(XmlNode? config)
    {
        if (config is null)
        {
            return;
        }

        string version = PackXmlReader.RequiredText(config, "shop/newItemsVersion").Trim();
        if (!int.TryParse(version, NumberStyles.Integer, CultureInfo.InvariantCulture, out NewItemsVersion))
        {
            throw new PackXmlException("newItemsVersion is not a whole number: \"" + version + "\"");
        }

        ShopImagePath = SafeFolder(PackXmlReader.RequiredText(config, "shop/imagePath").Trim(), "imagePath");
        AssetsImagePath = SafeFolder(PackXmlReader.RequiredText(config, "shop/assetsImagePath").Trim(), "assetsImagePath");
    }

    /// <summary>A debug description of the settings.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"[QW_ShopConfig NewItemsVersion: {NewItemsVersion}, ShopImagePath: {ShopImagePath}, AssetsImagePath: {AssetsImagePath}]");

    // The folders become parts of addresses and of the local picture cache's paths.
    private static string SafeFolder(string folder, string what) =>
        PackXmlReader.IsSafeImagePath(folder) ? folder : throw new PackXmlException(what + " refused: \"" + folder + "\"");
}
