using System.Text;
using Engine.Diagnostics;
using Engine.IO;

namespace Quillwick.Data;

/// <summary>
/// A creation's files saved as one unit: each new file is staged beside its place and flushed, then a journal naming the
/// save is written atomically (the commit), then the staged files are renamed into place and the journal removed. The
/// start-up sweep finishes a committed save and drops an uncommitted one, so the files of a creation always come from one save.
/// </summary>
public static class CreationSave
{
    /// <summary>The journal of a committed save whose files are not all in place yet.</summary>
    public const string JOURNAL_FILENAME = ".save-journal";

    /// <summary>The name end of a staged file.</summary>
    public const string STAGED_SUFFIX = ".staged";

    /// <summary>Writes the files (name, bytes) into the folder as one unit, creating it when missing; false (logged) when the save failed, the previous files then unchanged.</summary>
    public static bool Write(string folder, IReadOnlyList<(string Name, byte[] Bytes)> files)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(files);
        string stamp = Guid.NewGuid().ToString("N")[..8];
        var staged = new List<string>(files.Count);
        try
        {
            Directory.CreateDirectory(folder);
            foreach ((string name, byte[] bytes) in files)
            {
                string path = Staged(folder, name, stamp);
                staged.Add(path);
                using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            AtomicFile.WriteAllText(folder + "/" + JOURNAL_FILENAME, stamp + "\n" + string.Join('\n', files.Select(f => f.Name)), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("save failed for " + folder + ": " + e.Message);
            staged.ForEach(TryDelete);
            return false;
        }

        return Finish(folder);
    }

    /// <summary>
    /// The start-up step for every creation folder below the drawings roots of the data folder: a committed save is finished,
    /// staged files of an uncommitted one removed, and a folder left without a colour layer (a first save that never
    /// completed) removed. Returns the number of folders mended or removed.
    /// </summary>
    public static int Sweep(string dataFolder)
    {
        int mended = 0;
        foreach (string creation in CreationFolders(dataFolder))
        {
            bool journal = File.Exists(creation + "/" + JOURNAL_FILENAME);
            if (journal)
            {
                Log.Warn("finishing an interrupted save: " + creation);
                Finish(creation);
                mended++;
            }

            foreach (string leftover in Directory.GetFiles(creation, "*" + STAGED_SUFFIX))
            {
                Log.Warn("removing a file of an unfinished save: " + leftover);
                TryDelete(leftover);
                mended += journal ? 0 : 1;
            }

            if (!Directory.EnumerateFiles(creation, "*_fill.png").Any())
            {
                Log.Warn("removing a picture whose first save never completed: " + creation);
                QW_FileUtils.TryDeleteFolder(creation);
                mended++;
            }
        }

        return mended;
    }

    // Renames the staged files the journal names into place, then removes the journal; false when a rename failed.
    private static bool Finish(string folder)
    {
        string journal = folder + "/" + JOURNAL_FILENAME;
        try
        {
            string[] lines = File.ReadAllText(journal).Split('\n');
            string stamp = lines[0];
            foreach (string name in lines.Skip(1))
            {
                if (!QW_FileUtils.IsSafeSegment(name))
                {
                    Log.Warn("save journal names an unsafe file, skipped: '" + name + "'");
                    continue;
                }

                string staged = Staged(folder, name, stamp);
                if (File.Exists(staged))
                {
                    File.Move(staged, folder + "/" + name, overwrite: true);
                }
            }

            File.Delete(journal);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("save failed for " + folder + ": " + e.Message);
            return false;
        }
    }

    private static string Staged(string folder, string name, string stamp) => folder + "/." + name + "." + stamp + STAGED_SUFFIX;

    // data folder / profile folder / "drawings" / page id / creation id.
    private static IEnumerable<string> CreationFolders(string dataFolder)
    {
        if (!Directory.Exists(dataFolder))
        {
            yield break;
        }

        foreach (string profile in Directory.GetDirectories(dataFolder))
        {
            string root = profile + "/" + DrawingManager.DRAWINGS_FOLDER;
            if (!Directory.Exists(root) || new DirectoryInfo(root).LinkTarget is not null)
            {
                continue;
            }

            foreach (string page in Directory.GetDirectories(root))
            {
                foreach (string creation in Directory.GetDirectories(page))
                {
                    if (!Path.GetFileName(creation).StartsWith('.'))
                    {
                        yield return creation;
                    }
                }
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not remove " + path + ": " + e.Message);
        }
    }
}
