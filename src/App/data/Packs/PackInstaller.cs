using System.IO.Compression;
using System.Xml;
using Engine.Archive;
using Engine.Diagnostics;
using Engine.IO;

namespace Quillwick.Data.Packs;

/// <summary>The outcome of a pack install.</summary>
public enum PackInstallOutcome
{
    /// <summary>The pack is in place.</summary>
    Installed,

    /// <summary>The archive is corrupt, over a cap, holds an entry outside the pack's places or no pack XML for the locale.</summary>
    ArchiveRefused,

    /// <summary>The archive unpacked, but the page reader refuses its pack XML.</summary>
    PackXmlRefused,

    /// <summary>Writing or moving files failed.</summary>
    DiskError,
}

/// <summary>
/// Installs a pack archive all or nothing. The archive may hold only the pack's own folder ("assets/&lt;id&gt;/…") and its pack XML
/// for each locale ("assets/xml/&lt;locale&gt;/&lt;id&gt;.xml"); any other entry refuses it. It is unpacked into a staging folder beside
/// "assets", checked (the pack XML of the current locale is there and the page reader accepts it), and only then moved into place:
/// the pack folder first, the pack XMLs after it, the current locale's last, so a page list never sees a pack whose pictures are
/// not there. On any failure the staging folder is removed and the earlier pack stays as it was.
/// </summary>
public static class PackInstaller
{
    /// <summary>The name start of the staging folders in the data folder.</summary>
    public const string STAGING_PREFIX = ".pack-staging-";

    /// <summary>The name start of the folders holding a replaced pack until its new version is in place.</summary>
    public const string BACKUP_PREFIX = ".pack-old-";

    /// <summary>The most bytes a pack archive may unpack to (a real pack is a few MB).</summary>
    public const long MAX_PACK_BYTES = 256L << 20;

    /// <summary>The most entries a pack archive may hold.</summary>
    public const int MAX_PACK_ENTRIES = 5000;

    /// <summary>The extractor's limits for the pack's archive: its own folder, its pack XMLs, and the listed extra folders
    /// (each like "assets/sounds/"; only the app's own default pack has any).</summary>
    public static ZipLimits LimitsFor(string packId, params string[] extraFolders) => new()
    {
        MaxEntries = MAX_PACK_ENTRIES,
        MaxTotalBytes = MAX_PACK_BYTES,
        AllowedPrefix = ColouringPackManager.ARCHIVE_PREFIX,
        AllowEntry = name => IsPackEntry(name, packId, extraFolders),
    };

    /// <summary>True when the entry name ("/" separators, folders ending in "/") belongs to the pack: a folder on the way to
    /// its files, a file under "assets/&lt;id&gt;/" or an extra folder, or "assets/xml/&lt;locale&gt;/&lt;id&gt;.xml".</summary>
    public static bool IsPackEntry(string name, string packId, IReadOnlyList<string>? extraFolders = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!PackXmlReader.IsValidPackId(packId))
        {
            return false;
        }

        if (name is "assets/" or "assets/xml/")
        {
            return true;
        }

        string own = "assets/" + packId + "/";
        if (name.StartsWith(own, StringComparison.Ordinal))
        {
            return true;
        }

        foreach (string extra in extraFolders ?? [])
        {
            if (name.StartsWith(extra, StringComparison.Ordinal))
            {
                return true;
            }
        }

        if (!name.StartsWith("assets/xml/", StringComparison.Ordinal))
        {
            return false;
        }

        string rest = name["assets/xml/".Length..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || !IsLocaleName(rest[..slash]))
        {
            return false;
        }

        string file = rest[(slash + 1)..];
        return file.Length == 0 || file == packId + ".xml";
    }

    /// <summary>Installs the archive bytes as the pack into the data folder; on any failure the reason (logged), and then nothing
    /// of the data folder has changed.</summary>
    public static PackInstallOutcome Install(byte[] archive, string packId, out string error, params string[] extraFolders)
    {
        ArgumentNullException.ThrowIfNull(archive);
        using var stream = new MemoryStream(archive, writable: false);
        return Install(stream, packId, out error, extraFolders);
    }

    /// <summary>Installs the archive read from a seekable stream as the pack; see <see cref="Install(byte[], string, out string, string[])"/>.</summary>
    public static PackInstallOutcome Install(Stream archive, string packId, out string error, params string[] extraFolders)
    {
        ArgumentNullException.ThrowIfNull(archive);
        if (!PackXmlReader.IsValidPackId(packId))
        {
            error = "pack id refused: '" + packId + "'";
            return Refused(packId, error, PackInstallOutcome.ArchiveRefused);
        }

        string xmlEntry = PackXmlEntry(packId);
        if (!ArchiveHolds(archive, xmlEntry, out error))
        {
            return Refused(packId, error, PackInstallOutcome.ArchiveRefused);
        }

        string staging = Storage.DataPath(STAGING_PREFIX + packId + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            archive.Position = 0;
            ZipResult result = ZipExtractor.Extract(archive, staging, LimitsFor(packId, extraFolders), "pack " + packId);
            if (!result.Success)
            {
                error = "archive not unpacked: " + result.Error;
                return Refused(packId, error, PackInstallOutcome.ArchiveRefused);
            }

            if (!CheckStaged(staging + "/" + xmlEntry, packId, out error))
            {
                return Refused(packId, error, PackInstallOutcome.PackXmlRefused);
            }

            if (!MoveIntoPlace(staging, packId, extraFolders, out error))
            {
                return Refused(packId, error, PackInstallOutcome.DiskError);
            }

            Log.Info("pack " + packId + " installed: " + result.FilesWritten + " files, " + result.BytesWritten + " bytes");
            return PackInstallOutcome.Installed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = "install failed: " + e.Message;
            return Refused(packId, error, PackInstallOutcome.DiskError);
        }
        finally
        {
            QW_FileUtils.TryDeleteFolder(staging);
        }
    }

    /// <summary>
    /// The start-up clean-up of installs a crash interrupted: staging folders are removed; a replaced pack's folder kept aside
    /// goes back into place when its pack folder is missing (the move-in did not happen), else it is removed.
    /// </summary>
    public static void SweepInterruptedInstalls()
    {
        foreach (string folder in FileTree.ListFolders(Storage.DataFolder, STAGING_PREFIX + "*"))
        {
            Log.Warn("removing an interrupted pack install: " + folder);
            QW_FileUtils.TryDeleteFolder(folder);
        }

        foreach (string backup in FileTree.ListFolders(Storage.DataFolder, BACKUP_PREFIX + "*"))
        {
            string packFolder = backup + "/pack";
            string name = Path.GetFileName(backup)[BACKUP_PREFIX.Length..];
            int dash = name.LastIndexOf('-');
            string packId = dash > 0 ? name[..dash] : "";
            string target = Storage.DataPath("assets/" + packId);
            try
            {
                if (PackXmlReader.IsValidPackId(packId) && Directory.Exists(packFolder) && !Directory.Exists(target))
                {
                    Directory.Move(packFolder, target);
                    Log.Warn("pack " + packId + " put back after an interrupted install");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("could not put back pack " + packId + ": " + e.Message);
            }

            QW_FileUtils.TryDeleteFolder(backup);
        }
    }

    /// <summary>The archive entry of the pack's XML for the current locale.</summary>
    public static string PackXmlEntry(string packId) => "assets/xml/" + QW_Globals.LOCALE_STRING + "/" + packId + ".xml";

    private static bool IsLocaleName(string name)
    {
        if (name.Length is 0 or > 16)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    private static bool ArchiveHolds(Stream archive, string entryName, out string error)
    {
        try
        {
            archive.Position = 0;
            using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                if (entry.FullName.Replace('\\', '/') == entryName)
                {
                    error = "";
                    return true;
                }
            }

            error = "archive holds no " + Path.GetFileName(entryName) + " (" + entryName + ")";
            return false;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            error = "archive is corrupt: " + e.Message;
            return false;
        }
    }

    private static bool CheckStaged(string xmlPath, string packId, out string error)
    {
        var info = new FileInfo(xmlPath);
        if (!info.Exists)
        {
            error = "no pack XML after unpacking";
            return false;
        }

        // Read no more than the reader would accept: a UTF-8 character is at least one byte.
        if (info.Length > 4L * PackXmlReader.MAX_PACK_XML_CHARS)
        {
            error = "pack XML of " + info.Length + " bytes is too large";
            return false;
        }

        if (!PackXmlReader.TryReadPack(File.ReadAllText(xmlPath), out XmlDocument? _, out ColouringPackContents? contents, out error))
        {
            error = "pack XML refused: " + error;
            return false;
        }

        if (contents!.PackId != packId)
        {
            error = "pack XML names pack '" + contents.PackId + "'";
            return false;
        }

        return true;
    }

    // Moves the staged pack folder and pack XMLs over the installed ones, keeping each replaced item aside until all are in;
    // a failure part-way puts every replaced item back.
    private static bool MoveIntoPlace(string staging, string packId, string[] extraFolders, out string error)
    {
        string backup = Storage.DataPath(BACKUP_PREFIX + packId + "-" + Guid.NewGuid().ToString("N")[..8]);
        string assets = Storage.DataPath("assets");
        var done = new List<(string Target, string? Aside)>();
        try
        {
            Directory.CreateDirectory(backup);
            string stagedFolder = staging + "/assets/" + packId;
            if (Directory.Exists(stagedFolder))
            {
                string target = assets + "/" + packId;
                string? aside = null;
                if (Directory.Exists(target))
                {
                    aside = backup + "/pack";
                    Directory.Move(target, aside);
                }

                done.Add((target, aside));
                Directory.CreateDirectory(assets);
                Directory.Move(stagedFolder, target);
            }

            // Files of the extra folders, then the pack XMLs; the current locale's XML goes last: it is what makes the pack show up.
            string current = staging + "/" + PackXmlEntry(packId);
            var files = new List<string>();
            foreach (string extra in extraFolders)
            {
                string folder = staging + "/" + extra.TrimEnd('/');
                if (Directory.Exists(folder))
                {
                    files.AddRange(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(FileTree.ToStoredForm));
                }
            }

            files.AddRange(FileTree.ListFolders(staging + "/assets/xml")
                .Select(locale => FileTree.ToStoredForm(locale) + "/" + packId + ".xml")
                .Where(File.Exists)
                .OrderBy(path => path == current ? 1 : 0));
            int n = 0;
            string stagedAssets = FileTree.ToStoredForm(staging) + "/assets/";
            foreach (string xml in files)
            {
                string target = assets + "/" + xml[stagedAssets.Length..];
                string? aside = null;
                if (File.Exists(target))
                {
                    aside = backup + "/file-" + n++;
                    File.Move(target, aside);
                }

                done.Add((target, aside));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(xml, target);
            }

            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "pack not moved into place: " + e.Message;
            PutBack(done);
            return false;
        }
        finally
        {
            QW_FileUtils.TryDeleteFolder(backup);
        }
    }

    private static void PutBack(List<(string Target, string? Aside)> done)
    {
        for (int i = done.Count - 1; i >= 0; i--)
        {
            (string target, string? aside) = done[i];
            try
            {
                if (Directory.Exists(target))
                {
                    FileTree.DeleteFolder(target);
                }
                else if (File.Exists(target))
                {
                    File.Delete(target);
                }

                if (aside is not null && Directory.Exists(aside))
                {
                    Directory.Move(aside, target);
                }
                else if (aside is not null && File.Exists(aside))
                {
                    File.Move(aside, target);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("could not put back " + target + " after a failed install: " + e.Message);
            }
        }
    }

    private static PackInstallOutcome Refused(string packId, string error, PackInstallOutcome outcome)
    {
        Log.Warn("pack " + packId + " not installed: " + error);
        return outcome;
    }
}
