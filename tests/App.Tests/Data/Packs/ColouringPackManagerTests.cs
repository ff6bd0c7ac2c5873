/*
 * Runs the colouring pack manager on a headless host, with package files and the data folder
 * supplied by a TestEnvironment. The first half covers the default pack: its unpack at start, the
 * stored version that decides whether to repeat it, interrupted runs and bad archives. The second
 * half writes pack XMLs straight into the data folder and checks how the page lists are built from
 * them. Work advances only as frames are stepped, so tests make a request and then step until a
 * condition holds. Package files must be added before the check that reads them.
 */
using System.Text;
using Engine.Headless;
using Engine.IO;
using Engine.Scene;
using Quillwick.Data.Packs;
using TestSupport;
using Xunit;

namespace App.Tests.Data.Packs;

public sealed class ColouringPackManagerTests : IDisposable
{
    private const string ArchivePath = "Packs/default_pack/default_pack_2x.zip";
    private const string VersionKey = ColouringPackVersionChecker.PACK_VERSION_CHECK_KEY;

    private readonly TestEnvironment _env = new();
    private readonly HeadlessHost _host = new(createCamera: false);

    /// <summary>
    /// xUnit builds a new object for each test, but the manager is reached through a static, so a
    /// reset here keeps the last test's packs out of this one.
    /// </summary>
    public ColouringPackManagerTests()
    {
        PackTemplates.Register(_host.World.Registry);
        ColouringPackManager.ResetInstance();
    }

    public void Dispose()
    {
        // The locale is static too, and one test sets it to 3. Tests that expect files under
        // assets/xml/en need it back at 0.
        Quillwick.QW_Globals.LOCALE_ID = 0;
        ColouringPackManager.ResetInstance();
        _env.Dispose();
    }

    /// <summary>
    /// Reads the static on each use, because a stored reference would still point at the old
    /// manager after ResetInstance.
    /// </summary>
    private static ColouringPackManager Manager => ColouringPackManager.instance;

    private string DataFile(string relative) => Path.Combine(_env.DataFolder, relative);

    private TitleStandIn NewTitle() => _host.World.Build(() => _host.World.CreateObject("Title").AddComponent<TitleStandIn>());

    /// <summary>
    /// The marker becomes the text of both page pictures, so reading a picture back tells which
    /// unpack wrote it, or that none did.
    /// </summary>
    private void PackageDefaultPack(string marker = "first")
    {
        string xml = PackFixtures.PackXml("pack1", [PackFixtures.Page("pack1", "a", 2), PackFixtures.Page("pack1", "b", 1)]);
        _env.AddPackageFile(ArchivePath, PackFixtures.Zip(
            ("assets/pack1/pack1_a.png", marker), ("assets/pack1/pack1_b.png", marker), ("assets/sounds/c_audio.png", "s"), ("assets/xml/en/pack1.xml", xml)));
        // Pattern i holds the single byte i, so a copy that mixed up the names would show as a
        // wrong order when the bytes are read back.
        for (int i = 1; i <= 6; i++)
        {
            _env.AddPackageFile("resources/patterns/pattern" + i + ".png", [(byte)i]);
        }
    }

    /// <summary>One start of the app: a fresh manager, the title's check, and frames until the unpack (if any) has ended.</summary>
    private bool Start()
    {
        // Dropping the manager leaves just the files and preferences to carry over, as they would
        // between two runs of the app.
        ColouringPackManager.ResetInstance();
        // The answer is taken before any frame runs: true means the pack was already in place,
        // false means an unpack had to begin.
        bool ready = Manager.CheckDefaultPackInstalled(NewTitle());
        // Failure ends the wait as well, so a true result here does not prove an install; callers
        // check the files or the version.
        Assert.True(_host.StepUntil(() => Manager.DefaultPackInstalled() || Manager.DefaultPackUnpackFailed));
        return ready;
    }

    [Fact]
    public void First_start_unpacks_the_default_pack_and_its_patterns_and_later_starts_unpack_nothing()
    {
        PackageDefaultPack();
        using var log = new LogCapture();

        // Start is not used here because it steps to the end, and this test also needs the state
        // between the check and the first frame.
        ColouringPackManager.ResetInstance();
        Assert.False(Manager.CheckDefaultPackInstalled(NewTitle()));
        Assert.False(Manager.DefaultPackInstalled());
        Assert.True(_host.StepUntil(Manager.DefaultPackInstalled));

        Assert.Equal("first", File.ReadAllText(DataFile("assets/pack1/pack1_a.png")));
        Assert.True(File.Exists(DataFile("assets/xml/en/pack1.xml")));
        Assert.Equal([1, 2, 3, 4, 5, 6], Enumerable.Range(1, 6).Select(i => (int)File.ReadAllBytes(DataFile("assets/patterns/pattern" + i + ".png"))[0]));
        Assert.True(log.Has("copied 6 pattern pictures"));
        Assert.Equal("1.4", Preferences.GetString(VersionKey));
        Assert.False(Manager.DefaultPackUnpackFailed);

        // A repeated unpack would write "first" over this text, so its survival through two more
        // starts shows that nothing was unpacked.
        File.WriteAllText(DataFile("assets/pack1/pack1_a.png"), "coloured later");
        Assert.True(Start());
        Assert.True(Start());
        Assert.Equal("coloured later", File.ReadAllText(DataFile("assets/pack1/pack1_a.png")));
    }

    [Fact]
    public void A_stored_version_from_an_older_app_unpacks_the_pack_again_and_stores_this_version()
    {
        PackageDefaultPack("new");
        // The pack's files are present, with the bytes 1, 2, 3 as picture, so the stored "1.3" is
        // what calls for the unpack.
        PackFixtures.WritePack("pack1", "a");
        Preferences.SetString(VersionKey, "1.3");

        Assert.False(Start());
        Assert.Equal("new", File.ReadAllText(DataFile("assets/pack1/pack1_a.png")));
        Assert.Equal("1.4", Preferences.GetString(VersionKey));
        Assert.True(Start());
    }

    [Fact]
    public void An_unpack_interrupted_before_it_finished_is_retried_at_the_next_start()
    {
        PackageDefaultPack("new");
        PackFixtures.WritePack("pack1", "a");
        Preferences.SetString(VersionKey, "1.3");

        // The title goes away before the archive has been read: the task ends with it.
        TitleStandIn title = NewTitle();
        Assert.False(Manager.CheckDefaultPackInstalled(title));
        title.Destroy();
        // Gives a task that outlived its title some frames in which to do harm. The version must
        // stay at "1.3", since storing "1.4" now would make the next start skip the unpack.
        _host.Step(3);
        Assert.Equal("1.3", Preferences.GetString(VersionKey));
        Assert.NotEqual("new", File.ReadAllText(DataFile("assets/pack1/pack1_a.png")));

        Assert.False(Start());
        Assert.Equal("new", File.ReadAllText(DataFile("assets/pack1/pack1_a.png")));
        Assert.Equal("1.4", Preferences.GetString(VersionKey));
    }

    /// <summary>
    /// The first value picks the archive in the test's switch, the second is a piece of the log
    /// line expected for it. "missing" has no case of its own and falls through to null, so no
    /// archive is added.
    /// </summary>
    public static TheoryData<string, string> HostileArchives() => new()
    {
        { "climb", "climbs out" },
        { "climb-inside", "climbs out" },
        { "outside", "outside 'assets/'" },
        { "not-zip", "corrupt" },
        { "no-pack", "holds no pack1.xml" },
        { "missing", "default pack archive unreadable" },
    };

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void A_bad_default_pack_archive_fails_with_a_log_line_writes_nothing_outside_assets_and_leaves_no_one_waiting(string kind, string reason)
    {
        string xml = PackFixtures.PackXml("pack1", [PackFixtures.Page("pack1", "a")]);
        // The bad entry follows a good pack1.xml, so the later check that this XML is absent shows
        // the refusal came before anything was written. "assets/../userprofile1.xml" begins with
        // "assets/" yet resolves to userprofile1.xml in the data folder, which a test of the
        // prefix alone would let through.
        byte[]? body = kind switch
        {
            "climb" => PackFixtures.Zip(("assets/xml/en/pack1.xml", xml), ("../escape.txt", "x")),
            "climb-inside" => PackFixtures.Zip(("assets/xml/en/pack1.xml", xml), ("assets/../userprofile1.xml", "evil")),
            "outside" => PackFixtures.Zip(("assets/xml/en/pack1.xml", xml), ("userprofile1.xml", "evil")),
            "not-zip" => Encoding.UTF8.GetBytes("<html>503 Service Unavailable</html>"),
            "no-pack" => PackFixtures.Zip(("assets/other/readme.txt", "x")),
            _ => null,
        };
        if (body is not null)
        {
            _env.AddPackageFile(ArchivePath, body);
        }

        // This is the file two of the archives aim at; it must still read "mine" afterwards.
        PackFixtures.WriteData("userprofile1.xml", Encoding.UTF8.GetBytes("mine"));
        using var log = new LogCapture();
        var lists = new List<List<ColouringPackAsset>>();
        Assert.False(Manager.CheckDefaultPackInstalled(NewTitle()));
        // Asked for while the unpack is pending, so the callback has to wait for its outcome and
        // must still be answered when that is a failure.
        Manager.GetPackAssetList(ColouringAssetType.Colouring, lists.Add);

        Assert.True(_host.StepUntil(() => Manager.DefaultPackUnpackFailed));
        Assert.False(Manager.DefaultPackInstalled());
        Assert.True(log.HasProblem(reason), reason);
        Assert.Equal("mine", File.ReadAllText(DataFile("userprofile1.xml")));
        Assert.False(File.Exists(Path.Combine(_env.DataFolder, "../escape.txt")));
        Assert.False(File.Exists(DataFile("assets/xml/en/pack1.xml")));
        // With no version stored, a failed unpack is not taken for a finished one at the next
        // start.
        Assert.False(Preferences.HasKey(VersionKey));

        // The full load that follows answers, so a waiting page list gets its (empty) answer.
        Assert.True(_host.StepUntil(() => lists.Count == 1));
        Assert.Empty(lists[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_shipped_default_pack_installs_with_every_page_thumbnail_and_pattern(int localeId)
    {
        // Set before Start, because the pack XML folder depends on the locale.
        Quillwick.QW_Globals.LOCALE_ID = localeId;
        string root = PackFixtures.RepoRoot;
        // Uses the real archive and patterns from the repository, so the page count, first page
        // and pattern count below must be changed along with the shipped pack.
        _env.AddPackageFile(ArchivePath, File.ReadAllBytes(Path.Combine(root, "assets", ArchivePath)));
        foreach (string f in Directory.GetFiles(Path.Combine(root, "assets/resources/patterns"), "*.png"))
        {
            _env.AddPackageFile("resources/patterns/" + Path.GetFileName(f), File.ReadAllBytes(f));
        }

        Assert.False(Start());
        var lists = new List<List<ColouringPackAsset>>();
        Manager.GetPackAssetList(ColouringAssetType.Colouring, lists.Add);
        Assert.True(_host.StepUntil(() => lists.Count == 1));

        List<ColouringPackAsset> pages = lists[0];
        Assert.Equal(12, pages.Count);
        Assert.Equal("pack1_lion", pages[0].id);
        Assert.All(pages, p => Assert.True(File.Exists(DataFile("assets/" + Manager.GetCarouselImageFilename(p.assetName))), p.assetName));
        // FileName is in URL form and has to be turned into a path before the file system can be
        // asked about it.
        Assert.All(pages, p => Assert.True(File.Exists(Engine.Net.UrlText.FilePathOf(p.FileName)), p.FileName));
        Assert.True(File.Exists(Engine.Net.UrlText.FilePathOf(pages[0].AudioImageFileName)));
        Assert.Equal(6, FileTree.ListFiles(DataFile("assets/patterns"), "pattern*.png").Count);
        Assert.EndsWith("/xml/" + Quillwick.QW_Globals.LOCALE_STRING, Quillwick.Data.QW_ShopUtils.GetLocalPackXMLsDirectoryPath(), StringComparison.Ordinal);
    }

    private static string Pages(string packId, params (string Name, int Priority)[] pages) =>
        PackFixtures.PackXml(packId, pages.Select(p => PackFixtures.Page(packId, p.Name, p.Priority)));

    /// <summary>
    /// Steps until the callback has answered once. The default empty filter lets all pages through.
    /// </summary>
    private List<ColouringPackAsset> PageList(string filter = "", ColouringAssetType type = ColouringAssetType.Colouring)
    {
        var lists = new List<List<ColouringPackAsset>>();
        Manager.GetPackAssetList(type, lists.Add, filter);
        Assert.True(_host.StepUntil(() => lists.Count == 1));
        return lists[0];
    }

    [Fact]
    public void Page_lists_sort_by_priority_keeping_pack_then_page_order_among_equals()
    {
        // Higher priority comes first: pa_b, pa_d and pb_p17 have 5 and lead, then the pages with
        // 0 follow in pack and page order. The thirty pages of pb matter because List.Sort is not
        // stable, and a short list could come out in order by luck.
        PackFixtures.WritePackXml("pa", Pages("pa", ("a", 0), ("b", 5), ("c", 0), ("d", 5)));
        (string, int)[] many = [.. Enumerable.Range(0, 30).Select(i => ("p" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), i == 17 ? 5 : 0))];
        PackFixtures.WritePackXml("pb", Pages("pb", many));

        List<ColouringPackAsset> pages = PageList();

        string[] expected =
        [
            "pa_b", "pa_d", "pb_p17", "pa_a", "pa_c",
            .. Enumerable.Range(0, 30).Where(i => i != 17).Select(i => "pb_p" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)),
        ];
        Assert.Equal(expected, pages.Select(p => p.id));
        Assert.True(Manager.XMLsLoaded);
    }

    [Fact]
    public void Filters_match_page_ids_or_image_paths_case_sensitively_and_a_shared_picture_appears_once()
    {
        PackFixtures.WritePackXml("pa", Pages("pa", ("a", 0), ("b", 0)));
        // Page dup names the picture of pa_a, so two pages share one image.
        PackFixtures.WritePackXml("pb", PackFixtures.PackXml("pb", [PackFixtures.Page("pb", "x", 0), PackFixtures.Page("pb", "dup", 0, image: "pa/pa_a.png")]));

        // The later page wins but keeps the earlier one's place: pb_dup stands first, where pa_a
        // would have been, and pa_a is gone.
        Assert.Equal(["pb_dup", "pa_b", "pb_x"], PageList().Select(p => p.id));
        Assert.Equal("pb", PageList()[0].packId);
        Assert.Equal(["pa_b"], PageList("pa_b").Select(p => p.id));
        // No page id contains a slash, so this matches by image path. pb_dup is left out because
        // its picture lies in pa/.
        Assert.Equal(["pb_x"], PageList("pb/").Select(p => p.id));
        Assert.Empty(PageList("PA_B"));
        Assert.Empty(PageList(type: (ColouringAssetType)1));
    }

    [Fact]
    public void An_unreadable_pack_leaves_the_other_packs_listed()
    {
        PackFixtures.WritePackXml("pa", Pages("pa", ("a", 0)));
        // Two kinds of broken pack: pb is well-formed but its image path climbs out of the assets
        // folder, while pc is cut off inside its first tag.
        PackFixtures.WritePackXml("pb", PackFixtures.PackXml("pb", [PackFixtures.Page("pb", "x", 0, image: "../../userprofile1.xml")]));
        PackFixtures.WritePackXml("pc", "<pack id=\"pc\"");

        using var log = new LogCapture();
        Assert.Equal(["pa_a"], PageList().Select(p => p.id));
        Assert.True(log.HasProblem("unsafe image path"));
        Assert.Null(Manager.GetPackContents("pb"));
        Assert.True(log.HasProblem("GET PACK CONTENTS ERROR"));
        Assert.Equal("T pa", Manager.GetPackContents("pa")!.Title);
    }

    /// <summary>Stands in for the title scene: a component that hosts the unpack task.</summary>
    private sealed class TitleStandIn : Component
    {
    }
}
