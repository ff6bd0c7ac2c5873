using System.Xml;
using Engine.Diagnostics;
using Quillwick.Data;
using Quillwick.Data.Packs;

namespace Quillwick.Menus.Tiles;

/// <summary>Counts of a loaded pack's page files on the device, used to decide offline showing and skipped downloads.</summary>
public static class ColouringMenuUtils
{
    /// <summary>The number of pages of the pack; 0 when its XML is not loaded.</summary>
    public static int NumImagesInPack(string packId) => Pages(packId)?.Count ?? 0;

    /// <summary>How many pages have their picture on the device; 0 when the pack XML is not loaded.</summary>
    public static int NumThumbImagesFound(string packId) => Count(Pages(packId), a => a.assetName);

    /// <summary>How many pages have their line art on the device; 0 (logged) when the pack XML is not loaded.</summary>
    public static int NumLinesImagesFound(string packId)
    {
        List<ColouringPackAsset>? pages = Pages(packId);
        if (pages is null)
        {
            Log.Info("--- packXML is null: " + packId);
            return 0;
        }

        return Count(pages, a => LinesName(a.assetName));
    }

    /// <summary>True when every page's line art is on the device (also for a pack whose XML is not loaded).</summary>
    public static bool UserHasAllLinesImages(string packId) => NumImagesInPack(packId) == NumLinesImagesFound(packId);

    /// <summary>The line-art name of a page picture name: every ".png" becomes "_lines.png".</summary>
    public static string LinesName(string pictureName) => pictureName.Replace(".png", "_lines.png", StringComparison.Ordinal);

    private static List<ColouringPackAsset>? Pages(string packId)
    {
        XmlDocument? xml = QW_LocalPackManager.instance.GetPackXML(packId);
        return xml is null ? null : ColouringPackContents.TryCreate(xml, packId)?.Colouring;
    }

    private static int Count(List<ColouringPackAsset>? pages, Func<ColouringPackAsset, string> name)
    {
        if (pages is null)
        {
            return 0;
        }

        string dir = QW_ShopUtils.GetLocalAssetDirectoryPath();
        return pages.Count(a => a.assetName.Length > 0 && File.Exists(dir + "/" + name(a)));
    }
}
