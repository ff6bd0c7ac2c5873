/*
 * Exercises the installer that puts a pack archive into the data folder, either completely or not
 * at all. Most tests install a first version, take a snapshot of the files, try another archive
 * and compare. The installer works through temporary folders whose names begin with ".pack-", so
 * tests also check that none remain. The last two cover the clean-up after an interrupted install
 * and the rule for which entry names a pack may contain.
 */
using System.Text;
using Engine.IO;
using Quillwick.Data.Packs;
using TestSupport;
using Xunit;

namespace App.Tests.Data.Packs;

public sealed class PackInstallerTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private static string Xml(string id, params string[] pages) => PackFixtures.PackXml(id, pages.Select(p => PackFixtures.Page(id, p)));

    /// <summary>
    /// A valid pack7 archive with English and German XML and one picture holding the marker. Extra
    /// entries go last, so a bad one is met after good ones.
    /// </summary>
    private static byte[] Pack7(string marker, params (string Name, string Text)[] more) =>
        PackFixtures.Zip([("assets/xml/en/pack7.xml", Xml("pack7", "a")), ("assets/xml/de/pack7.xml", Xml("pack7", "a")), ("assets/pack7/pack7_a.png", marker), .. more]);

    /// <summary>Every file of the data folder with its text, so a test can see that nothing at all changed.</summary>
    private SortedDictionary<string, string> Snapshot()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string f in Directory.EnumerateFiles(_env.DataFolder, "*", SearchOption.AllDirectories))
        {
            // Separators are made uniform so that the keys match the expected paths on Windows as
            // well.
            all[Path.GetRelativePath(_env.DataFolder, f).Replace('\\', '/')] = File.ReadAllText(f);
        }

        return all;
    }

    /// <summary>
    /// Installs v1, then writes the neighbouring files that the refused archives try to overwrite:
    /// other packs, a pattern and the shop data. A refusal is thus tested against an existing pack,
    /// where a half-done replacement would show.
    /// </summary>
    private void InstallFirstVersion()
    {
        Assert.Equal(PackInstallOutcome.Installed, PackInstaller.Install(Pack7("v1"), "pack7", out _));
        PackFixtures.WritePack("pack2", "x");
        PackFixtures.WritePack("pack1", "y");
        PackFixtures.WriteData("assets/patterns/pattern1.png", Encoding.UTF8.GetBytes("pattern"));
        PackFixtures.WriteData("assets/shopdata.xml", Encoding.UTF8.GetBytes("<shopData/>"));
    }

    /// <summary>
    /// The third value is the entry to add to an otherwise valid archive. It is empty for the kinds
    /// that build an archive of their own in the switch.
    /// </summary>
    public static TheoryData<string, PackInstallOutcome, string> Refusals() => new()
    {
        { "another pack's page", PackInstallOutcome.ArchiveRefused, "assets/pack2/pack2_x.png" },
        { "the default pack's XML", PackInstallOutcome.ArchiveRefused, "assets/xml/en/pack1.xml" },
        { "a pattern picture", PackInstallOutcome.ArchiveRefused, "assets/patterns/pattern1.png" },
        { "the local shop data", PackInstallOutcome.ArchiveRefused, "assets/shopdata.xml" },
        { "another pack's XML in its locale folder", PackInstallOutcome.ArchiveRefused, "assets/xml/en/pack2.xml" },
        { "a file beside the pack XMLs", PackInstallOutcome.ArchiveRefused, "assets/xml/readme.txt" },
        { "a file outside assets", PackInstallOutcome.ArchiveRefused, "userprofile1.xml" },
        { "pack XML the page reader refuses", PackInstallOutcome.PackXmlRefused, "" },
        { "pack XML of another pack", PackInstallOutcome.PackXmlRefused, "" },
        { "no pack XML for the locale", PackInstallOutcome.ArchiveRefused, "" },
        { "a damaged entry after the XML", PackInstallOutcome.ArchiveRefused, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_archive_changes_nothing_in_the_data_folder(string kind, PackInstallOutcome expected, string entry)
    {
        InstallFirstVersion();
        SortedDictionary<string, string> before = Snapshot();
        // Each archive carries "v2" as its picture, so even a single page written before the
        // refusal would alter the snapshot. The damaged entry keeps its listing intact and fails
        // only while being unpacked, after the entries before it.
        byte[] archive = kind switch
        {
            "pack XML the page reader refuses" => PackFixtures.Zip(("assets/pack7/pack7_a.png", "v2"), ("assets/xml/en/pack7.xml", "<pack id=\"pack7\"><config/></pack>")),
            "pack XML of another pack" => PackFixtures.Zip(("assets/pack7/pack7_a.png", "v2"), ("assets/xml/en/pack7.xml", Xml("pack2", "a"))),
            "no pack XML for the locale" => PackFixtures.Zip(("assets/pack7/pack7_a.png", "v2"), ("assets/xml/de/pack7.xml", Xml("pack7", "a"))),
            "a damaged entry after the XML" => PackFixtures.WithDamagedEntry(Pack7("v2", ("assets/pack7/pack7_z.png", new string('z', 5000))), "assets/pack7/pack7_z.png"),
            _ => Pack7("v2", (entry, "evil")),
        };

        PackInstallOutcome outcome = PackInstaller.Install(archive, "pack7", out string error);

        Assert.Equal(expected, outcome);
        Assert.NotEmpty(error);
        Assert.Equal(before, Snapshot());
        // The snapshot sees files only, so an empty folder left behind needs this separate check.
        Assert.Empty(Directory.GetDirectories(_env.DataFolder, ".pack-*"));
    }

    [Fact]
    public void A_new_version_replaces_the_whole_pack_folder_and_every_locale_xml()
    {
        Assert.Equal(PackInstallOutcome.Installed, PackInstaller.Install(Pack7("v1", ("assets/pack7/pack7_old.png", "gone")), "pack7", out _));

        // This version has neither pack7_old.png nor a German XML. The old picture goes with the
        // replaced folder, while the German XML of v1 stays, as the expected keys show.
        byte[] v2 = PackFixtures.Zip(("assets/xml/en/pack7.xml", Xml("pack7", "a", "b")), ("assets/pack7/pack7_a.png", "v2"), ("assets/pack7/pack7_b.png", "v2"));
        Assert.Equal(PackInstallOutcome.Installed, PackInstaller.Install(v2, "pack7", out _));

        SortedDictionary<string, string> after = Snapshot();
        Assert.Equal(["assets/pack7/pack7_a.png", "assets/pack7/pack7_b.png", "assets/xml/de/pack7.xml", "assets/xml/en/pack7.xml"], after.Keys);
        Assert.Equal("v2", after["assets/pack7/pack7_a.png"]);
        Assert.Contains("pack7_b", after["assets/xml/en/pack7.xml"], StringComparison.Ordinal);
    }

    [Fact]
    public void A_move_that_fails_part_way_puts_the_earlier_pack_back()
    {
        // Installed without German XML, so that its path is free for the folder that blocks the
        // move.
        Assert.Equal(PackInstallOutcome.Installed, PackInstaller.Install(PackFixtures.Zip(("assets/xml/en/pack7.xml", Xml("pack7", "a")), ("assets/pack7/pack7_a.png", "v1")), "pack7", out _));

        // A folder where the German XML must go makes the move fail after the pack folder was swapped.
        Directory.CreateDirectory(Path.Combine(_env.DataFolder, "assets/xml/de/pack7.xml/blocked"));
        // Taken after the blocking folder is made; the pictures must read "v1" again once the
        // failed move has been undone.
        SortedDictionary<string, string> before = Snapshot();

        Assert.Equal(PackInstallOutcome.DiskError, PackInstaller.Install(Pack7("v2"), "pack7", out string error));

        Assert.Contains("not moved into place", error, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
        Assert.Empty(Directory.GetDirectories(_env.DataFolder, ".pack-*"));
    }

    [Fact]
    public void The_start_up_sweep_removes_staging_folders_and_puts_back_a_pack_whose_move_was_cut_off()
    {
        PackFixtures.WriteData(".pack-staging-pack7-0a1b2c3d/assets/pack7/pack7_a.png", [1]);
        // An old copy lies in a "pack" folder inside a folder named after its pack. pack3 has
        // nothing under assets, so its copy is moved back; pack4 already has its new folder, so
        // its copy is deleted and "new four" stays.
        PackFixtures.WriteData(".pack-old-pack3-0a1b2c3d/pack/pack3_a.png", Encoding.UTF8.GetBytes("old three"));
        PackFixtures.WriteData(".pack-old-pack4-0a1b2c3d/pack/pack4_a.png", Encoding.UTF8.GetBytes("old four"));
        PackFixtures.WriteData("assets/pack4/pack4_a.png", Encoding.UTF8.GetBytes("new four"));

        PackInstaller.SweepInterruptedInstalls();

        Assert.Equal(new SortedDictionary<string, string>(StringComparer.Ordinal) { ["assets/pack3/pack3_a.png"] = "old three", ["assets/pack4/pack4_a.png"] = "new four" }, Snapshot());
        Assert.Empty(Directory.GetDirectories(_env.DataFolder, ".pack-*"));
    }

    /// <summary>
    /// The pack's folder may be nested to any depth, but an XML must sit exactly one folder below
    /// assets/xml and be named pack7.xml. "assets/pack77/page.png" shows why the slash after the id
    /// counts: without it, the prefix "assets/pack7" would match another pack's folder. Folder
    /// entries leading to allowed places are accepted too.
    /// </summary>
    [Theory]
    [InlineData("assets/", true)]
    [InlineData("assets/xml/", true)]
    [InlineData("assets/xml/fr/", true)]
    [InlineData("assets/xml/fr/pack7.xml", true)]
    [InlineData("assets/pack7/", true)]
    [InlineData("assets/pack7/deep/page.png", true)]
    [InlineData("assets/pack77/page.png", false)]
    [InlineData("assets/pack7.zip", false)]
    [InlineData("assets/xml/fr/pack7.xml.bak", false)]
    [InlineData("assets/xml/fr/sub/pack7.xml", false)]
    [InlineData("assets/xml/../pack7.xml", false)]
    [InlineData("assets/sounds/c_audio.png", false)]
    public void Only_the_packs_own_folder_and_xmls_are_pack_entries(string name, bool allowed) =>
        Assert.Equal(allowed, PackInstaller.IsPackEntry(name, "pack7"));
}
