using Engine.IO;

namespace Quillwick.Data.Packs;

/// <summary>Where pack files lie in the data folder: the assets folder and the locale's pack XML folder.</summary>
internal static class PackFolders
{
    /// <summary>The data folder + "/assets".</summary>
    public static string AssetsFolder => Storage.DataPath("assets");

    /// <summary>The assets folder + "/xml/" + the locale's folder name.</summary>
    public static string PackXmlFolder => AssetsFolder + "/xml/" + QW_Globals.LOCALE_STRING;

    /// <summary>The pack XML file of a pack id the caller has checked.</summary>
    public static string PackXmlPath(string packId) => PackXmlFolder + "/" + packId + ".xml";
}
