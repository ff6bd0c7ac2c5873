using System.Text;

namespace Engine.IO;

/// <summary>
/// Every save of the app goes through here: the bytes go to a temporary file in the target's folder, are flushed to disk,
/// and the temporary file is renamed over the target, so a failed save leaves the previous file intact.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp-save";

    /// <summary>
    /// Test seam: when set, called with the temporary file's path after it is written and flushed, just before the rename.
    /// Throwing from it simulates a crash at that moment.
    /// </summary>
    public static Action<string>? BeforeRename { get; set; }

    /// <summary>Writes the bytes to the path atomically, creating the folder when missing. Throws <see cref="IOException"/> (or the
    /// access error) when the save fails; the previous file is then unchanged.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException("no folder for " + path);
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes the text in the given encoding atomically; the encoding's byte-order mark is written only when
    /// <paramref name="withByteOrderMark"/> is true.</summary>
    public static void WriteAllText(string path, string text, Encoding encoding, bool withByteOrderMark = false)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        byte[] body = encoding.GetBytes(text);
        if (!withByteOrderMark)
        {
            WriteAllBytes(path, body);
            return;
        }

        byte[] bom = encoding.GetPreamble();
        byte[] all = new byte[bom.Length + body.Length];
        bom.CopyTo(all, 0);
        body.CopyTo(all, bom.Length);
        WriteAllBytes(path, all);
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, atomically.</summary>
    public static void WriteAllText(string path, string text) => WriteAllText(path, text, new UTF8Encoding(false));

    /// <summary>Like <see cref="WriteAllBytes"/>, but reports failure as false with a log line instead of throwing.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Diagnostics.Log.Error("save failed for " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Removes the temporary files interrupted saves left in the folder and below it (links are not followed); the complete file
    /// beside each, old or new, is what counts. Returns how many were removed. Run at start, before anything saves.
    /// </summary>
    public static int SweepLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        int removed = 0;
        foreach (string path in Directory.EnumerateFiles(folder, "*" + TempSuffix, options))
        {
            if (IsLeftoverTemp(path))
            {
                TryDelete(path);
                removed += File.Exists(path) ? 0 : 1;
            }
        }

        if (removed > 0)
        {
            Diagnostics.Log.Warn("removed " + removed + " temporary files of interrupted saves under " + folder);
        }

        return removed;
    }

    /// <summary>True when the file name is a temporary file left by an interrupted save.</summary>
    public static bool IsLeftoverTemp(string path) => path.EndsWith(TempSuffix, StringComparison.Ordinal);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Warn("could not remove temporary file " + path + ": " + e.Message);
        }
    }
}
