/*
 * Checks how ShopSceneXMLLoader brings shop data from the server into QW_IAPManager,
 * QW_PackManager, the preferences and a local copy. LoadStoreVersionFile reads version.txt first
 * and compares its number with the stored one; after that it fetches the shop data, loads the
 * local copy or reports that nothing changed. Outcomes come back through callbacks while the bed
 * is stepped, and Run turns such a load into a plain return value. ShopServerBed.ResetRun stands
 * for a fresh start of the app: the catalogues in memory are emptied, but the stored version and
 * the files stay. The stored version may move on only after a document has been accepted in full.
 */
using Engine.IO;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Xunit;

namespace App.Tests.Data.Shop;

public sealed class ShopDataLoaderTests : IAsyncLifetime
{
    private readonly ShopServerBed _bed = new();
    /// <summary>
    /// The cases below show three kinds of outcome: (true, "", true) when data was loaded, (true,
    /// "", false) when the version was unchanged and nothing was loaded, and (false, error text,
    /// true) when the load failed.
    /// </summary>
    private readonly List<(bool Status, string Errors, bool ForceInit)> _outcomes = [];
    private int _started;
    private int _unchanged;
    private ShopSceneXMLLoader _loader = null!;

    public async Task InitializeAsync()
    {
        await _bed.InitializeAsync();
        _loader = NewLoader();
    }

    public Task DisposeAsync() => _bed.DisposeAsync();

    /// <summary>
    /// The handlers are plain assignments, so a test can replace or clear OnXMLLoaded. One that
    /// replaces it must still add to _outcomes if it goes on to use Run.
    /// </summary>
    private ShopSceneXMLLoader NewLoader()
    {
        ShopSceneXMLLoader loader = _bed.Add<ShopSceneXMLLoader>("ShopLoader");
        loader.OnXMLLoaded = (s, e, f) => _outcomes.Add((s, e, f));
        loader.OnXMLLoadStarted = () => _started++;
        loader.OnVersionUnchanged = () => _unchanged++;
        return loader;
    }

    /// <summary>
    /// Starts a load and steps the bed until one more outcome than before has arrived, so it can be
    /// called repeatedly in one test. It cannot be used without an OnXMLLoaded handler that records
    /// outcomes.
    /// </summary>
    private (bool Status, string Errors, bool ForceInit) Run(Action start)
    {
        int before = _outcomes.Count;
        start();
        _bed.StepUntil(() => _outcomes.Count > before);
        return _outcomes[^1];
    }

    private string LocalCopy => QW_ShopUtils.GetLocalShopDataFilePath();

    [Fact]
    public async Task Shop_data_is_fetched_cached_and_reused_when_the_server_is_down()
    {
        // Pack XMLs are written only into an existing folder; without this line the check for
        // pack5 below would fail.
        Directory.CreateDirectory(QW_ShopUtils.GetLocalPackXMLsDirectoryPath());

        Assert.Equal((true, "", true), Run(_loader.LoadStoreVersionFile));

        Assert.Equal(6, QW_IAPManager.instance.IAPItemCount());
        Assert.True(QW_IAPManager.instance.XMLLoaded());
        Assert.Equal("images/shop", QW_IAPManager.instance.ShopConfig.ShopImagePath);
        Assert.Equal(5, QW_PackManager.instance.PackItemCount());
        Assert.NotNull(QW_PackManager.instance.GetPackContentByID("pack3"));
        Assert.True(QW_ShopUtils.PackXmlExists("pack5"));
        Assert.Equal("1.4", VersionChecker.instance.LatestBundleVersionVO!.version);
        Assert.Equal(1, Preferences.GetInt(ShopSceneXMLLoader.VESRION_KEY));
        Assert.True(ShopSceneXMLLoader.XML_LOADED);
        string copy = File.ReadAllText(LocalCopy);
        // The saved copy begins at the root element, and the line breaks and tabs of the document
        // are kept.
        Assert.StartsWith("<shopData>", copy, StringComparison.Ordinal);
        Assert.Contains("\r\n\t<config>", copy, StringComparison.Ordinal);

        // Same number again in the same run: nothing is loaded.
        Assert.Equal((true, "", false), Run(_loader.LoadStoreVersionFile));
        Assert.Equal(1, _unchanged);
        // The start callback belongs to loading data, not to the version check, so the skipped
        // load leaves the count at 1.
        Assert.Equal(1, _started);

        // A new run with the server gone: the version check fails, the local copy still fills the catalogue.
        await _bed.StopServerAsync();
        ShopServerBed.ResetRun();
        Assert.Equal((false, ShopServerBed.ErrorText, true), Run(_loader.LoadStoreVersionFile));
        // A failed version check does not fall back by itself: the catalogue stays empty until the
        // caller asks for the local copy.
        Assert.Equal(0, QW_IAPManager.instance.IAPItemCount());
        Assert.Equal((true, "", true), Run(_loader.LoadLocalStoreDataXML));
        Assert.Equal(6, QW_IAPManager.instance.IAPItemCount());
        Assert.Equal("Colour Fun", QW_IAPManager.instance.GetIAPItemWithSku("com.quillwick.colouring.pack1")!.title);
        // Loading from the local copy must leave the text of that copy exactly as it was.
        Assert.Equal(copy, File.ReadAllText(LocalCopy));
    }

    /// <summary>
    /// A byte order mark, spaces and a line end around the number are accepted. Refused are empty
    /// text, a negative number, a word, and values beyond the int limit of 2,147,483,647, such as
    /// 99999999999.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF7\r\n", true)]
    [InlineData("  7  ", true)]
    [InlineData("", false)]
    [InlineData("1234567890123456", false)]
    [InlineData("99999999999", false)]
    [InlineData("-3", false)]
    [InlineData("seven", false)]
    public void The_version_file_holds_one_whole_number(string content, bool usable)
    {
        _bed.WriteShopFile("version.txt", content);

        (bool status, string errors, _) = Run(_loader.LoadStoreVersionFile);

        Assert.Equal(usable, status);
        Assert.Equal(usable ? "" : ShopServerBed.ErrorText, errors);
        // 0 is what GetInt gives when no version was stored, so a refused file must not have
        // written one.
        Assert.Equal(usable ? 7 : 0, Preferences.GetInt(ShopSceneXMLLoader.VESRION_KEY));
        // Loading starts only once the number has been read, so a bad version file never gets as
        // far as the shop data.
        Assert.Equal(usable ? 1 : 0, _started);
    }

    [Fact]
    public void A_stored_version_equal_to_the_server_loads_the_local_copy_until_data_was_delivered()
    {
        Assert.True(Run(_loader.LoadStoreVersionFile).Status);
        ShopServerBed.ResetRun();
        // Spoils the server's document, so a success with six items can come only from the local
        // copy.
        File.WriteAllText(Path.Combine(_bed.ShopFolder, "shopdata-google.xml"), "server copy gone");

        Assert.Equal((true, "", true), Run(_loader.LoadStoreVersionFile));

        Assert.Equal(6, QW_IAPManager.instance.IAPItemCount());
        // The number matches, but this run has not delivered any data yet, so the load is not
        // skipped. In the first test the same number came after a delivery and was.
        Assert.Equal(0, _unchanged);
    }

    public static TheoryData<string, string> BadDocuments()
    {
        // Read from the repository, not from the bed, because this static member has no test
        // instance, and so no bed, to draw on.
        string good = File.ReadAllText(Path.Combine(DataTestBed.RepoRoot, "tools/ContentServer/content/glenmarrowcolouringapp1/en/shopdata-google.xml"));
        // Each row spoils the good document in one way. If a Replace stopped matching, the
        // document would stay good and the test would fail on its status. The "too short" row
        // comes to 10 + 478 + 11 = 499 characters. The oversized row fills a comment with "- "
        // pairs, because XML forbids "--" inside a comment.
        return new TheoryData<string, string>
        {
            { "entity payload", "<?xml version=\"1.0\"?>\n<!DOCTYPE shopData [<!ENTITY x SYSTEM \"file:///etc/passwd\">]>\n" + good.Replace("<title>Colour Fun</title>", "<title>&x;</title>", StringComparison.Ordinal) },
            { "item without store id", good.Replace("storeID=\"com.quillwick.colouring.pack3\"", "", StringComparison.Ordinal) },
            { "settings without image folder", good.Replace("<imagePath>images/shop</imagePath>", "", StringComparison.Ordinal) },
            { "pack id that climbs out", good.Replace("<pack id=\"pack2\"", "<pack id=\"../../evil\"", StringComparison.Ordinal) },
            { "pack without colour", good.Replace("<colour>#2EA3F2</colour>", "", StringComparison.Ordinal) },
            { "image name with a folder", good.Replace("<image type=\"png\">pack4</image>", "<image type=\"png\">../pack4</image>", StringComparison.Ordinal) },
            { "truncated", good[..(good.Length / 2)] },
            { "too short", "<shopData>" + new string(' ', 478) + "</shopData>" },
            { "over the size cap", good.Replace("<config>", "<!--" + new string('-', ShopSceneXMLLoader.MAX_SHOP_DATA_BYTES).Replace("--", "- ", StringComparison.Ordinal) + "--><config>", StringComparison.Ordinal) },
        };
    }

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_newer_but_unusable_document_keeps_the_last_good_copy_catalogue_and_version(string what, string document)
    {
        // Makes the first load write the pack XMLs too, so that the test can see whether a bad
        // document changes them.
        Directory.CreateDirectory(QW_ShopUtils.GetLocalPackXMLsDirectoryPath());
        Assert.True(Run(_loader.LoadStoreVersionFile).Status);
        string copy = File.ReadAllText(LocalCopy);
        string pack2Xml = File.ReadAllText(QW_ShopUtils.GetPackXMLFilePath("pack2"));
        List<string> files = Directory.GetFiles(_bed.DataFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        // The higher number is what makes the loader fetch the document; with 1 it would skip it
        // as unchanged.
        _bed.WriteShopFile("version.txt", "2");
        _bed.WriteShopFile("shopdata-google.xml", document);

        (bool status, string errors, bool force) = Run(_loader.LoadStoreVersionFile);

        Assert.False(status, what);
        Assert.Equal(ShopServerBed.ErrorText, errors);
        Assert.True(force);
        Assert.Equal(copy, File.ReadAllText(LocalCopy));
        Assert.Equal(pack2Xml, File.ReadAllText(QW_ShopUtils.GetPackXMLFilePath("pack2")));
        // The list of file names must be the same as before, so no temporary or half-written file
        // may remain.
        Assert.Equal(files, Directory.GetFiles(_bed.DataFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList());
        // The stored version stays at 1. Had it moved to 2, the mended document at the end of this
        // test would be taken for unchanged and never fetched.
        Assert.Equal(1, Preferences.GetInt(ShopSceneXMLLoader.VESRION_KEY));
        Assert.Equal(6, QW_IAPManager.instance.IAPItemCount());
        Assert.Equal("Colour Fun", QW_IAPManager.instance.GetIAPItemAtIndex(0).title);
        Assert.Equal(5, QW_PackManager.instance.PackItemCount());

        // Once the server mends the document, the same number is fetched again rather than skipped.
        _bed.WriteShopFile("shopdata-google.xml", copy.Replace("Colour Fun", "Colour Joy", StringComparison.Ordinal));
        Assert.True(Run(_loader.LoadStoreVersionFile).Status);
        Assert.Equal(2, Preferences.GetInt(ShopSceneXMLLoader.VESRION_KEY));
        Assert.Equal("Colour Joy", QW_IAPManager.instance.GetIAPItemAtIndex(0).title);
    }

    [Fact]
    public void A_shop_file_listing_too_many_packs_keeps_the_first_thousand_read_off_the_main_thread()
    {
        string good = File.ReadAllText(Path.Combine(_bed.ShopFolder, "shopdata-google.xml"));
        string item = Between(good, "<iap ", "</iap>");
        // Between includes its end marker, so the text appended here continues inside the opened
        // asset tag. Each pack is cut down to a single asset that way.
        string pack = Between(good, "<pack id=\"pack1\"", "<asset ") + "id=\"pack1_a\" priority=\"1\"><image>pack1/pack1_a.png</image></asset></colouring></pack>";
        var items = new System.Text.StringBuilder();
        var packs = new System.Text.StringBuilder();
        // 1500 is well over the limit of 1000, so packs p1000 to p1499 must be dropped.
        for (int i = 0; i < 1500; i++)
        {
            string id = "p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The id is replaced throughout the fragment, so each item refers to the pack made in
            // the same turn of the loop.
            items.Append(item.Replace("pack1", id, StringComparison.Ordinal));
            packs.Append(pack.Replace("pack1", id, StringComparison.Ordinal));
        }

        // The first copy of a pack wins; a listing twice over costs no more than a listing once.
        packs.Append(pack.Replace("pack1", "p0", StringComparison.Ordinal).Replace("Colour Fun", "Second p0", StringComparison.Ordinal));
        // The space after "<iap" matters: it finds the first item and passes over the iapList tag,
        // so everything before the items is kept.
        int start = good.IndexOf("<iap ", StringComparison.Ordinal);
        _bed.WriteShopFile("shopdata-google.xml", good[..start] + items + "</iapList><packList>" + packs + "</packList></shopData>");
        string folder = QW_ShopUtils.GetLocalPackXMLsDirectoryPath();
        Directory.CreateDirectory(folder);
        int mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        // Takes the place of the usual handler to note the thread, and still records the outcome
        // because Run waits for it.
        _loader.OnXMLLoaded = (s, e, f) =>
        {
            answeredOn = Environment.CurrentManagedThreadId;
            _outcomes.Add((s, e, f));
        };
        using var log = new TestSupport.LogCapture();

        // The captured log goes into the failure message, since the outcome itself carries only a
        // general error text.
        Assert.True(Run(_loader.LoadStoreVersionFile).Status, string.Join("\n", log.Lines.Select(l => l.Message)));

        // Wherever the document is read, the outcome has to reach the handler on the thread that
        // steps the bed.
        Assert.Equal(mainThread, answeredOn);
        Assert.Equal(QW_PackManager.MAX_CATALOGUE_PACKS, QW_PackManager.instance.PackItemCount());
        Assert.Equal(QW_PackManager.MAX_CATALOGUE_PACKS, QW_IAPManager.instance.IAPItemCount());
        // Indexes start at 0, so entry 999 is the thousandth and last one kept, and p1000 is the
        // first left out.
        Assert.Equal("p999", QW_PackManager.instance.GetPackItemAtIndex(999)!.packID);
        Assert.True(log.HasProblem("only the first 1000 are kept"));
        Assert.Equal(QW_PackManager.MAX_CATALOGUE_PACKS, Directory.GetFiles(folder, "*.xml").Length);
        // No subfolder may remain beside the thousand files once they are in place.
        Assert.Empty(Directory.GetDirectories(folder));
        Assert.False(QW_ShopUtils.PackXmlExists("p1000"));
    }

    /// <summary>
    /// Returns the text from the first start marker up to and including the next end marker:
    /// "x[1]y" with "[" and "]" gives "[1]". Both markers must be present, in that order, as
    /// nothing here handles a missing one.
    /// </summary>
    private static string Between(string text, string from, string to)
    {
        int a = text.IndexOf(from, StringComparison.Ordinal);
        int b = text.IndexOf(to, a, StringComparison.Ordinal);
        return text[a..(b + to.Length)];
    }

    [Fact]
    public void A_newer_build_named_by_the_server_asks_for_an_update_once_and_stamps_the_next_check()
    {
        string good = File.ReadAllText(Path.Combine(_bed.ShopFolder, "shopdata-google.xml"));
        _bed.WriteShopFile("shopdata-google.xml", good.Replace("version=\"1.4\"", "version=\"1.5\"", StringComparison.Ordinal));
        Assert.True(Run(_loader.LoadStoreVersionFile).Status);
        var now = new DateTime(2026, 12, 25, 9, 30, 0);
        // A fixed clock makes the expiry stamp predictable to the second.
        VersionChecker.instance.Now = () => now;
        var events = new List<(string Type, VersionInfoVO? Info)>();
        VersionChecker.instance.OnEvent += (_, type, info) => events.Add((type, info));

        VersionChecker.instance.CheckIfBuildUpToDate();
        // The second call must stay silent; Assert.Single below fails if the update is announced
        // twice.
        VersionChecker.instance.CheckIfBuildUpToDate();

        (string type, VersionInfoVO? info) = Assert.Single(events);
        Assert.Equal(VersionChecker.UPDATE_REQUIRED, type);
        // The date is not the day set on the clock above, so it does not come from Now.
        Assert.Equal(("1.4", "1.5", "2026-12-01"), (info!.CurrentVersion, info.LatestVersion, info.Date));
        Assert.StartsWith("A new version of Quillwick", info.Message, StringComparison.Ordinal);
        Assert.Equal("1.5", Preferences.GetString(VersionChecker.VERSION_CHECK_LAST_VERSION_PROMPTED_KEY));
        // The prompt also stores the version it offered and an expiry lying VERSION_CHECK_NUM_DAYS
        // after the fixed time.
        Assert.Equal(now.AddDays(VersionChecker.VERSION_CHECK_NUM_DAYS), QW_ExpiryStamp.Read(VersionChecker.VERSION_CHECK_EXPIRY_KEY));
    }

    [Fact]
    public void Without_an_outcome_handler_a_load_still_fills_the_catalogue_but_is_not_marked_delivered()
    {
        _loader.OnXMLLoaded = null;

        _loader.LoadStoreVersionFile();
        // Run would wait for an outcome that never comes, so the wait is on the catalogue itself.
        _bed.StepUntil(() => QW_IAPManager.instance.XMLLoaded());

        Assert.Equal(6, QW_IAPManager.instance.IAPItemCount());
        // The flag means that data was handed to a handler, not merely loaded. With no handler it
        // stays false.
        Assert.False(ShopSceneXMLLoader.XML_LOADED);
        Assert.Empty(_outcomes);
    }

    [Fact]
    public void A_slow_answer_past_the_time_out_is_a_failed_load()
    {
        // The client waits 300 ms and the server 3000 ms, so the very first request, for the
        // version file, already runs out of time and no local copy is written.
        _loader.RequestTimeout = TimeSpan.FromMilliseconds(300);
        _bed.Server.Options.Switches.DelayMs = 3000;

        Assert.Equal((false, ShopServerBed.ErrorText, true), Run(_loader.LoadStoreVersionFile));
        Assert.False(File.Exists(LocalCopy));
    }

    [Fact]
    public void The_title_message_comes_from_the_shop_data_and_a_destroyed_loader_reports_nothing()
    {
        string good = File.ReadAllText(Path.Combine(_bed.ShopFolder, "shopdata-google.xml"));
        _bed.WriteShopFile("shopdata-google.xml", good.Replace("<application>", "<application><title><message>Hello there</message></title>", StringComparison.Ordinal));
        Assert.True(Run(_loader.LoadStoreVersionFile).Status);
        Assert.Equal("Hello there", QW_Globals.TITLE_SCENE_MESSAGE);

        // Clears the record of delivery; otherwise the unchanged version number would count as
        // already loaded.
        ShopServerBed.ResetRun();
        _bed.Server.Options.Switches.DelayMs = 300;
        // The first load has left requests in these lists, so the waits below compare with the
        // counts taken here.
        int received = _bed.Server.State.Received.Count, answered = _bed.Server.State.Answered.Count;
        _loader.LoadStoreVersionFile();
        // Makes sure the request is at the server, with its answer held back, before the loader is
        // destroyed.
        _bed.StepUntil(() => _bed.Server.State.Received.Count > received);

        // Nothing is reported even once the server's held-back answer has ended.
        _loader.Destroy();
        _bed.Host.StepSeconds(1f);
        Assert.True(SpinWait.SpinUntil(() => _bed.Server.State.Answered.Count > answered, TimeSpan.FromSeconds(30)), "the server's answer never ended");
        // These steps come after the server has finished, so a late answer would have its chance
        // to be reported here.
        _bed.Host.Step(5);
        // The single outcome is that of the first load; the destroyed loader added none.
        Assert.Single(_outcomes);
        Assert.False(ShopSceneXMLLoader.XML_LOADED);
    }
}
