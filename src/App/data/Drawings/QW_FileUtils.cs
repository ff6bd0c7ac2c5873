using Engine.Diagnostics;
using Engine.IO;

namespace Quillwick.Data;

/// <summary>File helpers of the stored data.</summary>
public static class QW_FileUtils
{
    /// <summary>
    /// Copies the folder <paramref name="path"/> with everything below it to <paramref name="dest"/>. The copy is made beside the
    /// target and renamed into place, so a failed copy leaves no half-made folder. A target that already exists is never written
    /// into (nothing of it is overwritten); false (logged) then, and when the source is missing or the disk refuses.
    /// </summary>
    public static bool RecursesiveFolderCopy(string path, string dest)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(dest);
        if (!Directory.Exists(path))
        {
            Log.Warn("folder copy: no folder " + path);
            return false;
        }

        string target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dest));
        if (Directory.Exists(target) || File.Exists(target))
        {
            Log.Warn("folder copy: " + dest + " already exists; nothing copied");
            return false;
        }

        string parent = Path.GetDirectoryName(target) ?? target;
        string temp = Path.Combine(parent, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".copying");
        try
        {
            FileTree.CopyFolder(path, temp);
            Directory.Move(temp, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("folder copy of " + path + " to " + dest + " failed: " + e.Message);
            TryDeleteFolder(temp);
            return false;
        }
    }

    /// <summary>True when the text can name one folder or file below a root: acceptable to the outside-name checks, no separator, not ".".</summary>
    public static bool IsSafeSegment(string? name) =>
        name is not null && SafePath.IsAcceptableName(name, out _) && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name.Trim().Length > 0;

    /// <summary>Deletes the folder with everything in it when it exists; a disk error is logged, not thrown.</summary>
    internal static void TryDeleteFolder(string folder)
    {
        try
        {
            FileTree.DeleteFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not remove " + folder + ": " + e.Message);
        }
    }
}
