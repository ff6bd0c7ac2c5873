using Engine.Diagnostics;
using Engine.IO;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;

namespace Quillwick.Data;

/// <summary>
/// The start-up clean-up of the data folder after a crash or a kill: temporary files of interrupted saves are removed (the
/// complete file beside each wins), a creation's interrupted save is finished or dropped as a whole, interrupted pack installs
/// are undone, half-written pack XML batches and partial unpacks are removed, and so are the folders of deleted profiles whose
/// removal was cut short. Runs once, before anything reads or saves.
/// </summary>
public static partial class DataFolderSweep
{
    /// <summary>The name end of a file the extractor was still writing.</summary>
    public const string UNZIP_PART_SUFFIX = ".unzip-part";

    /// <summary>The name end of a pack XML the shop data of earlier versions was still writing.</summary>
    public const string OLD_SHOP_XML_SUFFIX = ".shopdata-new";

    /// <summary>Sweeps the configured data folder.</summary>
    public static void Run()
    {
        string data = Storage.DataFolder;
        if (!Directory.Exists(data))
        {
            return;
        }

        AtomicFile.SweepLeftovers(data);
        CreationSave.Sweep(data);
        PackInstaller.SweepInterruptedInstalls();
        SweepDeletedProfileFolders(data);
        string assets = QW_ShopUtils.GetLocalAssetDirectoryPath();
        if (!Directory.Exists(assets))
        {
            return;
        }

        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (string folder in Directory.EnumerateDirectories(assets, QW_PackManager.STAGING_PREFIX + "*", options).ToList())
        {
            Log.Warn("removing an interrupted pack XML batch: " + folder);
            QW_FileUtils.TryDeleteFolder(folder);
        }

        foreach (string file in Directory.EnumerateFiles(assets, "*", options).ToList())
        {
            if (file.EndsWith(UNZIP_PART_SUFFIX, StringComparison.Ordinal) || file.EndsWith(OLD_SHOP_XML_SUFFIX, StringComparison.Ordinal))
            {
                Log.Warn("removing a partial file: " + file);
                PackXmlReader.TryDeleteFile(file);
            }
        }
    }

    // A profile folder renamed aside for deletion ("user2.deleted-20261225-093000-123") whose removal did not finish.
    private static void SweepDeletedProfileFolders(string data)
    {
        foreach (string folder in Directory.EnumerateDirectories(data, "user*" + QW_UserProfileManager.DELETED_SUFFIX + "-*").Order(StringComparer.Ordinal).ToList())
        {
            if (DeletedProfileFolder().IsMatch(Path.GetFileName(folder)))
            {
                Log.Warn("removing the rest of a deleted profile's folder: " + folder);
                QW_FileUtils.TryDeleteFolder(folder);
            }
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^user[0-9]+\.deleted-[0-9-]+$")]
    private static partial System.Text.RegularExpressions.Regex DeletedProfileFolder();
}
