/*
 * Runs the shop's model, view and controller through their singleton in a headless world, without
 * the shop scene and without a server. The constructor installs the process-wide statics they read
 * (texts, reachability, current profile), builds the few scene objects that the view looks up, and
 * hands the singleton a recording container; Dispose puts the statics back. A get test first makes
 * the item list ready, with Ready or ReadyWithCompletePack, then calls BuyItem and reads the
 * outcome from the model's state, the recorder's Queued list, the container's popups and events,
 * and the profile's installed packs. Other tests call the model, view, downloader or controller
 * handlers directly with made-up answers.
 */
using System.Globalization;
using System.Numerics;
using App.Tests.Data.Packs;
using Engine.Headless;
using Engine.IO;
using Engine.Net;
using Engine.Scene;
using Engine.UI;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Menus.Shop;
using Quillwick.Popups;
using TestSupport;
using Xunit;

namespace App.Tests.Menus.Shop;

public sealed class ShopControllerTests : IDisposable
{
    private const string Texts = """
        <config><copy><shop><store>
          <text id="msg_error_no_internet">No internet</text>
          <text id="msg_error_connection">No connection</text>
          <text id="popup_msg_downloading">Downloading</text>
          <text id="popup_msg_download_error">Download failed</text>
          <text id="popup_msg_error_file_validation_failed">Files missing</text>
        </store></shop></copy></config>
        """;

    private readonly TestEnvironment _env = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so this and
    /// _savedConfig hold the values in force before the constructor replaces them.
    /// </summary>
    private readonly INetworkReachability _savedNet = Reachability.Current;
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    private readonly RecordingContainer _container;
    private readonly QueueRecorder _downloader;
    private readonly SceneObject _root;

    public ShopControllerTests()
    {
        // The statics must be in place before SetContainer and the first step below, because the
        // shop code reads them through globals and not through arguments.
        QW_Globals.CONFIG_XML = new QW_XML_Parser(Texts);
        Reachability.Current = new FixedReachability(true);
        PackTemplates.Register(_host.World.Registry);
        ColouringMenuShopSingleton.ResetInstance();
        // Profile 1 becomes current because Installed dereferences CurrentProfile without a null
        // check, and the save test reads the file of profile 1.
        QW_UserProfileManager.instance.CurrentProfile = QW_UserProfileManager.instance.GetProfileVO(1);
        // The object names are part of the contract: tests find "progress_bar/bar" and
        // "ShopInfoMessage/text" by path, so a renamed child gives a null there.
        _root = _host.World.Build(() =>
        {
            SceneObject root = _host.World.CreateObject("Shop");
            root.AddComponent<QueueRecorder>();
            SceneObject info = root.CreateChild("ShopInfoMessage");
            info.CreateChild("text").AddComponent<UIText>();
            info.CreateChild("back");
            info.AddComponent<ShopInfoMessage>();
            SceneObject bar = root.CreateChild("progress_bar");
            // This is the full width of the bar. A percentage p is drawn as 400 * p / 100 units,
            // which is where the 100 units for 25% come from in the progress test.
            bar.CreateChild("background").LocalScale = new Vector3(400, 1, 1);
            bar.CreateChild("bar");
            return root;
        });
        _downloader = _root.GetComponent<QueueRecorder>()!;
        _container = new RecordingContainer(_root);
        // The container goes to the instance made after ResetInstance; another reset after this
        // point would leave the tests with a singleton that was not given it.
        Shop.SetContainer(_container);
        _host.Step();
    }

    /// <summary>
    /// xUnit builds a new instance of the class per test and disposes it even when the test failed,
    /// so a failure does not leave this test's statics to the next one.
    /// </summary>
    public void Dispose()
    {
        ColouringMenuShopSingleton.ResetInstance();
        QW_UserProfileManager.instance.CurrentProfile = null;
        Reachability.Current = _savedNet;
        QW_Globals.CONFIG_XML = _savedConfig;
        _env.Dispose();
    }

    /// <summary>
    /// Read through the singleton on each use and not kept in a field, so after ResetInstance no
    /// test holds on to the old model or controller.
    /// </summary>
    private static ColouringMenuShopSingleton Shop => ColouringMenuShopSingleton.instance;

    private static ColouringMenuShopModel Model => Shop.Model;

    private static ColouringMenuShopController Controller => Shop.Controller;

    private static KeyValueObject Installed => QW_UserProfileManager.instance.CurrentProfile!.installedIAPPacks;

    /// <summary>
    /// Marks the list as ready, then drops the popups shown so far, so that a later Assert.Single
    /// or title list counts just what the test itself caused. Events are not cleared.
    /// </summary>
    private void Ready()
    {
        Controller.HandleIAPListReady();
        _container.Popups.Clear();
    }

    /// <summary>
    /// The load answers through a callback, so frames are stepped until the flag flips; the
    /// assertion stops the test here when the callback does not come, and not later with a puzzling
    /// missing pack.
    /// </summary>
    private void LoadPackXmls()
    {
        bool done = false;
        QW_LocalPackManager.instance.LoadAllPackXMLs(_ => done = true);
        Assert.True(_host.StepUntil(() => done));
    }

    /// <summary>
    /// Set by the callback that ReadyWithCompletePack installs. A test that calls plain Ready has
    /// no such callback, so there the flag stays false whatever happens.
    /// </summary>
    private bool _succeeded;

    // A pack whose XML is cached and whose line art is on the device; the list is ready and success is watched.
    private void ReadyWithCompletePack(string id)
    {
        // Both files are written before the XMLs are loaded. For "pb" the line art is
        // assets/pb/pb_a_lines.png with a single byte in it, so being complete here rests on the
        // file being there and not on a readable image.
        PackFixtures.WritePack(id, "a");
        PackFixtures.WriteData("assets/" + id + "/" + id + "_a_lines.png", [1]);
        LoadPackXmls();
        Ready();
        Controller.OnPackDownloadSuccess = () => _succeeded = true;
    }

    /// <summary>
    /// Logs the listener's name joined to what it was told, so one shared list shows both who heard
    /// and in which order: state 8 told to "a" becomes "a8".
    /// </summary>
    private sealed class Listener(List<string> log, string name) : IColouringShopListener
    {
        public void OnStateChanged(int state) => log.Add(name + state.ToString(CultureInfo.InvariantCulture));

        public void OnValidateFilesResponse(QW_LocalPackManagerResponse response) => log.Add(name + response.Status);
    }

    /// <summary>
    /// Listener "a" is added twice and state 8 is set twice, yet the log holds a8, b8, a2, b2: a
    /// repeated listener and a repeated state are both ignored. The last two assertions turn to the
    /// singleton's own model, where the view is registered ahead of the controller and so hears a
    /// change first.
    /// </summary>
    [Fact]
    public void The_model_tells_listeners_once_each_in_order_and_not_for_the_same_state()
    {
        var model = new ColouringMenuShopModel();
        var log = new List<string>();
        var a = new Listener(log, "a");
        model.AddListener(a);
        model.AddListener(new Listener(log, "b"));
        model.AddListener(a);

        model.SetState(8);
        model.SetState(8);
        model.SetState(2);

        Assert.Equal(["a8", "b8", "a2", "b2"], log);
        Assert.IsType<ColouringMenuShopView>(Model.Listeners[0]);
        Assert.IsType<ColouringMenuShopController>(Model.Listeners[1]);
    }

    /// <summary>
    /// Both refusals have to come before the profile is touched, so the installed list is checked
    /// as well as the queue. The first item is valid and fails on the unready list; the second
    /// meets a ready list and fails on its empty sku.
    /// </summary>
    [Fact]
    public void A_get_is_refused_without_sku_and_before_the_list_is_ready()
    {
        Controller.BuyItem(ShopItems.Item("pa", "pa"));
        Assert.Empty(Installed.Keys);
        Assert.Empty(_downloader.Queued);
        Assert.Equal(ColouringMenuShopModel.STATE_INIT, Model.GetState());

        Ready();
        QW_IAPItem noSku = ShopItems.Item("pa", "pa");
        noSku.sku = "";
        Controller.BuyItem(noSku);
        Assert.Empty(Installed.Keys);
        Assert.Empty(_downloader.Queued);
    }

    [Fact]
    public void A_get_enters_every_pack_saves_once_and_queues_in_item_order_the_packs_not_on_the_device()
    {
        // "pb" is complete on the device; "pa" has no line art; "pc" is not even cached.
        PackFixtures.WritePack("pa", "a");
        // "pa" is written above, before this call, because the call loads the pack XMLs; written
        // afterwards it would be as uncached as "pc".
        ReadyWithCompletePack("pb");

        Controller.BuyItem(ShopItems.Item("bundle", "pa", "pb", "pc"));

        // The profile gets all three ids at the start of the get, "pb" included, while the queue
        // below leaves "pb" out because its files are complete.
        Assert.Equal(["pa", "pb", "pc"], Installed.Keys);
        Assert.Equal("true", Installed.GetValue("pc"));
        // The profile file is UTF-16, so it is read with Encoding.Unicode; with the default UTF-8
        // the search for "pc" would miss because of the zero bytes between the letters.
        string saved = File.ReadAllText(QW_UserProfileManager.instance.GetProfileFilename(1), System.Text.Encoding.Unicode);
        Assert.Contains("pc", saved, StringComparison.Ordinal);
        Assert.Equal(["pa", "pc"], _downloader.Queued);
        Assert.Equal(ColouringMenuShopModel.STATE_DOWNLOADING_PACK, Model.GetState());
        Assert.Contains("DownloadPack:PackID=pa", _container.Events);
        Assert.False(_succeeded);
    }

    /// <summary>
    /// With nothing to queue no downloader answer will ever arrive, so BuyItem itself has to run
    /// the success steps: the callback, the model's flag, the event and the return to the ready
    /// state.
    /// </summary>
    [Fact]
    public void A_get_with_everything_already_on_the_device_takes_the_success_road()
    {
        ReadyWithCompletePack("pb");

        Controller.BuyItem(ShopItems.Item("pb", "pb"));

        Assert.Empty(_downloader.Queued);
        Assert.True(_succeeded);
        Assert.True(Model.PackDownloadSuccess);
        Assert.Equal(ColouringMenuShopModel.STATE_READY, Model.GetState());
        Assert.Contains("PackDownloadSuccess:PackID=", _container.Events);
    }

    [Fact]
    public void After_a_failed_download_the_error_shows_and_a_new_get_is_allowed()
    {
        Ready();
        Controller.BuyItem(ShopItems.Item("pa", "pa"));
        // The downloader's answer is given by hand, in the form it has for failures: two line
        // breaks, then the failed ids one per line.
        Controller.HandleOnDownloadComplete(false, "\n\npa", "");

        Assert.Equal(ColouringMenuShopModel.STATE_DOWNLOAD_FAILED, Model.GetState());
        Assert.Equal("Download failed", Assert.Single(_container.Popups).title);
        Assert.False(Shop.View.ProgressBarHolder!.ActiveSelf);

        // The failed state must not count as a running download. The recorder keeps what it was
        // given, so the second get shows as a second "pa".
        Controller.BuyItem(ShopItems.Item("pa", "pa"));
        Assert.Equal(["pa", "pa"], _downloader.Queued);
        Assert.Equal(ColouringMenuShopModel.STATE_DOWNLOADING_PACK, Model.GetState());
    }

    /// <summary>
    /// The model stays silent when it is given the state it already holds, so two popups show that
    /// the second offline attempt is not swallowed by that rule. Going online again needs no reset,
    /// since the next get is queued at once.
    /// </summary>
    [Fact]
    public void Offline_every_get_attempt_says_so_and_queues_nothing_and_the_next_online_get_runs()
    {
        Ready();
        Reachability.Current = new FixedReachability(false);
        Controller.BuyItem(ShopItems.Item("pa", "pa"));
        Controller.BuyItem(ShopItems.Item("pa", "pa"));

        Assert.Equal(ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED, Model.GetState());
        Assert.Equal(["No internet", "No internet"], _container.Popups.Select(p => p.title));
        Assert.Empty(_downloader.Queued);

        Reachability.Current = new FixedReachability(true);
        Controller.BuyItem(ShopItems.Item("pa", "pa"));
        Assert.Equal(["pa"], _downloader.Queued);
    }

    [Fact]
    public void The_progress_bar_grows_from_the_left_and_keeps_the_last_positive_percentage()
    {
        ColouringMenuShopView view = Shop.View;
        view.SetDownloadProgress(25, "pa");
        SceneObject bar = _root.Find("progress_bar/bar")!;
        // 25% of the 400 wide background is 100. The background's left edge lies at -200, so a bar
        // of 100 that starts there has its centre at -200 + 50 = -150.
        Assert.Equal(100f, bar.LocalScale.X);
        Assert.Equal(-150f, bar.LocalPosition.X);
        UIText text = _root.Find("ShopInfoMessage/text")!.GetComponent<UIText>()!;
        Assert.Equal("Downloading\n25%", text.Text);
        Assert.Equal(18f, text.Owner.LocalPosition.Y);

        // Before the downloader reports anything, 0 shows.
        Ready();
        Controller.BuyItem(ShopItems.Item("pa", "pa"));
        Controller.Update();
        Assert.Equal(0, Controller.DownloadProgress);
        Assert.Equal(0f, bar.LocalScale.X);
        Assert.True(Shop.View.ShopInfoMessageVisible);
        // The last switch recorded is off: the scene's buttons are disabled while the download
        // runs.
        Assert.False(_container.ButtonSwitches[^1]);
    }

    /// <summary>
    /// Four answers give two results, since only the queue-empty answer calls OnDownloadComplete.
    /// An empty failure list means success with an empty message, while ["pa", "pb"] becomes
    /// "\n\npa\npb". The single pack's success has its own effect, entering "pz" in the profile
    /// before the queue is done.
    /// </summary>
    [Fact]
    public void The_queue_empty_answer_reports_success_or_every_failed_id_and_a_success_enters_the_pack()
    {
        var results = new List<(bool, string, string)>();
        _downloader.OnDownloadComplete = (s, e, p) => results.Add((s, e, p));

        _downloader.OnPackDownloadHandler(new QW_PackDownloaderResponse(QW_PackDownloaderResponse.PACK_DOWNLOAD_SUCCESS, "pz", null, []));
        _downloader.OnPackDownloadHandler(new QW_PackDownloaderResponse(QW_PackDownloaderResponse.DOWNLOAD_QUEUE_EMPTY, "", null, []));
        _downloader.OnPackDownloadHandler(new QW_PackDownloaderResponse(QW_PackDownloaderResponse.PACK_DOWNLOAD_ERROR, "pa", null, ["pa"]));
        _downloader.OnPackDownloadHandler(new QW_PackDownloaderResponse(QW_PackDownloaderResponse.DOWNLOAD_QUEUE_EMPTY, "", null, ["pa", "pb"]));

        Assert.Equal([(true, "", ""), (false, "\n\npa\npb", "")], results);
        Assert.Equal("true", Installed.GetValue("pz"));
    }

    [Fact]
    public void The_daily_stamp_moves_only_when_a_catalogue_load_succeeds()
    {
        Assert.True(ColouringMenuShopController.ShopXMLExpired());
        // Asked twice on purpose: the question must not itself stamp the day, or the second answer
        // would be false.
        Assert.True(ColouringMenuShopController.ShopXMLExpired());

        Controller.HandleOnXMLLoaded(false, "bad data\nline two", true);
        Assert.True(ColouringMenuShopController.ShopXMLExpired());
        Assert.Equal(ColouringMenuShopModel.STATE_XML_LOAD_ERROR, Model.GetState());
        // The error text is squeezed into an event name: spaces are dropped and the line break
        // turns into an underscore, so "bad data\nline two" ends as "baddata_linetwo".
        Assert.Contains("Error:ShopXMLLoad_baddata_linetwo", _container.Events);
        Assert.Equal("No connection", Assert.Single(_container.Popups).title);

        bool ready = false;
        Controller.OnIAPListReady = () => ready = true;
        Controller.HandleOnXMLLoaded(true, "", true);
        Assert.True(ready);
        Assert.True(Model.IAPListReady);
        Assert.False(ColouringMenuShopController.ShopXMLExpired());

        ColouringMenuShopController.ResetShopExpiryKey();
        Assert.True(ColouringMenuShopController.ShopXMLExpired());
    }

    [Fact]
    public void Init_runs_once_per_run_offline_sets_state_11_and_ForceInit_clears_the_list()
    {
        Reachability.Current = new FixedReachability(false);
        Controller.Init(false);
        Assert.True(ColouringMenuShopController.InitDone);
        Assert.Equal(ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED, Model.GetState());

        // Values that a second run would overwrite are planted by hand. State 0 surviving
        // Init(false) shows that it returned early, while ForceInit clears the ready flag and goes
        // through the offline check again.
        Model.IAPListReady = true;
        Model.SetState(0);
        Controller.Init(false);
        Assert.Equal(0, Model.GetState());

        Controller.ForceInit();
        Assert.False(Model.IAPListReady);
        Assert.Equal(ColouringMenuShopModel.STATE_NOT_INTERNET_CONNECTED, Model.GetState());
    }

    [Fact]
    public void A_failed_installed_pack_check_lists_every_id_and_keeps_them()
    {
        var failed = new KeyValueObject();
        failed.SetKeyValue("pa", false);
        failed.SetKeyValue("pb", false);

        Model.HandleOnValidateFiles(new QW_LocalPackManagerResponse(QW_LocalPackManagerResponse.FILE_VALIDATION_FAILED, "", failed));

        QW_AlertPopupVO alert = Assert.IsType<QW_AlertPopupVO>(Assert.Single(_container.Popups));
        // Each id is followed by a comma and a space, the last one too, hence the trailing ", " in
        // the expected body.
        Assert.Equal(("Files missing", "pa, pb, ", true), (alert.title, alert.body, alert.ShowCancelBtn));
        Assert.Equal(ColouringMenuShopModel.STATE_FILE_VALIDATION_FAILED, Model.GetState());
        // The controller keeps the very object from the response, not a copy, so the failed ids
        // are still at hand after the alert has been shown.
        Assert.Same(failed, Controller.FailedPacks);
        Assert.Contains("Error:FileValidation", _container.Events);
    }
}
