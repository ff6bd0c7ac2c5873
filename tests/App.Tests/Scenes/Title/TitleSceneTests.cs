/*
 * Checks the start of the app, from the splash slides to a title that offers play, with the
 * default pack's unpacking, the shop refresh, update alerts and the back key along the way. The
 * constructor puts a TitleProbe in the title's place; a test then packages a pack or leaves it
 * out, calls OpenTitle and steps frames until the menu state changes. Unpacking and network
 * requests run outside the frame loop, so StepUntil waits for real time as well as game time.
 * Several settings are static and shared by the process, such as the shop path, the pack manager
 * and the free-space function, so they are put back after use.
 */
using System.Numerics;
using App.Tests.Data.Packs;
using Engine.Animation;
using Engine.Audio;
using Engine.Device;
using Engine.Headless;
using Engine.Input;
using Engine.Net;
using Engine.Scene;
using Quillwick;
using Quillwick.AppScenes;
using Quillwick.Base;
using Quillwick.BuildSettings;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Loading;
using Quillwick.Menus.Shop;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.Sound;
using Quillwick.UI;
using TestSupport;
using Xunit;

namespace App.Tests.Scenes.Title;

/// <summary>The title component with its timer and an order log of what it did at start.</summary>
internal sealed class TitleProbe : RookhavenColouringTitleScene
{
    /// <summary>
    /// Seconds left until the title's next look at the default pack. It counts down with the frames
    /// and is set anew by each check.
    /// </summary>
    public float DelayTime => _delayTime;
}

public sealed class TitleSceneTests : IDisposable
{
    /// <summary>
    /// Keeps the calls made to the device as text, so a test can see whether a link was opened or a
    /// quit was asked for.
    /// </summary>
    private readonly RecordingDevice _device = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the path as it was
    /// before the test changed it.
    /// </summary>
    private readonly string _savedShopPath = QW_Globals.SHOP_ASSETS_PATH;
    private readonly SceneBed _bed;
    /// <summary>
    /// Set by the scene factory when the title is built, and replaced at the next build. A test
    /// that opens the title twice must use the newer probe.
    /// </summary>
    private TitleProbe? _title;

    public TitleSceneTests()
    {
        // The configuration and the platform are the process's own: the bed only puts them back afterwards.
        _bed = new SceneBed(new SceneBedOptions
        {
            Config = QW_Globals.CONFIG_XML,
            Device = _device,
            Prepare = ColouringPackManager.ResetInstance,
            Templates = [PopupTemplates.Register, PackTemplates.Register, TitleTemplates.Register],
        });

        // The probe takes the title's place so the tests can read its timer.
        _bed.Registry.RegisterScene(QW_Globals.SCENE_TITLE, w => TitleTemplates.BuildTitle(w, _title = new TitleProbe()));
    }

    /// <summary>
    /// The shop path and the pack manager are static, so the next test would inherit them if they
    /// were not put back here.
    /// </summary>
    public void Dispose()
    {
        QW_Globals.SHOP_ASSETS_PATH = _savedShopPath;
        ColouringPackManager.ResetInstance();
        _bed.Dispose();
    }

    private HeadlessHost Host => _bed.Host;

    private TestEnvironment Env => _bed.Folders!;

    private World World => Host.World;

    /// <summary>
    /// Takes a path with slashes below the title's root object. The title must have been opened
    /// before, as the probe is null until then.
    /// </summary>
    private SceneObject TitleChild(string path) => _title!.Owner.Find(path)!;

    /// <summary>
    /// Packages a small but valid default pack: one page, its English XML and six pattern files.
    /// Call it before OpenTitle, because the title's start sets off the unpacking; without it the
    /// unpacking fails, which one test relies on.
    /// </summary>
    private void PackageDefaultPack()
    {
        string xml = PackFixtures.PackXml("pack1", [PackFixtures.Page("pack1", "a", 1)]);
        Env.AddPackageFile("Packs/default_pack/default_pack_2x.zip", PackFixtures.Zip(("assets/pack1/pack1_a.png", "x"), ("assets/xml/en/pack1.xml", xml)));
        for (int i = 1; i <= 6; i++)
        {
            Env.AddPackageFile("resources/patterns/pattern" + i + ".png", [(byte)i]);
        }
    }

    /// <summary>
    /// Loads the title and steps a single frame, so the caller sees it right after its start, while
    /// a pack that is not installed yet is still being unpacked.
    /// </summary>
    private TitleProbe OpenTitle()
    {
        World.LoadSceneNow(QW_Globals.SCENE_TITLE);
        Host.Step();
        return _title!;
    }

    /// <summary>
    /// Steps frames until the condition holds, and returns false if it still does not when both the
    /// game time and ten real seconds are used up.
    /// </summary>
    private bool StepUntil(Func<bool> condition, float seconds = 5f)
    {
        // File reads finish on worker threads: frames alone can outrun them, so real time is waited for too.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // With the default of 5 seconds, 300 frames run at full speed. If the condition still
        // fails, stepping goes on with a short sleep per frame until ten real seconds have passed,
        // which gives slow worker threads their chance.
        for (int i = 0; !condition() && (i < seconds * 60 || clock.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            Host.Step();
            if (i >= seconds * 60)
            {
                Thread.Sleep(2);
            }
        }

        return condition();
    }

    [Fact]
    public void Splash_releases_ask_Slide1_again_then_play_Slide2_then_load_the_title_at_once()
    {
        World.LoadSceneNow(QW_Globals.SCENE_SPLASH);
        Host.Step(3);
        QW_SplashScene splash = World.Roots.Single(o => o.Name == QW_Globals.SCENE_SPLASH).GetComponent<QW_SplashScene>()!;
        Animator animator = splash.GetComponent<Animator>()!;
        Assert.Equal("Slide1", animator.CurrentState);
        Host.Step(20);
        // Twenty frames into the slide the state time is well above zero, so a smaller value after
        // the tap proves a restart, although the state's name stays the same.
        float before = animator.StateTime;

        Host.Tap(new Vector2(384, 512));
        Assert.Equal("Slide1", animator.CurrentState);
        Assert.True(animator.StateTime < before, "the first release plays Slide1 again from its start");

        Host.Tap(new Vector2(384, 512));
        Assert.Equal("Slide2", animator.CurrentState);
        // The second release changes the slide without asking for the title yet; that takes the
        // third.
        Assert.Equal("", splash.NextSceneToLoad);

        Host.Tap(new Vector2(384, 512));
        Assert.Equal(QW_Globals.SCENE_TITLE, splash.NextSceneToLoad);
        Assert.Equal(QW_BaseScene.STATE_LOADING_NEXT_SCENE, splash.State());
        // A further release while the title is already loading must not disturb the change of
        // scene.
        Host.Tap(new Vector2(384, 512));

        Assert.True(StepUntil(() => World.ActiveSceneName == QW_Globals.SCENE_TITLE && _title is not null));
        // The splash leaves a flag for the next scene in the shared configuration object. If that
        // object were missing, the expression would be null and the check would fail.
        Assert.Equal(true, QW_BaseScene.SCENE_CONFIG_OBJECT?.GetValue(QW_SplashScene.FIRST_KEY));
        Assert.Equal(4, splash.CurrentSlide);
    }

    [Fact]
    public void Title_start_resets_history_plays_music_saves_profile_1_and_waits_for_the_default_pack()
    {
        PackageDefaultPack();
        // An extra entry makes the later length of 1 meaningful: the title has to clear the
        // history, not merely add itself to an empty one.
        QW_SceneHistory.instance.AddScene("Somewhere");
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        profiles.CurrentProfile = null;

        TitleProbe title = OpenTitle();

        Assert.Equal(1, QW_SceneHistory.instance.Length);
        Assert.Equal(QW_Globals.SCENE_TITLE, QW_SceneHistory.instance.GetCurrentItem(false));
        Assert.Equal(RookhavenColouringTitleScene.MUSIC, QW_SoundManager.instance.CurrentMusic);
        // With no profile chosen, the title falls back to profile 1 and writes its file, so later
        // scenes find a current profile.
        Assert.Equal(1, profiles.CurrentProfile!.profileId);
        Assert.True(File.Exists(profiles.GetProfileFilename(1)));
        Assert.Null(title.UIControls);

        // The unpack runs as a task: the first check comes 0.3 s after start, then every 0.5 s.
        Assert.Equal(RookhavenColouringTitleScene.MENU_STATE_INSTALLING_DEFAULT_PACK, title.MenuState);
        Assert.False(TitleChild(QW_TitleScene.PLAY_BUTTON).ActiveSelf);
        Assert.True(TitleChild(RookhavenColouringTitleScene.PLEASE_WAIT).ActiveSelf);
        // At most one frame, about 0.017 s, has been taken from the 0.3 s, which leaves roughly
        // 0.283 to 0.3.
        Assert.InRange(title.DelayTime, 0.2f, 0.3f);

        Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY));
        Assert.True(TitleChild(QW_TitleScene.PLAY_BUTTON).ActiveSelf);
        Assert.False(TitleChild(RookhavenColouringTitleScene.PLEASE_WAIT).ActiveSelf);
        // The pack's XML is waited for separately, because the menu can be ready before that file
        // has been read.
        Assert.True(StepUntil(() => QW_LocalPackManager.instance.PeekPackXML("pack1") is not null));
    }

    [Fact]
    public void A_profile_chosen_before_the_title_stays_current_and_is_saved()
    {
        PackageDefaultPack();
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        QW_ProfileVO chosen = profiles.GetProfileVO(2);
        chosen.name = "Mia";
        profiles.CurrentProfile = chosen;

        OpenTitle();

        Assert.Same(chosen, profiles.CurrentProfile);
        // The last six characters are compared, since the folder's beginning depends on where the
        // test's data lies.
        Assert.Equal("user2/", profiles.CurrentProfileFolder[^6..]);
        Assert.Equal("Mia", profiles.GetProfileVO(2).name);
        // Profile 1 is the fallback for a start without a choice. With profile 2 chosen, its file
        // must not appear.
        Assert.False(File.Exists(profiles.GetProfileFilename(1)));
    }

    [Fact]
    public void The_first_default_pack_check_runs_after_0_3_seconds_and_sets_the_next_one()
    {
        PackageDefaultPack();
        TitleProbe title = OpenTitle();
        Host.StepSeconds(0.25f);
        // 0.25 of the 0.3 s have passed, so about 0.05 s remain, less a frame: the first check has
        // not run yet.
        Assert.InRange(title.DelayTime, 0.01f, 0.1f);

        // The check finds the pack still unpacking (next in 0.5 s) or unpacked (pack-XML load again in 1 s).
        Host.StepSeconds(0.1f);
        float next = title.DelayTime;
        // The timer has run out and been set again within these 0.1 s. A new 0.5 s can therefore
        // have shrunk to just above 0.4, and a new 1 s to just above 0.9. Which of the two applies
        // depends on how fast the worker thread was.
        Assert.True(next is (> 0.4f and <= 0.5f) or (> 0.9f and <= 1f), "next check in " + next);
    }

    [Fact]
    public void A_failed_unpack_stops_the_wait_with_an_error_and_offers_play()
    {
        using var log = new LogCapture();
        // No pack was packaged, so the unpacking has nothing to open. The menu must still become
        // ready, or the player would wait for good.
        TitleProbe title = OpenTitle();

        Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY));
        Assert.True(ColouringPackManager.instance.DefaultPackUnpackFailed);
        Assert.True(log.HasProblem("default pack could not be unpacked"));
        Assert.True(TitleChild(QW_TitleScene.PLAY_BUTTON).ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_unpack_says_the_device_is_full_only_when_it_is_and_the_next_start_unpacks_again(bool full)
    {
        // The function is static. It is kept here so that the finally block can restore it even
        // when an assertion fails halfway.
        Func<long> freeSpace = ColouringPackManager.FreeSpace;
        try
        {
            // The archive is equally damaged in both cases and only the reported free space
            // differs, so the message must depend on the space and not on the failure itself.
            ColouringPackManager.FreeSpace = () => full ? 0 : long.MaxValue;
            string xml = PackFixtures.PackXml("pack1", [PackFixtures.Page("pack1", "a", 1)]);
            byte[] zip = PackFixtures.Zip(("assets/pack1/pack1_a.png", "x"), ("assets/xml/en/pack1.xml", xml));
            Env.AddPackageFile("Packs/default_pack/default_pack_2x.zip", PackFixtures.WithDamagedEntry(zip, "assets/pack1/pack1_a.png"));
            TitleProbe title = OpenTitle();
            Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY));
            Assert.Equal(full, ColouringPackManager.instance.DefaultPackNeedsSpace);
            Assert.Equal(full, TitleChild(RookhavenColouringTitleScene.MESSAGE).ActiveSelf);
            if (full)
            {
                Assert.Equal(ColouringPackManager.DeviceFullText(), TitleChild(RookhavenColouringTitleScene.MESSAGE + "/Text").GetComponent<Engine.UI.UIText>()!.Text);
            }

            // The next start, with room and a good archive, unpacks and says nothing.
            ColouringPackManager.FreeSpace = freeSpace;
            // The good archive goes to the same package path as the damaged one. The manager is
            // then reset, so that the new start does not work with the failure the old one
            // remembers.
            PackageDefaultPack();
            ColouringPackManager.ResetInstance();
            title = OpenTitle();
            Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY));
            Assert.True(ColouringPackManager.instance.DefaultPackInstalled());
            Assert.False(TitleChild(RookhavenColouringTitleScene.MESSAGE).ActiveSelf);
        }
        finally
        {
            ColouringPackManager.FreeSpace = freeSpace;
        }
    }

    [Fact]
    public void The_back_key_on_the_ready_title_quits_and_is_ignored_while_installing()
    {
        PackageDefaultPack();
        TitleProbe title = OpenTitle();
        // Only one frame has passed since the title opened, so the pack is still being installed
        // when the key arrives.
        Host.Input.TapKey(Key.Back);
        Host.Step();
        Assert.False(_device.QuitRequested);

        Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY));
        Host.Input.TapKey(Key.Back);
        Host.Step();
        // The quit has to reach both the device and the world; the same key a moment earlier
        // reached neither.
        Assert.True(_device.QuitRequested);
        Assert.True(World.QuitRequested);
    }

    [Fact]
    public void An_update_alert_known_while_the_title_fades_in_waits_until_the_title_shows()
    {
        PackageDefaultPack();
        TitleProbe title = OpenTitle();
        // The handler is called directly, as if the version checker had just reported that 1.0
        // must be updated to 2.0.
        title.HandleOnVersionCheckerEvent(VersionChecker.instance, VersionChecker.UPDATE_REQUIRED, new VersionInfoVO("1.0", "2.0", "", "Please update"));
        // The menu is declared ready by hand while the title is still fading in. Readiness alone
        // must not bring up the alert.
        title.MenuReady(true);
        Assert.Null(title.CurrentPopup);

        Assert.True(StepUntil(() => title.CurrentPopup is not null));
        // When the popup is first seen, the content's alpha is already 1 to three decimals, so the
        // fade was over before the alert came.
        Assert.Equal(1f, TitleChild("Content").GetComponent<Engine.Rendering.SpriteRenderer>()!.Color.A, 3);
        Assert.Equal("Please update", title.CurrentPopup!.vo!.title);
    }

    [Fact]
    public void The_shop_datas_title_message_shows_on_the_ready_title()
    {
        string saved = QW_Globals.TITLE_SCENE_MESSAGE;
        try
        {
            // Set before the title opens, as the message is expected on its first ready menu.
            QW_Globals.TITLE_SCENE_MESSAGE = "A seaside pack is here!";
            PackageDefaultPack();
            TitleProbe title = OpenTitle();
            Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY));
            SceneObject message = TitleChild(RookhavenColouringTitleScene.MESSAGE);
            // Checked through the hierarchy, so a hidden parent would fail the test even if the
            // message itself were switched on.
            Assert.True(message.ActiveInHierarchy);
            Assert.Equal("A seaside pack is here!", message.FindChild("Text")!.GetComponent<Engine.Rendering.TextRenderer>()!.Text);
        }
        finally
        {
            QW_Globals.TITLE_SCENE_MESSAGE = saved;
        }
    }

    [Fact]
    public void Play_asks_for_the_packs_menu_and_a_missing_scene_leaves_the_title_working()
    {
        PackageDefaultPack();
        using var log = new LogCapture();
        TitleProbe title = OpenTitle();
        // The menu and the view have separate states. Both must be ready before the tap, so that
        // the press is not made during the intro.
        Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY && title.State() == QW_BaseView.STATE_READY));

        Vector3 p = TitleChild(QW_TitleScene.PLAY_BUTTON).Position;
        Host.Tap(new Vector2(p.X, p.Y));

        // The packs menu is not registered in this world, so the press is answered with a logged
        // problem that names the scene.
        Assert.True(log.HasProblem(RookhavenColouringTitleScene.NEXT_SCENE));
        Host.Step(30);
        // A scene object converts to a bool that tells whether it is still alive. The title must
        // outlive the failed change.
        Assert.True(title.Owner);
        Assert.Equal(QW_Globals.SCENE_TITLE, World.ActiveSceneName);

        // Once the menu exists, the same press leaves through the outro.
        World.Registry.RegisterScene(RookhavenColouringTitleScene.NEXT_SCENE, w => w.CreateObject(RookhavenColouringTitleScene.NEXT_SCENE));
        Host.Tap(new Vector2(p.X, p.Y));
        Assert.Equal(RookhavenColouringTitleScene.NEXT_SCENE, title.NextSceneToLoad);
        Assert.True(StepUntil(() => World.ActiveSceneName == RookhavenColouringTitleScene.NEXT_SCENE));
    }

    [Fact]
    public void The_splash_has_its_intro_and_outro_and_comes_up_ready_on_its_first_slide()
    {
        World.LoadSceneNow(QW_Globals.SCENE_SPLASH);
        Host.Step(3);
        QW_SplashScene splash = World.Roots.Single(o => o.Name == QW_Globals.SCENE_SPLASH).GetComponent<QW_SplashScene>()!;
        Animator animator = splash.GetComponent<Animator>()!;

        // Asking for the states by name catches a splash whose animator lacks one of them, even
        // though neither is playing at this moment.
        Assert.True(animator.HasState("Intro") && animator.HasState("Outro"));
        Assert.Equal("Slide1", animator.CurrentState);
        Assert.Equal(QW_BaseView.STATE_READY, splash.State());
    }

    [Fact]
    public void An_update_alert_shows_on_the_ready_title_and_its_OK_asks_the_adult_gate_before_the_store_link()
    {
        QW_Globals.CONFIG_XML = new QW_XML_Parser("<config><links><link id=\"app_build_android\">https://store.example/quillwick</link>"
            + "<link id=\"app_build_ios\">https://other.example/ios</link></links></config>");
        // The build settings and the links they refer to are in the world before the title opens
        // and the alert's OK needs them.
        World.CreateObject("BuildSettings").AddComponent<QW_BuildSettings>();
        PackageDefaultPack();
        TitleProbe title = OpenTitle();
        title.HandleOnVersionCheckerEvent(VersionChecker.instance, VersionChecker.UPDATE_REQUIRED, new VersionInfoVO("1.0", "2.0", "", "Please update"));
        Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY && title.CurrentPopup is not null));

        QW_BasePopup alert = title.CurrentPopup!;
        Assert.Equal(("Please update", QW_PopupTypes.ALERT_POPUP), (alert.vo!.title, alert.vo.popupType));
        // The option is given first and the popup closed afterwards, so the choice is known when
        // the title reacts to the closing.
        alert.OptionChosen(QW_AlertPopup.OPTION_OK);
        alert.Close();

        // The store is outside the app: a grown-up passes the gate first.
        Assert.True(StepUntil(() => title.CurrentPopup is { vo.popupType: QW_PopupTypes.GATING_POPUP }));
        // OK has led to the gate, but nobody has passed it, so no link may have been opened yet.
        Assert.DoesNotContain(_device.Calls, c => c.StartsWith("OpenUrl", StringComparison.Ordinal));
        Assert.Equal(QW_AdultGate.EXTERNAL_LINK_DATA, title.CurrentPopup!.vo!.data);
    }

    [Fact]
    public void Another_alert_on_the_title_closes_on_its_OK_without_the_update_road()
    {
        QW_Globals.CONFIG_XML = new QW_XML_Parser("<config><links><link id=\"app_build_android\">https://store.example/quillwick</link></links></config>");
        World.CreateObject("BuildSettings").AddComponent<QW_BuildSettings>();
        PackageDefaultPack();
        TitleProbe title = OpenTitle();
        title.HandleOnVersionCheckerEvent(VersionChecker.instance, VersionChecker.UPDATE_REQUIRED, new VersionInfoVO("1.0", "2.0", "", "Please update"));
        Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY && title.CurrentPopup is not null));
        QW_BasePopup update = title.CurrentPopup!;
        // The update is dismissed with the close option instead of OK. It stays known to the
        // title, which is the situation the second alert needs.
        update.OptionChosen(QW_BasePopup.OPTION_CLOSE);
        update.Close();
        Assert.True(StepUntil(() => title.CurrentPopup is null));

        // With an update known, another alert's OK only closes it: no gate, no store.
        title.ShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, "Something else", "", false));
        QW_BasePopup other = title.CurrentPopup!;
        Assert.Equal("Something else", other.vo!.title);
        other.OptionChosen(QW_AlertPopup.OPTION_OK);
        other.Close();
        Assert.True(StepUntil(() => title.CurrentPopup is null));
        // Another second of game time would bring up a gate that opens with a delay after the
        // alert has closed.
        Host.StepSeconds(1f);
        Assert.Null(title.CurrentPopup);
        Assert.DoesNotContain(_device.Calls, c => c.StartsWith("OpenUrl", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_unpack_road_a_due_shop_refresh_is_asked_only_online_a_failed_one_leaves_the_day_due_and_offline_moves_it_on(bool online)
    {
        Reachability.Current = new FixedReachability(online);
        // No server answers at this address, so a request made online fails quickly and its
        // failure is logged.
        QW_Globals.SHOP_ASSETS_PATH = TestSupport.ClosedPort.Url();
        PackageDefaultPack();
        using var log = new TestSupport.LogCapture();
        TitleProbe title = OpenTitle();

        Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY));
        Assert.Equal(online, log.Has("shop version file unusable"));
        // Online, the failed request leaves the refresh due, so it can be tried again. Offline,
        // nothing is asked and the refresh no longer counts as due.
        Assert.Equal(online, ColouringMenuShopController.ShopXMLExpired());
    }

    /// <summary>
    /// Names for four kinds of server: one that accepts and stays silent, one that answers late,
    /// one that is not there, and one that returns an error. The last is handled by the switch's
    /// default branch.
    /// </summary>
    public static TheoryData<string> Servers() => ["silent", "held", "absent", "erroring"];

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_first_start_offers_play_whatever_the_shop_server_does_and_a_late_answer_is_taken(string server)
    {
        Reachability.Current = new FixedReachability(true);
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        using var loopback = new LoopbackServer();
        using var answer = new ManualResetEventSlim(false);
        var accepted = new List<System.Net.Sockets.Socket>();
        // The shop data's manager is static. A fresh one makes XMLLoaded start from false, which
        // the "held" case depends on.
        QW_IAPManager.ResetInstance();
        string content = Path.Combine(RepositoryRoot.Path, "tools", "ContentServer", "content", "glenmarrowcolouringapp1", "en");
        switch (server)
        {
            case "silent":
                // Accepts every connection and never sends a byte.
                silent.Start();
                // Accepting blocks, so it runs on a thread of its own. The endless loop ends when
                // silent.Stop() makes the waiting AcceptSocket throw.
                _ = Task.Run(() =>
                {
                    while (true)
                    {
                        System.Net.Sockets.Socket s = silent.AcceptSocket();
                        // The list is filled on the accepting thread and read on the test's
                        // thread, so every use of it takes this lock.
                        lock (accepted)
                        {
                            accepted.Add(s);
                        }
                    }
                });
                // The listener was created with port 0, which lets the system pick a free one. The
                // real number is known only after Start.
                QW_Globals.SHOP_ASSETS_PATH = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/";
                break;
            case "held":
                loopback.Handle("en/version.txt", _ =>
                {
                    // The version answer waits for the test's signal. The limit of 60 seconds
                    // keeps the server thread from blocking forever if the test fails before
                    // giving it.
                    answer.Wait(TimeSpan.FromSeconds(60));
                    return LoopbackResponse.Text("5");
                });
                QW_Globals.SHOP_ASSETS_PATH = loopback.BaseUrl;
                // The file name is taken from the address the app itself would ask for, once the
                // shop path points at this server, so that the two match.
                loopback.ServeFile("en/" + Path.GetFileName(new Uri(QW_ShopUtils.GetRemoteShopDataUrl()).AbsolutePath), Path.Combine(content, "shopdata-google.xml"));
                break;
            case "absent":
                QW_Globals.SHOP_ASSETS_PATH = "http://127.0.0.1:9/";
                break;
            default:
                // The server is reachable but answers the version request with status 500.
                loopback.Fail("en/version.txt", 500, "resting");
                QW_Globals.SHOP_ASSETS_PATH = loopback.BaseUrl;
                break;
        }

        PackageDefaultPack();
        TitleProbe title = OpenTitle();
        Assert.True(StepUntil(() => title.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY));
        Assert.True(TitleChild(QW_TitleScene.PLAY_BUTTON).ActiveSelf);
        Assert.False(TitleChild(RookhavenColouringTitleScene.PLEASE_WAIT).ActiveSelf);
        if (server == "silent")
        {
            // Play was offered while the server held the connection without a word.
            lock (accepted)
            {
                Assert.NotEmpty(accepted);
            }
        }

        if (server == "held")
        {
            // The menu is ready although the version answer is still held back, so the title did
            // not wait for the shop.
            Assert.False(QW_IAPManager.instance.XMLLoaded());
            answer.Set();
            // After the signal the version and then the shop data have to arrive, so this wait
            // gets 600 frames instead of the usual 300.
            Assert.True(StepUntil(() => QW_IAPManager.instance.XMLLoaded(), 10f));
            Assert.False(ColouringMenuShopController.ShopXMLExpired());
        }

        // The listener is stopped first, so that no further connection joins the list while the
        // accepted ones are being disposed.
        silent.Stop();
        lock (accepted)
        {
            accepted.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void A_start_with_the_pack_already_installed_is_ready_at_once_without_a_shop_refresh()
    {
        PackageDefaultPack();
        // Opens the title until the pack counts as installed, at most three times. The limit keeps
        // a pack that will not install from looping forever; the checks below then fail.
        for (int start = 0; start < 3 && !ColouringPackManager.instance.DefaultPackInstalled(); start++)
        {
            TitleProbe installing = OpenTitle();
            Assert.True(StepUntil(() => installing.MenuState == RookhavenColouringTitleScene.MENU_STATE_READY));
        }

        // Capturing begins after the installing starts, whose own shop messages would otherwise be
        // counted against this one.
        using var log = new TestSupport.LogCapture();
        TitleProbe title = OpenTitle();

        // Checked after OpenTitle's single frame, with no waiting: an installed pack skips the
        // installing state.
        Assert.Equal(RookhavenColouringTitleScene.MENU_STATE_READY, title.MenuState);
        Assert.True(TitleChild(QW_TitleScene.PLAY_BUTTON).ActiveSelf);
        Assert.False(TitleChild(RookhavenColouringTitleScene.PLEASE_WAIT).ActiveSelf);
        // Half a second of frames gives a refresh that was wrongly started the time to show up in
        // the log.
        Host.Step(30);
        Assert.False(log.Has("shop version file"));
    }

    [Fact]
    public void The_top_bar_left_from_the_splash_does_not_quit_while_the_title_waits_for_the_default_pack()
    {
        PackageDefaultPack();
        World.LoadSceneNow(QW_Globals.SCENE_SPLASH);
        Host.Step(3);
        // The title is loaded straight from the running splash, so whatever the splash brought
        // into the world meets the title's first frames.
        TitleProbe title = OpenTitle();
        Assert.Equal(RookhavenColouringTitleScene.MENU_STATE_INSTALLING_DEFAULT_PACK, title.MenuState);

        Host.Input.TapKey(Key.Back);
        Host.Step();
        // During the install, nothing that answers the back key may quit the app, neither the
        // title nor anything left from the splash.
        Assert.False(_device.QuitRequested);
        Assert.False(World.QuitRequested);
    }
}
