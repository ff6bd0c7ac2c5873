namespace Engine.IO;

/// <summary>Folder listings (sorted ordinal, with "/" separators, so every machine sees the same order) and whole-folder copy and delete.</summary>
public static class FileTree
{
    /// <summary>The full paths of the files directly in the folder matching the pattern, sorted ordinal; empty when the folder is missing.
    /// Temporary files of interrupted saves are left out.</summary>
    public static List<string> ListFiles(string folder, string pattern = "*")
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var list = new List<string>();
        foreach (string f in Directory.EnumerateFiles(folder, pattern))
        {
            if (!AtomicFile.IsLeftoverTemp(f))
            {
                list.Add(ToStoredForm(f));
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The full paths of the folders directly in the folder, sorted ordinal; empty when the folder is missing.</summary>
    public static List<string> ListFolders(string folder, string pattern = "*")
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var list = Directory.EnumerateDirectories(folder, pattern).Select(ToStoredForm).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Copies a folder and everything below it into the target (created when missing), overwriting files there.
    /// Symbolic links are not followed.</summary>
    public static void CopyFolder(string source, string target)
    {
        var from = new DirectoryInfo(source);
        if (!from.Exists)
        {
            throw new DirectoryNotFoundException("no folder " + source);
        }

        string targetFull = Path.GetFullPath(target);
        if (SafePath.IsUnder(Path.GetFullPath(source), targetFull))
        {
            throw new IOException("cannot copy a folder into itself: " + target);
        }

        Directory.CreateDirectory(targetFull);
        foreach (FileInfo f in from.EnumerateFiles().OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (f.LinkTarget is null && !AtomicFile.IsLeftoverTemp(f.Name))
            {
                f.CopyTo(Path.Combine(targetFull, f.Name), overwrite: true);
            }
        }

        foreach (DirectoryInfo d in from.EnumerateDirectories().OrderBy(d => d.Name, StringComparer.Ordinal))
        {
            if (d.LinkTarget is null)
            {
                CopyFolder(d.FullName, Path.Combine(targetFull, d.Name));
            }
        }
    }

    /// <summary>Deletes a folder and everything below it; nothing when it is missing. A symbolic link is removed, not followed.</summary>
    public static void DeleteFolder(string folder)
    {
        var dir = new DirectoryInfo(folder);
        if (dir.LinkTarget is not null)
        {
            dir.Delete();
            return;
        }

        if (dir.Exists)
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Turns a path into the stored form, with "/" as the separator.</summary>
    public static string ToStoredForm(string path) => path.Replace('\\', '/');
}
