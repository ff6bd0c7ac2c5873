using System.IO.Compression;
using Engine.Diagnostics;
using Engine.IO;

namespace Engine.Archive;

/// <summary>Caps and filters for one extraction.</summary>
public sealed record ZipLimits
{
    /// <summary>The usual caps: 20,000 entries and 1 GB unpacked, any entry name.</summary>
    public static readonly ZipLimits Default = new();

    /// <summary>The most entries an archive may hold.</summary>
    public int MaxEntries { get; init; } = 20_000;

    /// <summary>The most bytes all entries may unpack to, counted while copying.</summary>
    public long MaxTotalBytes { get; init; } = 1L << 30;

    /// <summary>When set, every file entry must begin with this prefix (for example "assets/"); folder entries outside it are skipped.</summary>
    public string? AllowedPrefix { get; init; }

    /// <summary>When set, every entry name ("/" separators; folders end with "/") must pass it, or the whole archive is refused.</summary>
    public Func<string, bool>? AllowEntry { get; init; }
}

/// <summary>The outcome of an extraction: success, or an error text; counts of what was written either way.</summary>
public sealed record ZipResult(bool Success, string Error, int FilesWritten, long BytesWritten)
{
    /// <summary>A failed result with the given error text.</summary>
    public static ZipResult Fail(string error, int files = 0, long bytes = 0) => new(false, error, files, bytes);
}

/// <summary>
/// Unpacks zip archives into a folder, entry by entry, creating folders and overwriting files. Every entry name is checked
/// (relative, no "..", no root or drive, the full path stays under the target) before anything is written; entry count and total
/// unpacked bytes are capped. A bad or corrupt archive gives a failed result and a log line, never an exception; the files and
/// folders a failed extraction created are removed again (a file it overwrote stays overwritten, so installs that must be
/// all-or-nothing extract into a fresh folder).
/// </summary>
public static class ZipExtractor
{
    /// <summary>Unpacks the archive file into the target folder.</summary>
    public static ZipResult ExtractFile(string archivePath, string targetFolder, ZipLimits? limits = null)
    {
        FileStream stream;
        try
        {
            stream = File.OpenRead(archivePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed(archivePath, "archive unreadable: " + e.Message);
        }

        using (stream)
        {
            return Extract(stream, targetFolder, limits, archivePath);
        }
    }

    /// <summary>Unpacks the archive held in the bytes into the target folder.</summary>
    public static ZipResult ExtractBytes(byte[] archive, string targetFolder, ZipLimits? limits = null)
    {
        using var stream = new MemoryStream(archive, writable: false);
        return Extract(stream, targetFolder, limits, "archive in memory");
    }

    /// <summary>Unpacks the archive read from a seekable stream into the target folder; <paramref name="source"/> names it in log lines.</summary>
    public static ZipResult Extract(Stream archive, string targetFolder, ZipLimits? limits = null, string source = "archive")
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentException.ThrowIfNullOrEmpty(targetFolder);
        limits ??= ZipLimits.Default;
        string root = Path.GetFullPath(targetFolder);
        int files = 0;
        long total = 0;
        var created = new List<string>();
        try
        {
            using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
            if (zip.Entries.Count > limits.MaxEntries)
            {
                return Failed(source, "too many entries (" + zip.Entries.Count + ", at most " + limits.MaxEntries + ")");
            }

            // Check every name before writing anything, so a hostile archive leaves no partial content.
            var plan = new List<(ZipArchiveEntry Entry, string Path, bool IsFolder)>(zip.Entries.Count);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                string name = entry.FullName.Replace('\\', '/');
                bool isFolder = name.EndsWith('/');
                if (!SafePath.TryCombine(root, name, out string full, out string error))
                {
                    return Failed(source, "bad entry name: " + error);
                }

                // A file entry such as "." names the target folder itself: its temporary copy would land beside the folder.
                if (!isFolder && string.Equals(Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
                {
                    return Failed(source, "bad entry name: a file named as the folder itself: " + name);
                }

                if (limits.AllowedPrefix is { } prefix && !name.StartsWith(prefix, StringComparison.Ordinal))
                {
                    if (isFolder && prefix.StartsWith(name, StringComparison.Ordinal))
                    {
                        continue;
                    }

                    return Failed(source, "entry outside '" + prefix + "': " + name);
                }

                if (limits.AllowEntry is { } allow && !allow(name))
                {
                    return Failed(source, "entry not allowed in this archive: " + name);
                }

                plan.Add((entry, full, isFolder));
            }

            CreateFolder(root, created);
            byte[] chunk = new byte[81920];
            foreach ((ZipArchiveEntry entry, string path, bool isFolder) in plan)
            {
                if (isFolder)
                {
                    CreateFolder(path, created);
                    continue;
                }

                CreateFolder(Path.GetDirectoryName(path)!, created);
                string temp = path + ".unzip-part";
                bool kept = false;
                try
                {
                    using (Stream input = entry.Open())
                    using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        int n;
                        while ((n = input.Read(chunk, 0, chunk.Length)) > 0)
                        {
                            total += n;
                            if (total > limits.MaxTotalBytes)
                            {
                                throw new InvalidDataException("unpacked size over the cap of " + limits.MaxTotalBytes + " bytes");
                            }

                            output.Write(chunk, 0, n);
                        }

                        output.Flush(flushToDisk: true);
                    }

                    bool existed = File.Exists(path);
                    File.Move(temp, path, overwrite: true);
                    kept = true;
                    if (!existed)
                    {
                        created.Add(path);
                    }

                    files++;
                }
                finally
                {
                    if (!kept)
                    {
                        TryDelete(temp);
                    }
                }
            }

            return new ZipResult(true, "", files, total);
        }
        catch (InvalidDataException e) when (total > limits.MaxTotalBytes)
        {
            // Thrown from the copy loop, so the partial file is gone before the undo.
            return Undo(created, Failed(source, e.Message, files, total));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Undo(created, Failed(source, "archive is corrupt or unreadable: " + e.Message, files, total));
        }
    }

    // Folders are recorded outermost first, so undoing in reverse empties each before its parent.
    private static void CreateFolder(string folder, List<string> created)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        string? parent = Path.GetDirectoryName(folder);
        if (parent is not null && parent != folder)
        {
            CreateFolder(parent, created);
        }

        Directory.CreateDirectory(folder);
        created.Add(folder + Path.DirectorySeparatorChar);
    }

    private static ZipResult Undo(List<string> created, ZipResult failure)
    {
        for (int i = created.Count - 1; i >= 0; i--)
        {
            string path = created[i];
            try
            {
                if (path.EndsWith(Path.DirectorySeparatorChar))
                {
                    Directory.Delete(path, recursive: false);
                }
                else
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("could not remove " + path + " after a failed unpack: " + e.Message);
            }
        }

        return failure;
    }

    private static ZipResult Failed(string source, string error, int files = 0, long bytes = 0)
    {
        Log.Warn("unzip " + source + ": " + error);
        return ZipResult.Fail(error, files, bytes);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not remove partial file " + path + ": " + e.Message);
        }
    }
}
