using Engine.Diagnostics;
using Engine.Imaging;
using Engine.IO;
using Engine.Rendering;
using Quillwick.UI;

namespace Quillwick.Data;

/// <summary>
/// Turns pack ids and roles into local paths and content-server addresses, and caches downloaded pictures and files in the
/// data folder without ever overwriting them. Ids and file names from packs or the server are checked before they become paths;
/// a refused name gives "" (paths) or false (saves), with a log line.
/// </summary>
public static class QW_ShopUtils
{
    private static string? _resolutionSet;

    /// <summary>The sprite resolution set of this run ("1x" or "2x"): the sprite toolkit's choice unless set here.</summary>
    public static string ResolutionSet
    {
        get => _resolutionSet ?? SpriteCollection.CurrentSet;
        set => _resolutionSet = value;
    }

    /// <summary>data folder + "/assets".</summary>
    public static string GetLocalAssetDirectoryPath() => Storage.DataPath("assets");

    /// <summary>assets folder + "/xml/" + locale.</summary>
    public static string GetLocalPackXMLsDirectoryPath() => GetLocalAssetDirectoryPath() + "/xml/" + QW_Globals.LOCALE_STRING;

    /// <summary>pack XML folder + "/" + pack id + ".xml"; "" when the id is unsafe as a file name.</summary>
    public static string GetPackXMLFilePath(string packID) =>
        Checked(packID) ? GetLocalPackXMLsDirectoryPath() + "/" + packID + ".xml" : "";

    /// <summary>assets folder + "/" + pack id + "_" + resolution set (the archive adds ".zip"); "" when the id is unsafe.</summary>
    public static string GetLocalAssetFilePath(string packID) =>
        Checked(packID) ? GetLocalAssetDirectoryPath() + "/" + packID + "_" + ResolutionSet : "";

    /// <summary>data folder + "/shop", the cache of shop pictures.</summary>
    public static string GetLocalShopDirectoryPath() => Storage.DataPath("shop");

    /// <summary>data folder + "/assets/shopdata.xml", the local copy of the shop data.</summary>
    public static string GetLocalShopDataFilePath() => Storage.DataPath("assets/shopdata.xml");

    /// <summary>base address + locale + "/version.txt".</summary>
    public static string GetRemoteVersionFileUrl() => QW_Globals.SHOP_ASSETS_PATH + QW_Globals.LOCALE_STRING + "/version.txt";

    /// <summary>base address + locale + "/" + the store platform's shop-data file ("" for an unknown platform).</summary>
    public static string GetRemoteShopDataUrl() => QW_Globals.SHOP_ASSETS_PATH + QW_Globals.LOCALE_STRING + "/" + ShopDataFile(QW_Globals.PLATFORM_ID);

    /// <summary>base address + "download.php", the same for every pack (the id travels in the form).</summary>
    public static string GetRemotePackDownloadUrl(string packID) => QW_Globals.SHOP_ASSETS_PATH + "download.php";

    /// <summary>Whether the pack's XML file exists (false for an unsafe id).</summary>
    public static bool PackXmlExists(string packID) => GetPackXMLFilePath(packID) is { Length: > 0 } path && File.Exists(path);

    /// <summary>The shop-data file name of a store platform; "" for any other value.</summary>
    public static string ShopDataFile(QW_BuildPlatforms platform) => platform switch
    {
        QW_BuildPlatforms.iOS => QW_Globals.SHOP_DATA_XML_FILE_IOS,
        QW_BuildPlatforms.GooglePlay => QW_Globals.SHOP_DATA_XML_FILE_GOOGLE,
        QW_BuildPlatforms.Amazon => QW_Globals.SHOP_DATA_XML_FILE_AMAZON,
        QW_BuildPlatforms.Samsung => QW_Globals.SHOP_DATA_XML_FILE_SAMSUNG,
        _ => "",
    };

    /// <summary>
    /// Caches a loaded picture at a full path inside the data folder: JPEG when the sprite's file name holds ".jpg", else PNG;
    /// folders are made; a file already there stays. False (logged) for a path outside the data folder or a disk error.
    /// A run-time sprite passes its texture and <c>GetFileName()</c>.
    /// </summary>
    public static bool SaveSpriteToDisk(Texture2D texture, string spriteFileName, string localPath)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(spriteFileName);
        if (InsideDataFolder(localPath) is not { } path)
        {
            return false;
        }

        if (File.Exists(path))
        {
            return true;
        }

        byte[] bytes = spriteFileName.Contains(".jpg", StringComparison.Ordinal)
            ? ImageCodec.EncodeJpg(texture.Pixels, texture.Width, texture.Height)
            : ImageCodec.EncodePng(texture.Pixels, texture.Width, texture.Height);
        return AtomicFile.TryWriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Caches the picture a sprite has loaded at a full path inside the data folder, in the form its file name tells (see the
    /// texture overload); false (logged) for a sprite that has loaded nothing.
    /// </summary>
    public static bool SaveSpriteToDisk(QW2DSprite spr, string localPath)
    {
        ArgumentNullException.ThrowIfNull(spr);
        if (spr.Texture is not { } texture)
        {
            Log.Warn("sprite '" + spr.GetFileName() + "' has no picture to cache at " + localPath);
            return false;
        }

        return SaveSpriteToDisk(texture, spr.GetFileName(), localPath);
    }

    /// <summary>Writes the bytes to folder + "/" + file name unless a file is there (folders made); false (logged) for an unsafe name, a folder outside the data folder or a disk error.</summary>
    public static bool SaveBytesToDisk(byte[] bytes, string localPath, string filename)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Checked(filename) || InsideDataFolder(localPath) is not { } folder)
        {
            return false;
        }

        string path = folder.TrimEnd('/') + "/" + filename;
        return File.Exists(path) || AtomicFile.TryWriteAllBytes(path, bytes);
    }

    /// <summary>Deletes the shop picture cache with everything in it; nothing when it is missing. False (logged) on a disk error.</summary>
    public static bool DeleteLocalShopFiles()
    {
        try
        {
            FileTree.DeleteFolder(GetLocalShopDirectoryPath());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("shop cache not deleted: " + e.Message);
            return false;
        }
    }

    private static bool Checked(string? name)
    {
        if (QW_FileUtils.IsSafeSegment(name))
        {
            return true;
        }

        Log.Warn("name from a pack or the server refused as a file name: '" + name + "'");
        return false;
    }

    private static string? InsideDataFolder(string? localPath)
    {
        if (string.IsNullOrEmpty(localPath))
        {
            Log.Warn("empty local path refused");
            return null;
        }

        string full = Path.GetFullPath(localPath);
        if (!SafePath.IsUnder(Path.GetFullPath(Storage.DataFolder), full))
        {
            Log.Warn("local path outside the data folder refused: " + localPath);
            return null;
        }

        return FileTree.ToStoredForm(full);
    }
}
