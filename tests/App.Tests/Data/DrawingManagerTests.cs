/*
 * Exercises DrawingManager against real files in a temporary data folder. Each test that touches
 * the disk opens its own DataTestBed, which makes profile 1 current, so creations land under
 * user1/drawings/<page>/<creation id>. Pictures and XML are saved through the manager, then read
 * back through its listings or straight from disk. Refused or failed work is expected to show as
 * an empty string, null or false, often with a logged problem, and not as an exception.
 */
using System.Text;
using Engine.IO;
using Quillwick;
using Quillwick.Data;
using TestSupport;
using Xunit;

namespace App.Tests.Data;

/// <summary>Creation folders named, written, listed, counted, duplicated and deleted under the current profile.</summary>
public sealed class DrawingManagerTests
{
    private const string Colours = "<colours>FF0000,00FF00</colours>";

    [Fact]
    public void SavesNameTheFourFilesInOneNewCreationFolder()
    {
        using var bed = new DataTestBed();
        DrawingManager d = bed.Drawings;
        string folder = bed.DataFolder + "/user1/drawings/pack1_lion/134405892000000000";

        // Before anything is saved the lookup gives an empty string; the same call after the saves
        // gives the path.
        Assert.Equal("", d.GetPreviewImage("pack1_lion", folder));
        Assert.Equal(folder + "/pack1_lion.png", d.SavePreviewImage([1], "pack1_lion", "134405892000000000"));
        Assert.Equal(folder + "/pack1_lion_fill.png", d.SaveDrawingImage([2], "pack1_lion", "134405892000000000"));
        Assert.Equal(folder + "/pack1_lion_sharing.jpg", d.SaveSharingImage([3], "pack1_lion", "134405892000000000"));
        Assert.Equal(folder + "/drawing.xml", d.SaveDrawingXML("<drawing />", "pack1_lion", "134405892000000000"));

        Assert.Equal(folder + "/pack1_lion.png", d.GetPreviewImage("pack1_lion", folder));
        Assert.Equal(folder + "/pack1_lion_fill.png", d.GetDrawingImage("pack1_lion", folder));
        Assert.Equal(folder + "/pack1_lion_sharing.jpg", d.GetSharingImagePath("pack1_lion", "134405892000000000"));
        // The expected order is ordinal: '.' sorts before '_', so pack1_lion.png precedes
        // pack1_lion_fill.png.
        Assert.Equal(["drawing.xml", "pack1_lion.png", "pack1_lion_fill.png", "pack1_lion_sharing.jpg"], d.GetDrawingFiles(folder)!.Select(f => f.Name));
        Assert.Equal(["pack1_lion.png", "pack1_lion_fill.png"], d.GetDrawingPNGs(folder).Select(f => f.Name));
    }

    [Fact]
    public void DrawingXmlHasTheExactUtf8BytesWithOneMark()
    {
        using var bed = new DataTestBed();
        string text = DrawingManager.CreateDrawingDataXML(Colours);
        string path = bed.Drawings.SaveDrawingXML(text, "pack1_car", "1");
        // Text that already starts with a byte order mark must not gain a second one, so both
        // files are compared with the same bytes.
        string pathWithMark = bed.Drawings.SaveDrawingXML("\uFEFF" + text, "pack1_car", "2");

        byte[] expected = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n<drawing>\r\n\t" + Colours + "\r\n</drawing>")];
        Assert.Equal(expected, File.ReadAllBytes(path));
        Assert.Equal(expected, File.ReadAllBytes(pathWithMark));
    }

    [Theory]
    [InlineData("\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n<drawing>\r\n\t<colours>AA0000</colours>\r\n</drawing>", "AA0000")]
    [InlineData("<drawing><colours>AA0000,BB0000</colours></drawing>", "AA0000,BB0000")]
    [InlineData("<drawing><colours /></drawing>", null)]
    [InlineData("<drawing>", null)]
    [InlineData("", null)]
    public void DrawingXmlReaderTakesTextWithOrWithoutItsMark(string text, string? colours) =>
        Assert.Equal(colours, DrawingManager.ReadDrawingColours(text));

    [Fact]
    public void DrawingXmlOverTheCapIsRefusedBeforeParsing()
    {
        using var log = new TestSupport.LogCapture();
        // The padding alone is as long as the cap, so the tags push the text over it. The XML is
        // well formed and would otherwise yield AA0000, so the null below comes from the length
        // check.
        string padded = "<drawing><colours>AA0000</colours><!--" + new string(' ', DrawingManager.MAX_DRAWING_XML_CHARS) + "--></drawing>";

        Assert.Null(DrawingManager.ReadDrawingColours(padded));
        Assert.True(log.HasProblem("over the cap"));
    }

    /// <summary>
    /// The id is what follows the last slash, so a path without a slash gives an empty string and
    /// not the whole text.
    /// </summary>
    [Theory]
    [InlineData("a/b/134405892000000000", "134405892000000000")]
    [InlineData("a/b/", "")]
    [InlineData("nofolder", "")]
    public void DrawingIdIsTheLastPathSegment(string path, string id) => Assert.Equal(id, DrawingManager.GetDrawingID(path));

    [Fact]
    public void ListingsAreSortedAndEveryCreationFolderCountsTowardsTheLimit()
    {
        using var bed = new DataTestBed();
        DrawingManager d = bed.Drawings;
        Assert.Empty(d.DrawingsContentFolders);
        Assert.True(Directory.Exists(d.DrawingsRootFolder));
        Assert.Equal(0, d.GetNumberOfUserDrawings());

        // Saved out of order on purpose, so the sorted listings below cannot come from creation
        // order.
        foreach ((string page, string id) in new[] { ("pack2_whale", "300"), ("pack1_owl", "200"), ("pack1_owl", "100"), ("pack1_cat", "5") })
        {
            d.SavePreviewImage([1], page, id);
        }

        // An empty creation folder still counts, while the dotted name of an unfinished copy does
        // not: four saves plus this one make 5.
        Directory.CreateDirectory(d.DrawingsRootFolder + "/pack1_owl/150");
        Directory.CreateDirectory(d.DrawingsRootFolder + "/pack1_owl/.160.1a2b3c4d.copying");
        Assert.Equal(["pack1_cat", "pack1_owl", "pack2_whale"], d.DrawingsContentFolders.Select(DrawingManager.GetDrawingID));
        Assert.Equal(["100", "150", "200"], d.GetDrawingDirectoriesByID("pack1_owl")!.Select(x => x.Name));
        Assert.Equal(5, d.GetNumberOfUserDrawings());

        // Five creations exist already, so this adds the rest up to the limit. The folders are
        // spread over pack0_p to pack3_p, which shows that the count runs across pages.
        for (int i = 0; i < QW_Globals.MAX_NUMBER_USER_DRAWINGS - 5; i++)
        {
            Directory.CreateDirectory(d.DrawingsRootFolder + "/pack" + (i % 4) + "_p/" + i);
        }

        Assert.Equal(QW_Globals.MAX_NUMBER_USER_DRAWINGS, d.GetNumberOfUserDrawings());
    }

    [Fact]
    public void DataFileIsFoundInAnyLetterCase()
    {
        using var bed = new DataTestBed();
        string folder = Path.GetDirectoryName(bed.Drawings.SavePreviewImage([1], "p", "1"))!;
        Assert.Null(bed.Drawings.GetDrawingXML(folder));
        // Written directly because the manager itself saves the name in lower case; the lookup
        // must return the name as it stands on disk.
        File.WriteAllText(folder + "/Drawing.XML", "<drawing/>");
        Assert.Equal("Drawing.XML", bed.Drawings.GetDrawingXML(folder)!.Name);
        Assert.Null(bed.Drawings.GetDrawingXML(""));
        Assert.Null(bed.Drawings.GetDrawingXML(folder + "/missing"));
    }

    [Fact]
    public void DuplicateCopiesEverythingOnceAndNeverWritesIntoAnExistingFolder()
    {
        using var bed = new DataTestBed();
        DrawingManager d = bed.Drawings;
        string old = DrawingManager.GenerateUniqueName();
        d.SaveDrawingXML(DrawingManager.CreateDrawingDataXML(Colours), "pack1_lion", old);
        string folder = Path.GetDirectoryName(d.SaveDrawingImage([9, 9], "pack1_lion", old))!;
        Directory.CreateDirectory(folder + "/extra/deeper");
        File.WriteAllBytes(folder + "/extra/deeper/x.bin", [7]);

        // Swapping the id in the path gives a sibling folder under the same page. This relies on
        // the second generated name differing from the first.
        string copy = folder.Replace(old, DrawingManager.GenerateUniqueName(), StringComparison.Ordinal);
        Assert.True(QW_FileUtils.RecursesiveFolderCopy(folder, copy));

        Assert.Equal(File.ReadAllBytes(folder + "/drawing.xml"), File.ReadAllBytes(copy + "/drawing.xml"));
        Assert.Equal([7], File.ReadAllBytes(copy + "/extra/deeper/x.bin"));
        Assert.Equal(2, d.GetNumberOfUserDrawings());

        // Makes the copy differ from its source, so a second copy that wrote into the existing
        // folder would be noticed.
        File.WriteAllBytes(copy + "/pack1_lion_fill.png", [1]);
        Assert.False(QW_FileUtils.RecursesiveFolderCopy(folder, copy));
        Assert.Equal([1], File.ReadAllBytes(copy + "/pack1_lion_fill.png"));
        Assert.False(QW_FileUtils.RecursesiveFolderCopy(folder + "/missing", copy + "2"));
        Assert.Equal(["pack1_lion"], d.DrawingsContentFolders.Select(DrawingManager.GetDrawingID));
        // Still two: the failed copy from a missing source must not leave an empty target folder,
        // which would be counted as a third creation.
        Assert.Equal(2, d.GetDrawingDirectoriesByID("pack1_lion")!.Length);
    }

    [Fact]
    public void DeleteRemovesOnlyAPictureInsideTheDrawingsFolder()
    {
        using var bed = new DataTestBed();
        DrawingManager d = bed.Drawings;
        string folder = Path.GetDirectoryName(d.SavePreviewImage([1], "pack1_lion", "11"))!;
        // A neighbour on the same page, which must outlive both the deletion of 11 and the refused
        // calls.
        d.SavePreviewImage([1], "pack1_lion", "12");

        Assert.True(d.DeleteCreationFolder(folder));
        Assert.False(Directory.Exists(folder));
        Assert.Equal(1, d.GetNumberOfUserDrawings());

        using var log = new LogCapture();
        Assert.False(d.DeleteCreationFolder(d.DrawingsRootFolder));
        // Starts with the drawings folder's path but resolves two levels up, to the data folder
        // itself, so comparing the raw text would not be enough to refuse it.
        Assert.False(d.DeleteCreationFolder(d.DrawingsRootFolder + "/../.."));
        Assert.False(d.DeleteCreationFolder(bed.DataFolder));
        Assert.True(Directory.Exists(d.DrawingsRootFolder + "/pack1_lion/12"));
        Assert.True(log.HasProblem("delete refused"));
    }

    /// <summary>
    /// Either id can be the bad one. The cases cover climbing out with "..", a separator inside an
    /// id, an empty id and a rooted path.
    /// </summary>
    [Theory]
    [InlineData("../../evil", "1")]
    [InlineData("pack1", "../x")]
    [InlineData("a/b", "1")]
    [InlineData("pack1", "..")]
    [InlineData("", "1")]
    [InlineData("/etc", "1")]
    public void IdsThatWouldLeaveTheirFolderAreRefused(string imageId, string creationId)
    {
        using var bed = new DataTestBed();
        using var log = new LogCapture();
        Assert.Equal("", bed.Drawings.SavePreviewImage([1], imageId, creationId));
        Assert.Equal("", bed.Drawings.SaveDrawingXML("<drawing/>", imageId, creationId));
        // Where only the creation id is bad, this is null because the refused saves created no
        // folder for pack1.
        Assert.Null(bed.Drawings.GetDrawingDirectoriesByID(imageId));
        Assert.Equal("", bed.Drawings.GetPreviewImage(imageId, bed.Drawings.DrawingsRootFolder));
        Assert.Empty(Directory.EnumerateFiles(bed.DataFolder, "*.png", SearchOption.AllDirectories));
        Assert.True(log.HasProblem("refused"));
    }

    [Fact]
    public void CreationIdsAreFileTimesThatGrow()
    {
        // Taken before the first id is generated, so it is a lower bound for it.
        long before = DateTime.UtcNow.ToFileTimeUtc();
        string a = DrawingManager.GenerateUniqueName();
        string b = DrawingManager.GenerateUniqueName();
        Assert.Equal(18, a.Length);
        Assert.True(long.Parse(a, System.Globalization.CultureInfo.InvariantCulture) >= before);
        // Strictly greater, even for two calls in a row, so quick saves cannot share a folder.
        // Ordinal text order equals numeric order as long as the ids have the same number of
        // digits.
        Assert.True(string.CompareOrdinal(b, a) > 0);
    }

    [Fact]
    public void CrashDuringAPictureSaveLeavesThePreviousFile()
    {
        using var bed = new DataTestBed();
        string path = bed.Drawings.SaveDrawingImage([1, 1], "pack1_lion", "5");
        // The hook runs before the new file is renamed over the old one, so throwing here imitates
        // a crash at the last moment when the previous picture is still in place.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        using (new LogCapture())
        {
            Assert.Equal("", bed.Drawings.SaveDrawingImage([2, 2], "pack1_lion", "5"));
        }

        // The hook is static and would make later saves fail as well.
        AtomicFile.BeforeRename = null;
        Assert.Equal([1, 1], File.ReadAllBytes(path));
        // The listing must show the old picture alone, with no temporary file from the failed
        // save.
        Assert.Equal(["pack1_lion_fill.png"], bed.Drawings.GetDrawingFiles(Path.GetDirectoryName(path)!)!.Select(f => f.Name));
    }

    [Fact]
    public void ExamplePicturesAreUnpackedFromTheAppPackageWhenTheFolderIsMissing()
    {
        using var bed = new DataTestBed();
        // The archive has to be in the package before the example list is first read, because that
        // read does the unpacking.
        bed.AddPackageFileFromRepo("assets/Packs/inspiration/inspiration.zip", DrawingManager.INSPIRATION_PACKAGE_ZIP);
        DrawingManager d = bed.Drawings;

        List<string> pages = d.InspirationsContentFolders;

        Assert.Equal(["pack1_castle", "pack1_lion", "pack1_octopus", "pack1_rocket"], pages.Select(DrawingManager.GetDrawingID));
        DirectoryInfo lion = Assert.Single(d.GetInspriationDirectoriesByID("pack1_lion")!);
        Assert.Equal("134405892000000000", lion.Name);
        Assert.NotEqual("", d.GetPreviewImage("pack1_lion", FileTree.ToStoredForm(lion.FullName)));
        string xml = File.ReadAllText(d.GetInspriationDirectoriesByID("pack1_lion")![0].FullName + "/drawing.xml");
        Assert.NotNull(DrawingManager.ReadDrawingColours(xml));
        // Examples live outside the drawings folder and must not use up the child's limit.
        Assert.Equal(0, d.GetNumberOfUserDrawings());
        // A single match shows that no second folder with that ending, such as a staging one,
        // stays beside it.
        Assert.Single(Directory.GetDirectories(bed.DataFolder + "/user1"), p => p.EndsWith("inspiration", StringComparison.Ordinal));

        // Once there, the folder is the child's: a removed example is not brought back.
        Directory.Delete(pages[0], recursive: true);
        // The example folder still exists, so this read does not unpack again: four pages less the
        // deleted one leave three.
        Assert.Equal(3, d.InspirationsContentFolders.Count);
    }

    [Fact]
    public void WithoutThePackagedArchiveTheExampleFolderIsEmpty()
    {
        using var bed = new DataTestBed();
        using var log = new LogCapture();
        // Reading the list without an archive still creates the folder and reports the problem in
        // the log, where a caller might expect an exception.
        Assert.Empty(bed.Drawings.InspirationsContentFolders);
        Assert.True(Directory.Exists(bed.Drawings.InspirationsRootFolder));
        Assert.True(log.HasProblem("no example pictures"));
    }
}
