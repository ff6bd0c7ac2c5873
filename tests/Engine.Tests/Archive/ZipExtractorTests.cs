/*
 * Builds small zips in memory, unpacks them with ZipExtractor into temporary folders, and checks
 * both the ZipResult and what is left on disk. Failures come back as a result with an error text,
 * not as an exception, so each failing case reads Success and Error, and most also look for stray
 * files. Where a test checks the log, it opens the LogCapture before the extraction so that the
 * report falls inside it.
 */
using System.IO.Compression;
using Engine.Archive;
using TestSupport;
using Xunit;

namespace Engine.Tests.Archive;

public sealed class ZipExtractorTests
{
    private static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this block has to end
        // before ToArray reads the stream.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // In create mode only one entry can be open for writing, so each entry stream closes
            // before the next entry is made.
            foreach ((string name, byte[] content) in entries)
            {
                using Stream s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(content);
            }
        }

        return ms.ToArray();
    }

    private static string[] FilesUnder(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void An_archive_unpacks_entry_by_entry_creating_folders_and_overwriting_files()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(Path.Combine(data, "assets/xml/en"));
        File.WriteAllText(Path.Combine(data, "assets/xml/en/pack1.xml"), "old");
        // The first entry is a bare folder, and the second hits the file holding "old", so one
        // archive covers creating and overwriting.
        byte[] zip = Zip(("assets/", []), ("assets/xml/en/pack1.xml", "<pack/>"u8.ToArray()), ("assets/pack1/lion #2.png", [1, 2, 3]));

        ZipResult result = ZipExtractor.ExtractBytes(zip, data, ZipLimits.Default with { AllowedPrefix = "assets/" });

        Assert.True(result.Success, result.Error);
        Assert.Equal(2, result.FilesWritten);
        // 7 bytes of "<pack/>" plus 3 of the picture; the folder entry adds neither a file nor
        // bytes to the counts.
        Assert.Equal(10, result.BytesWritten);
        Assert.Equal("<pack/>", File.ReadAllText(Path.Combine(data, "assets/xml/en/pack1.xml")));
        Assert.Equal(["assets/pack1/lion #2.png", "assets/xml/en/pack1.xml"], FilesUnder(data));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("assets/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("{outside}/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData(".")]
    [InlineData("assets/..")]
    public void An_entry_that_climbs_out_or_is_absolute_fails_the_whole_archive_before_any_write(string badName)
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        // The target lies one level inside the temporary folder, so "../evil.txt" would land in
        // dir.Path, where the check below would find it.
        string data = dir.File("data");

        // An absolute name points into a folder of this test's own, outside the data folder.
        badName = badName.Replace("{outside}", outside.Path, StringComparison.Ordinal);
        // The good entry comes first: if names were checked only as each entry was written, ok.png
        // would already be on disk.
        byte[] zip = Zip(("assets/ok.png", [1]), (badName, "pwned"u8.ToArray()));
        using var log = new LogCapture();

        ZipResult result = ZipExtractor.ExtractBytes(zip, data);

        Assert.False(result.Success);
        Assert.Contains("bad entry name", result.Error);
        Assert.True(log.HasProblem("bad entry name"));
        Assert.Empty(FilesUnder(dir.Path));
        Assert.Empty(FilesUnder(outside.Path));
    }

    [Fact]
    public void Entries_outside_the_allowed_prefix_are_refused()
    {
        using var dir = new TempFolder();
        byte[] zip = Zip(("assets/a.png", [1]), ("userprofile1.xml", "<userprofile/>"u8.ToArray()));
        ZipResult result = ZipExtractor.ExtractBytes(zip, dir.Path, ZipLimits.Default with { AllowedPrefix = "assets/" });
        Assert.False(result.Success);
        Assert.Contains("outside 'assets/'", result.Error);
        Assert.Empty(FilesUnder(dir.Path));
    }

    [Fact]
    public void A_bomb_over_the_byte_cap_stops_while_copying_and_removes_what_it_had_written()
    {
        using var dir = new TempFolder();
        // Eight MiB of zeros shrink to under 64 KiB, so the size of the archive itself gives no
        // hint of the 1 MiB cap being passed. The small file ahead of it gives the clean-up
        // something to remove.
        byte[] zip = Zip(("assets/small.png", [1, 2]), ("assets/bomb.bin", new byte[8 * 1024 * 1024]));
        Assert.True(zip.Length < 64 * 1024);
        using var log = new LogCapture();

        ZipResult result = ZipExtractor.ExtractBytes(zip, dir.Path, ZipLimits.Default with { MaxTotalBytes = 1024 * 1024 });

        Assert.False(result.Success);
        Assert.Contains("over the cap", result.Error);
        Assert.True(log.HasProblem("over the cap"));
        Assert.Empty(FilesUnder(dir.Path));
        // The "assets" folder made during unpacking has to go too, not just the files in it.
        Assert.Empty(Directory.GetDirectories(dir.Path));
    }

    [Fact]
    public void An_archive_with_too_many_entries_is_refused_before_unpacking()
    {
        using var dir = new TempFolder();
        // 30 entries against a limit of 29 is the smallest excess.
        byte[] zip = Zip(Enumerable.Range(0, 30).Select(i => ("f" + i + ".txt", new byte[] { 1 })).ToArray());
        ZipResult result = ZipExtractor.ExtractBytes(zip, dir.Path, ZipLimits.Default with { MaxEntries = 29 });
        Assert.False(result.Success);
        Assert.Contains("too many entries", result.Error);
        Assert.Empty(FilesUnder(dir.Path));
    }

    [Theory]
    [InlineData("not a zip")]
    [InlineData("")]
    [InlineData("truncated")]
    [InlineData("corrupt data")]
    public void A_body_that_is_not_a_sound_zip_gives_an_error_result(string kind)
    {
        using var dir = new TempFolder();
        byte[] good = Zip(("assets/a.bin", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray()));
        byte[] body = kind switch
        {
            "not a zip" => "<html>502 Bad Gateway</html>"u8.ToArray(),
            "" => [],
            "truncated" => good[..(good.Length / 2)],
            _ => CorruptMiddle(good),
        };
        using var log = new LogCapture();

        ZipResult result = ZipExtractor.ExtractBytes(body, dir.Path);

        Assert.False(result.Success);
        Assert.NotEqual("", result.Error);
        Assert.True(log.HasProblem("unzip"));
        Assert.Empty(FilesUnder(dir.Path));
    }

    [Fact]
    public void A_missing_archive_file_is_an_error_result()
    {
        using var dir = new TempFolder();
        ZipResult result = ZipExtractor.ExtractFile(dir.File("default_pack.zip"), dir.Path);
        Assert.False(result.Success);
        Assert.Contains("unreadable", result.Error);
    }

    /// <summary>
    /// Flips bits in a copy, leaving the caller's array as it was. The last 100 bytes stay intact
    /// because they hold the directory: for "assets/a.bin" that is 46 + 12 bytes of entry and 22 of
    /// end record, 80 in all. The damage therefore sits in the entry, whose data starts at 30 + 12
    /// = 42. A zip of 140 bytes or fewer comes back unchanged.
    /// </summary>
    private static byte[] CorruptMiddle(byte[] zip)
    {
        byte[] copy = (byte[])zip.Clone();
        for (int i = 40; i < Math.Min(copy.Length - 100, 400); i++)
        {
            copy[i] ^= 0x5A;
        }

        return copy;
    }
}
