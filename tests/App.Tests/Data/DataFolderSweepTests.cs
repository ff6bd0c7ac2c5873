/*
 * Checks what one run of the start-up sweep leaves in a data folder seeded with good files and the
 * debris of interrupted work. The single test writes files that must survive, adds leftovers of
 * each kind beside them, runs DataFolderSweep, and compares the whole remaining tree with the
 * expected list. Creations 2, 3 and 4 cover the three outcomes of a broken save: finished, rolled
 * back and removed.
 */
using Quillwick.Data;
using TestSupport;
using Xunit;

namespace App.Tests.Data;

public sealed class DataFolderSweepTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private void Write(string relative, string text = "x")
    {
        string path = Path.Combine(_env.DataFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_start_up_sweep_removes_every_leftover_of_interrupted_saves_installs_and_batches()
    {
        // These include a near miss: "user2.deleted-notes" resembles a deleted profile but has no
        // time stamp after the word, so it must stay.
        string[] kept =
        [
            "userprofile1.xml", "preferences.json", "user1/drawings/pack1_lion/1/drawing.xml", "user1/drawings/pack1_lion/1/pack1_lion_fill.png", "assets/pack2/pack2_a.png",
            "assets/xml/en/pack2.xml", "assets/shopdata.xml", "user3/drawings/pack1_cat/2/drawing.xml", "user3/drawings/pack1_cat/2/pack1_cat_fill.png", "user2.deleted-notes/keep.txt",
        ];
        foreach (string f in kept)
        {
            Write(f);
        }

        Write(".userprofile1.xml.0a1b2c3d.tmp-save");
        Write("user1/drawings/pack1_lion/1/.pack1_lion_fill.png.0a1b2c3d.tmp-save");

        // A creation saved once with its journal committed but not all files moved, one whose save never committed, and one
        // whose first save never completed: the first is finished, the others rolled back, and the last removed.
        Write("user1/drawings/pack1_lion/2/pack1_lion_fill.png", "old");
        // The stamp 0a1b2c3e in the staged name matches the journal's first line, which ties the
        // file to that save.
        Write("user1/drawings/pack1_lion/2/.pack1_lion_fill.png.0a1b2c3e" + CreationSave.STAGED_SUFFIX, "new");
        Write("user1/drawings/pack1_lion/2/drawing.xml", "new");
        // The journal lists drawing.xml too, though it has no staged file: that one stands for a
        // file already moved before the interruption.
        Write("user1/drawings/pack1_lion/2/" + CreationSave.JOURNAL_FILENAME, "0a1b2c3e\npack1_lion_fill.png\ndrawing.xml");
        Write("user1/drawings/pack1_lion/3/pack1_lion_fill.png", "old");
        // With no journal beside it, this staged file is dropped and the "old" picture stays.
        Write("user1/drawings/pack1_lion/3/.pack1_lion_fill.png.0a1b2c3f" + CreationSave.STAGED_SUFFIX, "new");
        Write("user1/drawings/pack1_lion/4/drawing.xml");
        kept = [.. kept, "user1/drawings/pack1_lion/2/pack1_lion_fill.png", "user1/drawings/pack1_lion/2/drawing.xml", "user1/drawings/pack1_lion/3/pack1_lion_fill.png"];
        Write(".pack-staging-pack3-0a1b2c3d/assets/pack3/pack3_a.png");
        Write("assets/xml/en/.shopdata-new-0a1b2c3d/pack4.xml");
        Write("assets/xml/en/pack5.xml.shopdata-new");
        Write("assets/pack2/pack2_b.png.unzip-part");
        Write("user2.deleted-20261225-093000-123/drawings/pack1_lion/1/pack1_lion_fill.png");
        // An empty folder shows up in no file listing, so only the directory check below can catch
        // it.
        Directory.CreateDirectory(Path.Combine(_env.DataFolder, "user3.deleted-20261226-101500-007"));
        using var log = new LogCapture();

        DataFolderSweep.Run();

        // Comparing complete sorted lists fails both when a good file is lost and when a leftover,
        // such as the journal, remains.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(_env.DataFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_env.DataFolder, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetDirectories(_env.DataFolder, ".*", SearchOption.AllDirectories));
        Assert.Equal(["user2.deleted-notes"], Directory.GetDirectories(_env.DataFolder, "user*.deleted-*").Select(Path.GetFileName));
        Assert.True(log.HasProblem("deleted profile"));
        Assert.True(log.HasProblem("interrupted saves"));
        Assert.Equal("new", File.ReadAllText(Path.Combine(_env.DataFolder, "user1/drawings/pack1_lion/2/pack1_lion_fill.png")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(_env.DataFolder, "user1/drawings/pack1_lion/3/pack1_lion_fill.png")));
        Assert.False(Directory.Exists(Path.Combine(_env.DataFolder, "user1/drawings/pack1_lion/4")));
    }
}
