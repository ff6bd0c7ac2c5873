/*
 * Exercises the manager that reads pack XMLs from the locale's folder, keeps the parsed documents
 * and checks that installed packs have their files. Requests share one queue, worked off as frames
 * are stepped, and callbacks report a status, a pack id and data. Full loads and file checks put
 * loads of their own into that queue, and a newer run of the same kind replaces the older, whose
 * callback is then not called. Which packs count as installed comes from the current user profile,
 * while the files come from PackFixtures.
 */
using System.Xml;
using Engine.Headless;
using Quillwick.Data;
using Quillwick.Data.Packs;
using TestSupport;
using Xunit;
using R = Quillwick.Data.Packs.QW_LocalPackManagerResponse;

namespace App.Tests.Data.Packs;

public sealed class LocalPackManagerTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly HeadlessHost _host = new(createCamera: false);
    /// <summary>
    /// Callbacks append here, so the list's order is the order in which answers arrived.
    /// </summary>
    private readonly List<R> _answers = [];

    /// <summary>
    /// The manager is created from a template, so the templates must be registered before anything
    /// reads Manager.
    /// </summary>
    public LocalPackManagerTests()
    {
        Quillwick.Data.Packs.PackTemplates.Register(_host.World.Registry);
    }

    public void Dispose()
    {
        // The profile hangs on a static manager and would otherwise hand its installed packs to
        // the next test.
        QW_UserProfileManager.instance.CurrentProfile = null;
        _env.Dispose();
    }

    private static QW_LocalPackManager Manager => QW_LocalPackManager.instance;

    /// <summary>
    /// Marks packs as installed in a new profile without writing any files, so a test can have a
    /// pack that is installed but absent from disk. With no ids the profile exists and its table is
    /// empty, which is a different case from having no profile.
    /// </summary>
    private static void Install(params string[] packIds)
    {
        var table = new KeyValueObject();
        foreach (string id in packIds)
        {
            table.SetKeyValue(id, "true");
        }

        QW_UserProfileManager.instance.CurrentProfile = new QW_ProfileVO(1, "Ada", "profile_1", "", new GameDataVO?[1], table, "");
    }

    [Fact]
    public void The_manager_comes_from_its_template_and_survives_scene_loads()
    {
        QW_LocalPackManager m = Manager;
        // The object is named after the second part of the resource name, split at the slash.
        Assert.Equal(QW_LocalPackManager.resourceName.Split('/')[1], m.Owner.Name);
        Assert.True(m.Owner.Persistent);
        Assert.Same(m, Manager);
    }

    [Fact]
    public void The_folder_lists_pack_ids_of_xml_files_only_in_ordinal_order()
    {
        // Asked before this test has written any pack, and the answer is an empty list, not an
        // exception.
        Assert.Empty(Manager.GetAllAvailablePackIDs());
        // packB is written first so that creation order cannot pass for sorted order.
        PackFixtures.WritePackXml("packB", "<pack/>");
        PackFixtures.WritePackXml("packA", "<pack/>");
        PackFixtures.WriteData("assets/xml/en/notes.txt", [1]);
        // The space makes this name unfit as a pack id: it is left out with a logged problem,
        // while notes.txt is passed over for its extension.
        PackFixtures.WriteData("assets/xml/en/bad name.xml", [1]);

        using var log = new LogCapture();
        Assert.Equal(["packA", "packB"], Manager.GetAllAvailablePackIDs());
        Assert.True(log.HasProblem("bad name.xml"));
    }

    [Fact]
    public void Loads_run_one_at_a_time_in_queue_order_and_a_broken_one_leaves_the_cache_as_it_was()
    {
        PackFixtures.WritePack("p1", "a");
        PackFixtures.WritePack("p2", "a");
        Manager.LoadPackXML("p1", _answers.Add);
        Assert.True(_host.StepUntil(() => _answers.Count == 1));
        XmlDocument first = Manager.GetPackXML("p1")!;

        // Cuts the file off after its document was cached, so the reload fails while an earlier
        // good copy exists.
        PackFixtures.WritePackXml("p1", "<pack id=\"p1\"");
        Manager.LoadPackXML("p1", _answers.Add);
        Manager.LoadPackXML("p2", _answers.Add);
        Manager.LoadPackXML("../p3", _answers.Add);
        // The running load stays at the head of the queue until it ends, so it is counted among
        // the three.
        Assert.Equal(3, Manager.QueueLength);
        Assert.Equal("p1", Manager.CurrentQueuedXML!.packId);

        Assert.True(_host.StepUntil(() => _answers.Count == 4));
        Assert.Equal(
            [(R.PACK_XML_LOAD_SUCCESS, "p1"), (R.PACK_XML_LOAD_FAILED, "p1"), (R.PACK_XML_LOAD_SUCCESS, "p2"), (R.PACK_XML_LOAD_FAILED, "../p3")],
            _answers.Select(a => (a.Status, a.PackId)));
        // A failed reload still hands over the earlier document. "../p3" was never cached, so its
        // answer carries null.
        Assert.Same(first, _answers[1].Data);
        Assert.Same(first, Manager.GetPackXML("p1"));
        Assert.Null(_answers[3].Data);
        Assert.Equal(0, Manager.QueueLength);
    }

    [Fact]
    public void A_full_load_restarted_while_a_load_runs_loads_every_pack_and_answers_true_once()
    {
        string[] ids = ["p1", "p2", "p3", "p4"];
        foreach (string id in ids)
        {
            PackFixtures.WritePack(id, "a");
        }

        var first = new List<bool>();
        var second = new List<bool>();
        // This load is already running when the full loads arrive. It belongs to its own caller,
        // so replacing the first full load must not cancel it.
        Manager.LoadPackXML("p4", _answers.Add);
        Manager.LoadAllPackXMLs(first.Add);
        Manager.LoadAllPackXMLs(second.Add);

        Assert.True(_host.StepUntil(() => second.Count > 0));
        // Extra frames give a late or doubled answer the chance to show up before the counts are
        // checked.
        _host.Step(10);
        Assert.Equal(R.PACK_XML_LOAD_SUCCESS, Assert.Single(_answers).Status);
        Assert.Empty(first);
        Assert.Equal([true], second);
        Assert.All(ids, id => Assert.NotNull(Manager.GetPackXML(id)));
        Assert.True(Manager.AllXMLLoaded());
    }

    [Fact]
    public void A_full_load_restarted_while_one_of_its_own_loads_runs_skips_no_load_queued_behind_it()
    {
        foreach (string id in (string[])["p1", "p2", "p3"])
        {
            PackFixtures.WritePack(id, "a");
        }

        var first = new List<bool>();
        var second = new List<bool>();
        Manager.LoadAllPackXMLs(first.Add);
        Assert.Equal("p1", Manager.CurrentQueuedXML!.packId);
        Manager.LoadPackXML("p2", _answers.Add);

        // The running load is dropped with its full load; when it finishes it must not take the new head with it.
        Manager.LoadAllPackXMLs(second.Add);
        // The first full load had three entries and p2 was queued behind them. Dropping the three
        // leaves one, and the second full load adds three more, which makes 4.
        Assert.Equal(4, Manager.QueueLength);

        Assert.True(_host.StepUntil(() => _answers.Count == 1 && second.Count == 1));
        _host.Step(10);
        Assert.Equal((R.PACK_XML_LOAD_SUCCESS, "p2"), (Assert.Single(_answers).Status, _answers[0].PackId));
        Assert.Empty(first);
        Assert.Equal([true], second);
        Assert.Equal(0, Manager.QueueLength);
    }

    [Fact]
    public void A_full_load_answers_false_when_a_pack_does_not_load_or_none_is_present()
    {
        var answers = new List<bool>();
        Manager.LoadAllPackXMLs(answers.Add);
        Assert.True(_host.StepUntil(() => answers.Count == 1));
        Assert.Equal([false], answers);

        // One good pack and three that fail in different ways: no XML at all, well-formed XML with
        // another root element, and a valid root behind so many spaces that only the size limit
        // can reject it.
        PackFixtures.WritePack("p1", "a");
        PackFixtures.WritePackXml("p2", "not xml");
        PackFixtures.WritePackXml("p3", "<shopData/>");
        PackFixtures.WritePackXml("p4", new string(' ', 4 * PackXmlReader.MAX_PACK_XML_CHARS) + "<pack id=\"p4\"/>");
        using var log = new LogCapture();
        answers.Clear();
        Manager.LoadAllPackXMLs(answers.Add);
        Assert.True(_host.StepUntil(() => answers.Count == 1));
        _host.Step(5);
        Assert.Equal([false], answers);
        Assert.True(log.HasProblem("too large"));
        Assert.Null(Manager.PeekPackXML("p4"));
        // The good pack stays cached even though the full load as a whole answers false.
        Assert.NotNull(Manager.PeekPackXML("p1"));
        Assert.False(Manager.AllXMLLoaded());
    }

    [Fact]
    public void The_file_check_reports_each_installed_pack_missing_its_xml_or_an_image()
    {
        // pA is complete, pB has no files, pC has its XML but lost its picture, and "../evil" is
        // no usable id. The answer's table should name the last three and leave out pA.
        PackFixtures.WritePack("pA", "a", "b");
        PackFixtures.WritePack("pC", "a");
        File.Delete(Path.Combine(_env.DataFolder, "assets/pC/pC_a.png"));
        Install("pA", "pB", "pC", "../evil");

        Manager.ValidateFiles(_answers.Add, false, null);
        Assert.True(_host.StepUntil(() => _answers.Count == 1));
        _host.Step(5);

        R answer = Assert.Single(_answers);
        Assert.Equal(R.FILE_VALIDATION_FAILED, answer.Status);
        var table = Assert.IsType<KeyValueObject>(answer.Data);
        // Ordinal order puts "../evil" first, since a dot sorts before a letter. The second sort
        // is stable and puts false before true, which moves that key to the end and leaves pB
        // before pC.
        Assert.Equal(["pB", "pC", "../evil"], table.Keys.Order(StringComparer.Ordinal).OrderBy(k => k == "../evil"));
        Assert.All(table.Keys, k => Assert.Equal(false, table.GetValue(k)));
    }

    [Fact]
    public void The_file_check_counts_every_pack_before_any_answer_so_it_answers_once_after_all()
    {
        string[] ids = ["p1", "p2", "p3", "p4", "p5"];
        foreach (string id in ids)
        {
            PackFixtures.WritePack(id, "a");
        }

        Install(ids);
        Manager.ValidateFiles(_answers.Add, false, null);
        Assert.True(_host.StepUntil(() => _answers.Count > 0));
        // An empty queue at the moment of the answer shows that no pack was still waiting to be
        // loaded.
        Assert.Equal(0, Manager.QueueLength);
        _host.Step(5);
        Assert.Equal(R.FILE_VALIDATION_SUCCESS, Assert.Single(_answers).Status);

        // A second check replacing a running one: the first one's loads count for nobody.
        _answers.Clear();
        var stale = new List<R>();
        Manager.ValidateFiles(stale.Add, false, null);
        Manager.ValidateFiles(_answers.Add, false, null);
        // Waits for the queue, not for an answer, so that loads of the replaced check have had
        // their turn too.
        Assert.True(_host.StepUntil(() => Manager.QueueLength == 0));
        _host.Step(5);
        Assert.Empty(stale);
        Assert.Equal(R.FILE_VALIDATION_SUCCESS, Assert.Single(_answers).Status);
    }

    [Fact]
    public void A_full_load_started_during_a_file_check_drops_none_of_the_check_s_loads()
    {
        string[] ids = ["p1", "p2", "p3"];
        foreach (string id in ids)
        {
            PackFixtures.WritePack(id, "a");
        }

        Install(ids);
        var full = new List<bool>();
        // Three requests now share the queue: the check's loads, a single load of p2 and a full
        // load. Each must get its own answer, although p2 is wanted by all three.
        Manager.ValidateFiles(_answers.Add, false, null);
        Manager.LoadPackXML("p2", _answers.Add);
        Manager.LoadAllPackXMLs(full.Add);

        Assert.True(_host.StepUntil(() => _answers.Count == 2 && full.Count == 1));
        _host.Step(5);
        // Sorted because the order of arrival is not part of what is tested.
        Assert.Equal([R.FILE_VALIDATION_SUCCESS, R.PACK_XML_LOAD_SUCCESS], _answers.Select(a => a.Status).Order(StringComparer.Ordinal));
        Assert.Equal([true], full);
    }

    [Fact]
    public void The_file_check_answers_at_once_when_there_is_nothing_to_load()
    {
        // Three cases answered without stepping a frame: no profile, a profile with an empty
        // table, and installed packs with no XML on disk. The third asks for errors only and still
        // gets its answer, because missing XML is an error.
        Manager.ValidateFiles(_answers.Add, false, null);
        Install();
        Manager.ValidateFiles(_answers.Add, false, null);
        Install("pA", "pB");
        Manager.ValidateFiles(_answers.Add, true, null);

        Assert.Equal(0, Manager.QueueLength);
        Assert.Equal([R.FILE_VALIDATION_NO_PACKS_FOUND, R.FILE_VALIDATION_NO_PACKS_FOUND, R.FILE_VALIDATION_MISSING_PACK_XML], _answers.Select(a => a.Status));
        Assert.Equal(("", null), (_answers[0].PackId, _answers[0].Data));
        Assert.Equal(["pA", "pB"], Assert.IsType<KeyValueObject>(_answers[2].Data).Keys);
    }

    [Fact]
    public void Ignored_paths_are_not_required_and_a_clean_check_with_only_errors_wanted_stays_silent()
    {
        // Page t's picture is never written, and the last asset has an empty image element. The
        // first check ignores the thumbs folder and finds nothing wrong, so an empty image does
        // not count as a missing file.
        string xml = PackFixtures.PackXml("pA", [PackFixtures.Page("pA", "a"), PackFixtures.Page("pA", "t", image: "pA/character_thumbs/t.png"), "<asset id=\"x\"><image></image></asset>"]);
        PackFixtures.WritePackXml("pA", xml);
        PackFixtures.WriteData("assets/pA/pA_a.png", [1]);
        Install("pA");

        Manager.ValidateFiles(_answers.Add, true, ["/character_thumbs/"]);
        // Success is not reported when only errors are wanted, so there is no answer to wait for
        // and the queue has to tell when the check is over.
        Assert.True(_host.StepUntil(() => Manager.QueueLength == 0));
        _host.Step(5);
        Assert.Empty(_answers);

        Manager.ValidateFiles(_answers.Add, false, null);
        Assert.True(_host.StepUntil(() => _answers.Count == 1));
        Assert.Equal(R.FILE_VALIDATION_FAILED, _answers[0].Status);
    }

    [Fact]
    public void A_pack_naming_an_image_outside_the_assets_folder_fails_the_check()
    {
        // The file the image path leads to really exists, so the check must fail because of the
        // path and not because of a missing picture.
        PackFixtures.WriteData("userprofile1.xml", [1]);
        PackFixtures.WritePackXml("pA", "<pack id=\"pA\"><colouring><asset><image>../userprofile1.xml</image></asset></colouring></pack>");
        Install("pA");

        using var log = new LogCapture();
        Manager.ValidateFiles(_answers.Add, false, null);
        Assert.True(_host.StepUntil(() => _answers.Count == 1));
        Assert.Equal(R.FILE_VALIDATION_FAILED, _answers[0].Status);
        Assert.True(log.HasProblem("unsafe image path"));
    }

    [Fact]
    public void Deleting_a_pack_xml_removes_the_file_but_keeps_the_cached_document()
    {
        PackFixtures.WritePack("pA", "a");
        Manager.LoadPackXML("pA", _answers.Add);
        Assert.True(_host.StepUntil(() => _answers.Count == 1));

        Manager.DeletePackXML("pA");
        // Neither an id without a file nor one that climbs out of the folder may throw.
        Manager.DeletePackXML("pZ");
        Manager.DeletePackXML("../../userprofile1");
        Assert.Empty(Manager.GetAllAvailablePackIDs());
        Assert.NotNull(Manager.GetPackXML("pA"));

        using var log = new LogCapture();
        Assert.Null(Manager.GetPackXML("pZ"));
        Assert.True(log.HasProblem("GetPackXML ..._packXMLObjects does not contain packID: pZ"));
    }
}
