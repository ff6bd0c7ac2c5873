/*
 * Exercises AtomicFile, which writes to a temporary neighbour and then renames it over the target,
 * and FileTree, which lists, copies and deletes folders. The two meet in the ".tmp-save" leftovers
 * of a broken save: listings hide them and SweepLeftovers deletes them. Tests that care about
 * leftovers therefore also look at the disk through Directory.
 */
using System.Text;
using Engine.IO;
using TestSupport;
using Xunit;

namespace Engine.Tests.IO;

public sealed class AtomicFileAndTreeTests
{
    [Fact]
    public void A_save_replaces_the_file_and_creates_missing_folders()
    {
        using var dir = new TempFolder();
        string path = dir.File("user1/userprofile1.xml");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        AtomicFile.WriteAllBytes(path, [4, 5]);
        Assert.Equal([4, 5], File.ReadAllBytes(path));
        // One file means the temporary from each save is gone.
        Assert.Single(Directory.GetFiles(dir.File("user1")));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_rename_keeps_the_previous_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("drawing.xml");
        AtomicFile.WriteAllText(path, "old");
        // The hook is static and runs after the temporary is written, so the throw stands in for a
        // crash at that point. The finally block must clear it, or later saves would throw too.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        try
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new"));
            using var log = new LogCapture();
            // The same failure, but the Try form turns it into false and a logged problem.
            Assert.False(AtomicFile.TryWriteAllBytes(path, [1]));
            Assert.True(log.HasProblem("save failed"));
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([FileTree.ToStoredForm(path)], FileTree.ListFiles(dir.Path));
        // ListFiles leaves temporaries out, so only this raw listing proves that the failed saves
        // left none behind.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void The_sweep_removes_leftover_temporaries_at_every_depth_and_keeps_the_complete_files()
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        AtomicFile.WriteAllText(dir.File("user1/drawings/p/1/drawing.xml"), "complete");
        File.WriteAllText(dir.File("user1/drawings/p/1/.drawing.xml.0a1b2c3d.tmp-save"), "half");
        File.WriteAllText(dir.File(".preferences.json.0a1b2c3d.tmp-save"), "");
        // Has the marker in the middle of its name, not at the end, so it isn't a leftover.
        File.WriteAllText(dir.File("notes.tmp-save.txt"), "kept");
        File.WriteAllText(outside.File(".other.0a1b2c3d.tmp-save"), "not ours");
        // A sweep that followed this link would delete a file outside the folder it was given.
        Directory.CreateSymbolicLink(dir.File("link"), outside.Path);

        // One leftover lies four folders deep under "user1" and one at the top; the one behind the
        // link isn't counted.
        Assert.Equal(2, AtomicFile.SweepLeftovers(dir.Path));

        Assert.Equal(["notes.tmp-save.txt", "user1/drawings/p/1/drawing.xml"], Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(dir.File("link"), StringComparison.Ordinal)).Select(f => Path.GetRelativePath(dir.Path, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(outside.File(".other.0a1b2c3d.tmp-save")));
        // A missing folder counts as nothing to sweep and does not throw.
        Assert.Equal(0, AtomicFile.SweepLeftovers(dir.File("missing")));
    }

    [Fact]
    public void Text_is_written_with_a_byte_order_mark_only_when_asked()
    {
        using var dir = new TempFolder();
        AtomicFile.WriteAllText(dir.File("a.xml"), "<a/>", Encoding.UTF8, withByteOrderMark: true);
        AtomicFile.WriteAllText(dir.File("b.xml"), "<a/>");
        // EF BB BF is the UTF-8 byte order mark, ahead of the first character.
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'<'], File.ReadAllBytes(dir.File("a.xml"))[..4]);
        Assert.Equal((byte)'<', File.ReadAllBytes(dir.File("b.xml"))[0]);
    }

    [Fact]
    public void Listings_are_sorted_ordinal_with_forward_slashes_and_skip_leftover_temporaries()
    {
        using var dir = new TempFolder();
        foreach (string n in new[] { "b.xml", "B.xml", "a.xml", "_.xml", ".x.xml.1234.tmp-save" })
        {
            File.WriteAllText(dir.File(n), "");
        }

        Directory.CreateDirectory(dir.File("z"));
        Directory.CreateDirectory(dir.File("Y"));

        string root = FileTree.ToStoredForm(dir.Path);
        // Ordinal order goes by character code: "B" (0x42), "_" (0x5F), "a" (0x61), "b" (0x62).
        Assert.Equal(new[] { "B.xml", "_.xml", "a.xml", "b.xml" }.Select(n => root + "/" + n), FileTree.ListFiles(dir.Path));
        Assert.Equal(new[] { root + "/Y", root + "/z" }, FileTree.ListFolders(dir.Path));
        Assert.Empty(FileTree.ListFiles(dir.File("missing")));
    }

    [Fact]
    public void Folders_copy_recursively_and_delete_whole()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("src/a/b"));
        File.WriteAllText(dir.File("src/top.png"), "t");
        File.WriteAllText(dir.File("src/a/b/deep.png"), "d");
        Directory.CreateDirectory(dir.File("dst"));
        // The target already exists with a file of the same name, so the copy has to merge into it
        // and overwrite.
        File.WriteAllText(dir.File("dst/top.png"), "stale");

        FileTree.CopyFolder(dir.File("src"), dir.File("dst"));
        Assert.Equal("t", File.ReadAllText(dir.File("dst/top.png")));
        Assert.Equal("d", File.ReadAllText(dir.File("dst/a/b/deep.png")));
        // A copy into its own source would keep meeting the folders it had just made, so it is
        // refused.
        Assert.Throws<IOException>(() => FileTree.CopyFolder(dir.File("src"), dir.File("src/a/copy")));

        FileTree.DeleteFolder(dir.File("dst"));
        // The second call finds no folder and must pass quietly.
        FileTree.DeleteFolder(dir.File("dst"));
        Assert.False(Directory.Exists(dir.File("dst")));
        Assert.True(File.Exists(dir.File("src/a/b/deep.png")));
    }
}
