using System.IO.Compression;

namespace Tools.PackBuilder;

/// <summary>Writes zip archives whose bytes depend only on their entries: sorted names, one fixed time stamp.</summary>
internal static class Archive
{
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Zips the entries (path inside the archive to bytes) in ordinal name order; PNG and JPG are stored, the rest deflated.</summary>
    public static byte[] Build(IReadOnlyDictionary<string, byte[]> entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string name in entries.Keys.Order(StringComparer.Ordinal))
            {
                bool packed = name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal);
                ZipArchiveEntry entry = zip.CreateEntry(name, packed ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
                entry.LastWriteTime = EntryTime;
                using Stream stream = entry.Open();
                stream.Write(entries[name]);
            }
        }

        return output.ToArray();
    }
}
