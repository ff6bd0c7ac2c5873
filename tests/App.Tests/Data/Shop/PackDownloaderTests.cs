/*
 * Drives a QW_PackDownloader against the content server inside ShopServerBed and checks its
 * answers, the files it leaves and the posts the server recorded. DownloadPack only queues a pack,
 * so nothing arrives until the bed is stepped; the tests call StepUntil and collect answers, in
 * order of arrival, in _answers. A run ends with one answer whose status is DOWNLOAD_QUEUE_EMPTY,
 * and that answer carries the ids that failed. Packs have to be marked in the current profile
 * through Install before they are queued, or their download does not count as a success.
 */
using Engine.Net;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Tools.ContentServer;
using Xunit;

namespace App.Tests.Data.Shop;

public sealed class PackDownloaderTests : IAsyncLifetime
{
    private readonly ShopServerBed _bed = new();
    private readonly List<QW_PackDownloaderResponse> _answers = [];
    /// <summary>
    /// Created in InitializeAsync because the bed must be running before a component can be added
    /// to it. xUnit builds a new instance of the class for each test, so this field and _answers
    /// start fresh.
    /// </summary>
    private QW_PackDownloader _downloader = null!;

    public async Task InitializeAsync()
    {
        await _bed.InitializeAsync();
        _downloader = _bed.Add<QW_PackDownloader>("Downloader");
        _downloader.RequestTimeout = TimeSpan.FromSeconds(10);
    }

    public Task DisposeAsync() => _bed.DisposeAsync();

    /// <summary>
    /// Marks the packs as owned in the current profile. A pack left out here is still fetched and
    /// unpacked, but it is answered with PACK_XML_NOT_FOUND.
    /// </summary>
    private void Install(params string[] packIds)
    {
        foreach (string id in packIds)
        {
            _bed.Data.Profiles.CurrentProfile!.installedIAPPacks.SetKeyValue(id, "true");
        }
    }

    private void Answer(QW_PackDownloaderResponse r) => _answers.Add(r);

    /// <summary>
    /// Stays true once the closing answer has arrived, since _answers is not cleared, so a test can
    /// wait on it for one run only.
    /// </summary>
    private bool QueueEmptied => _answers.Exists(a => a.Status == QW_PackDownloaderResponse.DOWNLOAD_QUEUE_EMPTY);

    [Fact]
    public void Three_packs_download_first_in_first_out_with_rising_progress()
    {
        Install("pack2", "pack3", "pack4");
        // Holds each server answer back a little, so that steps, and with them progress samples,
        // fall while a download is still under way.
        _bed.Server.Options.Switches.DelayMs = 100;
        var progress = new List<int>();

        _downloader.DownloadPack("pack2", Answer);
        _downloader.DownloadPack("pack3", Answer);
        // The pack being fetched counts towards the queue length: with two packs queued it is 2,
        // and the current one is the first in.
        Assert.Equal(2, _downloader.QueueLength);
        Assert.Equal("pack2", _downloader.CurrentDownload()!.packId);
        // Stops at the first answer, when pack2 is done and pack3 is still to come, so that pack4
        // joins a run already under way.
        _bed.StepUntil(() => _answers.Count > 0, () => progress.Add(_downloader.LoadingProgress));

        // A pack added during the run joins it; the shares shrink and the total stays within 100.
        _downloader.DownloadPack("pack4", Answer);
        // Finished packs stay in the count: pack2 is done, pack3 is waiting and pack4 has just
        // been added, which makes 3.
        Assert.Equal(3, _downloader.NumFilesToDownload);
        _bed.StepUntil(() => QueueEmptied, () => progress.Add(_downloader.LoadingProgress));

        // The text of an answer is its status, a space and the pack id. The closing answer belongs
        // to no pack, hence the trailing space.
        Assert.Equal(
            ["packDownloadSuccess pack2", "packDownloadSuccess pack3", "packDownloadSuccess pack4", "downloadQueueEmpty "],
            _answers.ConvertAll(a => a.ToString()));
        Assert.All(_answers.Take(3), a => Assert.Equal(a.PackId, a.PackXML!.SelectSingleNode("pack/@id")!.Value));
        Assert.Empty(_answers[^1].Errors);
        // Drops the samples of -1, which is the value of LoadingProgress when no run is active.
        List<int> shown = progress.FindAll(p => p >= 0);
        // Comparing with a sorted copy proves that the samples never fall. That matters when pack4
        // joins, because one finished pack then goes from a half of the run to a third.
        Assert.Equal(shown.Order().ToList(), shown);
        // Two packs out of three make 66 in whole numbers, so the last sample must come from the
        // time when only the third was left.
        Assert.InRange(shown[^1], 66, 100);
        Assert.Equal(-1, _downloader.LoadingProgress);
        // The current download is not cleared at the end of a run; it still names the last pack.
        Assert.Equal("pack4", _downloader.CurrentDownload()!.packId);

        Assert.Equal(["pack2", "pack3", "pack4"], _bed.Server.State.Downloads.Posts.Select(p => p["id"]));
        RecordedPost form = _bed.Server.State.Downloads.Posts[0];
        Assert.Equal(["name", "id", "platform", "locale"], form.Fields.Select(f => f.Key));
        Assert.Equal(["value", "pack2", "1x", "en"], form.Fields.Select(f => f.Value));
        Assert.True(File.Exists(_bed.DataFile("assets/pack3/pack3_cow_lines.png")));
        Assert.True(QW_ShopUtils.PackXmlExists("pack4"));
        // The archive is only a stopover: once its entries are unpacked, no zip may stay behind in
        // the assets folder.
        Assert.Empty(Directory.GetFiles(_bed.DataFile("assets"), "*.zip"));
    }

    /// <summary>
    /// Each name selects a case in the switch below. A new one needs its own case and, if it also
    /// spoils the request for pack3, a place in the expression that works out the second answer.
    /// </summary>
    public static TheoryData<string> Faults() => ["unknown pack", "error status", "truncated", "dropped", "no pack xml", "not a zip", "entry outside assets", "too short", "slow"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_answer_is_a_download_error_and_the_queue_moves_on(string fault)
    {
        // Cases that write their own archive keep this id. Those that turn on a server switch
        // change to pack2, which the server can already deliver.
        string id = "pack6";
        TestSwitches switches = _bed.Server.Options.Switches;
        switch (fault)
        {
            case "unknown pack":
                id = "pack9";
                break;
            case "error status":
                id = "pack2";
                switches.FailDownloadStatus = 503;
                break;
            case "truncated":
                id = "pack2";
                switches.TruncateDownloadBytes = 40_000;
                break;
            case "dropped":
                id = "pack2";
                switches.AbortDownloadAfterBytes = 40_000;
                break;
            case "no pack xml":
                // The only pack XML lies under the "de" folder, while the downloader asks for
                // locale "en", so the archive has no usable XML for this request.
                _bed.WriteArchive(id, ("assets/pack6/pack6_a.png", new string('a', 4000)), ("assets/xml/de/pack6.xml", "<pack id='pack6' />"));
                break;
            case "not a zip":
                File.WriteAllText(Path.Combine(_bed.PacksFolder, id + "_1x.zip"), new string('<', 5000));
                break;
            case "entry outside assets":
                // The XML itself is in the right place; the second entry, which lies outside
                // assets, is what must get the archive refused.
                _bed.WriteArchive(id, ("assets/xml/en/pack6.xml", new string(' ', 2000) + "<pack id='pack6' />"), ("preferences.json", "{}"));
                break;
            case "too short":
                _bed.WriteArchive(id, ("assets/xml/en/pack6.xml", "<pack/>"));
                break;
            case "slow":
                id = "pack2";
                // The client gives up after 300 ms, long before the server's 3000 ms are over.
                _downloader.RequestTimeout = TimeSpan.FromMilliseconds(300);
                switches.DelayMs = 3000;
                break;
        }

        // The shop data has already written the pack's XML, as it does for every listed pack: that alone is no success.
        Install(id, "pack3");
        Directory.CreateDirectory(QW_ShopUtils.GetLocalPackXMLsDirectoryPath());
        File.WriteAllText(QW_ShopUtils.GetPackXMLFilePath(id), "<pack id='" + id + "' />");
        // Taken after the stub XML is written, so that file counts as already present in the final
        // comparison.
        List<string> before = DataFiles();

        _downloader.DownloadPack(id, Answer);
        _downloader.DownloadPack("pack3", Answer);
        _bed.StepUntil(() => QueueEmptied);

        Assert.Equal(QW_PackDownloaderResponse.PACK_DOWNLOAD_ERROR + " " + id, _answers[0].ToString());
        Assert.Null(_answers[0].PackXML);
        // These four faults come from switches or a time-out that stay in force for the whole run,
        // so pack3 fails as well. The others concern one pack only, and pack3 succeeds after them.
        string second = fault is "error status" or "truncated" or "dropped" or "slow" ? QW_PackDownloaderResponse.PACK_DOWNLOAD_ERROR : QW_PackDownloaderResponse.PACK_DOWNLOAD_SUCCESS;
        Assert.Equal(second + " pack3", _answers[1].ToString());
        Assert.Equal(QW_PackDownloaderResponse.DOWNLOAD_QUEUE_EMPTY, _answers[2].Status);
        Assert.Contains(id, _answers[2].Errors);
        // Both answers hold the same list object, so the errors seen through an early answer grow
        // as the run goes on.
        Assert.Same(_answers[0].Errors, _answers[2].Errors);
        // Only pack3 may add files. A leftover archive or a half-unpacked folder of the failed
        // pack would show up here; names are compared, not contents.
        Assert.Empty(DataFiles().Where(f => !f.Contains("/pack3", StringComparison.Ordinal)).Except(before));
    }

    [Fact]
    public void A_pack_queued_from_an_answer_joins_the_run_and_counts_once()
    {
        Install("pack2");
        int counted = 0;
        // The callback queues pack2 while the answer for pack9 is being given, before the queue is
        // declared empty. The run must carry on, with a single closing answer at the end.
        _downloader.DownloadPack("pack9", r =>
        {
            Answer(r);
            // Keeps an answer that is not about pack9 from queueing pack2 a second time.
            if (r.PackId == "pack9")
            {
                _downloader.DownloadPack("pack2", Answer);
                counted = _downloader.NumFilesToDownload;
            }
        });
        _bed.StepUntil(() => QueueEmptied);

        // The count read inside the callback is 2: the pack that has just failed and the one just
        // added.
        Assert.Equal(2, counted);
        Assert.Equal(["packDownloadError pack9", "packDownloadSuccess pack2", "downloadQueueEmpty "], _answers.ConvertAll(a => a.ToString()));
        Assert.Equal(["pack9"], _answers[^1].Errors);
    }

    /// <summary>
    /// Install is left out on purpose. The files arrive on disk, yet the pack gets
    /// PACK_XML_NOT_FOUND and its id is listed among the errors.
    /// </summary>
    [Fact]
    public void A_pack_missing_from_the_profile_is_unpacked_but_not_usable()
    {
        _downloader.DownloadPack("pack2", Answer);
        _bed.StepUntil(() => QueueEmptied);

        Assert.Equal(QW_PackDownloaderResponse.PACK_XML_NOT_FOUND, _answers[0].Status);
        Assert.True(QW_ShopUtils.PackXmlExists("pack2"));
        Assert.Equal(["pack2"], _answers[1].Errors);
    }

    /// <summary>
    /// The first row is not well formed. The second is, but it holds nothing beyond a title.
    /// </summary>
    [Theory]
    [InlineData("<pack id='pack6'><config>")]
    [InlineData("<pack id='pack6'><config><title>T</title></config></pack>")]
    public void A_pack_whose_xml_the_page_reader_refuses_is_not_reported_as_a_success(string xml)
    {
        Install("pack6");
        _bed.WriteArchive("pack6", ("assets/pack6/pack6_a.png", new string('a', 4000)), ("assets/xml/en/pack6.xml", xml));

        _downloader.DownloadPack("pack6", Answer);
        _bed.StepUntil(() => QueueEmptied);

        Assert.Equal(["packXmlNotFound pack6", "downloadQueueEmpty "], _answers.ConvertAll(a => a.ToString()));
        Assert.Equal(["pack6"], _answers[1].Errors);
        // Unlike a pack that is merely missing from the profile, a refused one leaves neither its
        // XML nor its image folder behind.
        Assert.False(QW_ShopUtils.PackXmlExists("pack6"));
        Assert.False(Directory.Exists(_bed.DataFile("assets/pack6")));
    }

    [Fact]
    public void A_download_that_fails_while_unpacking_leaves_the_earlier_pack_as_it_was()
    {
        Install("pack6");
        string Xml(params string[] pages) => Packs.PackFixtures.PackXml("pack6", pages.Select(p => Packs.PackFixtures.Page("pack6", p)));
        Packs.PackFixtures.WritePackXml("pack6", Xml("a"));
        // The old image is a single byte and the new one 3000 characters, so an overwritten file
        // would be noticed by its content.
        Packs.PackFixtures.WriteData("assets/pack6/pack6_a.png", [1]);
        byte[] archive = Packs.PackFixtures.Zip(
            ("assets/xml/en/pack6.xml", Xml("a", "b")), ("assets/pack6/pack6_a.png", new string('2', 3000)), ("assets/pack6/pack6_b.png", new string('b', 3000)));
        // Only the entry for the second image is damaged, so the archive also holds good entries
        // whose unpacking must not show in the result.
        File.WriteAllBytes(Path.Combine(_bed.PacksFolder, "pack6_1x.zip"), Packs.PackFixtures.WithDamagedEntry(archive, "assets/pack6/pack6_b.png"));

        _downloader.DownloadPack("pack6", Answer);
        _bed.StepUntil(() => QueueEmptied);

        Assert.Equal("packDownloadError pack6", _answers[0].ToString());
        Assert.Equal(Xml("a"), File.ReadAllText(QW_ShopUtils.GetPackXMLFilePath("pack6")));
        // The new archive brings a second image; finding only the first proves that nothing of the
        // failed download stayed.
        Assert.Equal(["pack6_a.png"], Directory.GetFiles(_bed.DataFile("assets/pack6")).Select(Path.GetFileName));
        Assert.Equal([1], File.ReadAllBytes(_bed.DataFile("assets/pack6/pack6_a.png")));
    }

    [Fact]
    public void Without_network_no_request_is_made()
    {
        Install("pack2");
        Reachability.Current = new FixedReachability(false);

        _downloader.DownloadPack("pack2", Answer);
        // An id with a path step in it is answered like any other failure, with the id repeated as
        // it was given.
        _downloader.DownloadPack("../evil", Answer);
        _bed.StepUntil(() => QueueEmptied);

        Assert.Equal(["packDownloadError pack2", "packDownloadError ../evil", "downloadQueueEmpty "], _answers.ConvertAll(a => a.ToString()));
        Assert.Empty(_bed.Server.State.Downloads.Posts);
    }

    [Fact]
    public void A_destroyed_downloader_answers_nothing_and_takes_no_more_packs()
    {
        Install("pack2", "pack3");
        _bed.Server.Options.Switches.DelayMs = 300;
        _downloader.DownloadPack("pack2", Answer);
        _downloader.DownloadPack("pack3", Answer);
        // Waits until the request has reached the server, so that Destroy falls in the middle of a
        // download whose answer is held back for 300 ms.
        _bed.StepUntil(() => _bed.Server.State.Received.Any(p => p.EndsWith("download.php", StringComparison.Ordinal)));

        // Nothing is answered even once the server's held-back answer has ended.
        _downloader.Destroy();
        _bed.Host.Step();
        _downloader.DownloadPack("pack4", Answer);
        // Waits in real time without stepping the host. The steps that follow then give a late
        // answer the chance to be delivered, which makes the empty list below meaningful.
        Assert.True(SpinWait.SpinUntil(() => _bed.Server.State.Answered.Any(p => p.EndsWith("download.php", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)), "the server's answer never ended");
        _bed.Host.StepSeconds(1f);

        Assert.Empty(_answers);
        Assert.Equal(0, _downloader.QueueLength);
        // pack3 was waiting behind pack2 when the downloader was destroyed, so its download must
        // not have started.
        Assert.False(Directory.Exists(_bed.DataFile("assets/pack3")));
    }

    /// <summary>
    /// Full paths with forward slashes, so that the "/pack3" filter above also matches where the
    /// separator is a backslash.
    /// </summary>
    private List<string> DataFiles() =>
        Directory.GetFiles(_bed.DataFolder, "*", SearchOption.AllDirectories).Select(f => f.Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
}
