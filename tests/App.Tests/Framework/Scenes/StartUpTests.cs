/*
 * Runs the app's start-up headless, from the first scene through the permission check and MainApp
 * to Splash, and checks what it leaves in the global settings. The constructor puts in a silent
 * audio device and a recording device and registers the app's scenes; a test then sets its
 * conditions, calls RunUntilSplash and reads the globals, the active scene or the log. Nearly all
 * of this state is static, so Dispose must put it back for the tests that follow. The sprite set
 * choice is tested as a plain function, without a start-up.
 */
using Engine.Audio;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick;
using Quillwick.Analytics;
using Quillwick.BuildSettings;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Quillwick.Loading;
using Quillwick.UI;
using Quillwick.Utils;
using Quillwick.WebView;
using TestSupport;
using Xunit;

namespace App.Tests.Framework.Scenes;

public sealed class StartUpTests : IDisposable
{
    private const string TitleQuery = "config/copy/titlepage/text";
    /// <summary>
    /// Field initialisers run before the constructor's body, so these fields hold the values from
    /// before the test devices are put in.
    /// </summary>
    private readonly IAudioDevice _savedAudio = AudioDevice.Current;
    private readonly IDeviceServices _savedDevice = Device.Current;
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    private readonly bool _savedLog = Log.Enabled;
    private readonly QW_BuildPlatforms _savedPlatform = QW_Globals.PLATFORM_ID;
    private readonly TestEnvironment _env = new();
    private readonly RecordingDevice _device = new();
    private readonly HeadlessHost _host = new();

    public StartUpTests()
    {
        AudioDevice.Current = new SilentAudioDevice();
        Device.Current = _device;
        // The history is a shared instance; without the reset, scenes from an earlier test would
        // stand before " > MainApp > Splash".
        QW_SceneHistory.instance.Reset();
        AppSetup.Register(_host.World);
    }

    /// <summary>
    /// Values read at the beginning are put back as they were; the others are set to fixed
    /// defaults, so a test that changes another global has to add it here.
    /// </summary>
    public void Dispose()
    {
        AudioDevice.Current = _savedAudio;
        Device.Current = _savedDevice;
        QW_Globals.CONFIG_XML = _savedConfig;
        QW_Globals.DEVELOPMENT_MODE = false;
        QW_Globals.DEVELOPMENT_MODE_INDICATOR = false;
        QW_Globals.SHOP_ASSETS_PATH = QW_Globals.SHOP_ASSETS_PATH_LIVE;
        QW_MainApp.IsDebugBuild = true;
        QW_Globals.PLATFORM_ID = _savedPlatform;
        BuildEnvSettings.IsDevelopmentBuild = false;
        QW_MainApp.ForcedResolution = null;
        SpriteCollection.CurrentSet = SpriteCollection.Set1x;
        Log.Enabled = _savedLog;
        _env.Dispose();
    }

    /// <summary>
    /// Has to be called before RunUntilSplash, because the configuration is read during start-up.
    /// </summary>
    private void AddPackageConfig(string text) => _env.AddPackageFile(AppSetup.CONFIG_FILE, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Steps until Splash is active, but at most 20 frames, and does not fail when it is never
    /// reached: the permission cases rely on that to find the app still in the first scene. The two
    /// extra steps let the reached scene get going.
    /// </summary>
    private void RunUntilSplash()
    {
        _host.World.LoadSceneNow(AppSetup.FIRST_SCENE);
        for (int i = 0; i < 20 && _host.World.ActiveSceneName != QW_Globals.SCENE_SPLASH; i++)
        {
            _host.Step();
        }

        _host.Step(2);
    }

    [Fact]
    public void The_app_comes_up_through_MainApp_and_the_loader_into_Splash()
    {
        AddPackageConfig("<config><copy><titlepage><text id=\"title\">From the package</text></titlepage></copy></config>");
        // A value other than 60, so that the check below proves start-up set the frame rate
        // itself.
        GameTime.TargetFrameRate = 30;
        RunUntilSplash();

        Assert.Equal(QW_Globals.SCENE_SPLASH, _host.World.ActiveSceneName);
        Assert.Equal(60, GameTime.TargetFrameRate);
        Assert.Equal("24", QW_Analytics.instance.ANALYTIC_APP_ID);
        Assert.Equal("From the package", QW_Utils.GetNodeValueFromConfigXML(TitleQuery, "title", "id"));
        Assert.Equal(" > MainApp > Splash", QW_SceneHistory.instance.ToString());
        Assert.Null(Quillwick.Scenes.QW_BaseScene.SCENE_CONFIG_OBJECT);
        SceneObject splash = _host.World.Roots.Single(r => r.Name == QW_Globals.SCENE_SPLASH);
        Assert.NotNull(splash.GetComponent<Quillwick.AppScenes.QW_SplashScene>());
        Assert.Equal("Slide1", splash.GetComponent<Engine.Animation.Animator>()!.CurrentState);
    }

    [Fact]
    public void The_start_up_scenes_make_the_app_the_google_play_build_before_statistics_start()
    {
        // Starts from the other platform, so that GooglePlay can only come from the scenes.
        QW_Globals.PLATFORM_ID = QW_BuildPlatforms.iOS;
        RunUntilSplash();

        Assert.Equal(QW_BuildPlatforms.GooglePlay, QW_Globals.PLATFORM_ID);
        Assert.EndsWith("/shopdata-google.xml", QW_ShopUtils.GetRemoteShopDataUrl(), StringComparison.Ordinal);
        Assert.Equal("1", QW_Analytics.instance.ANALYTIC_APP_PLATFORM);
        Assert.All(QW_Analytics.instance.eventQueue, e => Assert.Equal("1", e.eventData[QW_AnalyticEvent.KEY_PLATFORM]));
        // Assert.All passes on an empty queue, so this line proves that there were events to look
        // at.
        Assert.NotEmpty(QW_Analytics.instance.eventQueue);
        Assert.Contains("&pl=1&", QW_WebViewExpiry.WithPlatformAndLocale("https://pages.example/?page=terms"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, "#_EDITOR_")]
    [InlineData(false, null)]
    public void The_build_number_label_shows_in_development_builds_only(bool debugBuild, string? label)
    {
        QW_MainApp.IsDebugBuild = debugBuild;
        RunUntilSplash();
        SceneObject bar = _host.World.Instantiate(QW_UIControls.resourceName)!;
        _host.Step();
        // A missing label makes the whole chain null, which is what the release case expects.
        Assert.Equal(label, bar.FindChild(QW_UIControlsTemplate.BUILD_LABEL_NAME)?.GetComponent<TextRenderer>()?.Text);
    }

    /// <summary>
    /// At levels 31 and 33 the camera is asked for, and even a refusal lets the app start. Level 24
    /// starts without asking. At 23 the camera is not requested either, yet the device's answer
    /// decides: only Granted goes on to Splash, while Denied and ShouldAsk stay in the first scene.
    /// </summary>
    [Theory]
    [InlineData(33, PermissionResult.Granted, true, true)]
    [InlineData(31, PermissionResult.Denied, true, true)]
    [InlineData(24, PermissionResult.Denied, false, true)]
    [InlineData(23, PermissionResult.Granted, false, true)]
    [InlineData(23, PermissionResult.Denied, false, false)]
    [InlineData(23, PermissionResult.ShouldAsk, false, false)]
    public void The_first_scene_asks_for_permissions_by_API_level(int level, PermissionResult answer, bool asksCamera, bool startsApp)
    {
        _device.ApiLevel = level;
        _device.PermissionAnswer = answer;
        RunUntilSplash();
        Assert.Equal(asksCamera, _device.Calls.Contains("RequestPermission " + AndroidLoader.CAMERA_PERMISSION));
        Assert.Equal(startsApp ? QW_Globals.SCENE_SPLASH : AppSetup.FIRST_SCENE, _host.World.ActiveSceneName);
    }

    [Fact]
    public void A_broken_configuration_is_reported_and_the_app_still_starts_with_x_texts()
    {
        // The elements are never closed, so parsing fails; the lookup must then answer "x" instead
        // of throwing.
        AddPackageConfig("<config><copy>");
        using var log = new LogCapture();
        RunUntilSplash();
        Assert.Equal(QW_Globals.SCENE_SPLASH, _host.World.ActiveSceneName);
        Assert.Equal("x", QW_Utils.GetNodeValueFromConfigXML(TitleQuery, "title", "id"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_missing_configuration_is_reported_too()
    {
        // No package file is added here, so start-up finds no configuration at all.
        using var log = new LogCapture();
        RunUntilSplash();
        Assert.Equal(QW_Globals.SCENE_SPLASH, _host.World.ActiveSceneName);
        Assert.True(log.HasProblem("configuration document is missing"));
    }

    [Fact]
    public void A_release_build_switches_the_log_off()
    {
        QW_MainApp.IsDebugBuild = false;
        RunUntilSplash();
        Assert.False(Log.Enabled);
    }

    /// <summary>
    /// The rows stand on both sides of each limit: a long side of 1024 gives 1x and 1025 gives 2x;
    /// 120 MB gives 1x and 121 gives 2x. Width and height may change places, as 2048 × 1536 shows.
    /// A forced set wins in both directions, even with 64 MB and a short screen.
    /// </summary>
    [Theory]
    [InlineData(768, 1024, 1024, null, "1x")]
    [InlineData(768, 1025, 1024, null, "2x")]
    [InlineData(1536, 2048, 120, null, "1x")]
    [InlineData(1536, 2048, 121, null, "2x")]
    [InlineData(768, 1024, 512, null, "1x")]
    [InlineData(2048, 1536, 512, null, "2x")]
    [InlineData(1280, 800, 512, null, "2x")]
    [InlineData(1024, 768, 512, null, "1x")]
    [InlineData(1536, 2048, 1024, "1x", "1x")]
    [InlineData(600, 800, 64, "2x", "2x")]
    public void The_sprite_set_needs_graphics_memory_and_a_long_screen_side_unless_forced(int width, int height, int memoryMB, string? forced, string expected)
    {
        QW_MainApp.ForcedResolution = forced;
        Assert.Equal(expected, QW_MainApp.GetPlatform(width, height, memoryMB));
    }

    [Fact]
    public void Development_mode_points_the_shop_at_the_development_folder()
    {
        // The fields are set before the component joins the world, so they are in place when it
        // starts. The scene has a name of its own, while its object keeps the name of the main
        // app.
        var app = new QW_MainApp { devMode = true, showDevModeIndicator = false };
        _host.World.Registry.RegisterScene("DevMain", w => w.CreateObject(QW_Globals.SCENE_MAIN_APP).AddComponent(app));
        _host.World.LoadSceneNow("DevMain");
        _host.Step(2);
        Assert.True(QW_Globals.DEVELOPMENT_MODE);
        Assert.False(QW_Globals.DEVELOPMENT_MODE_INDICATOR);
        Assert.Equal(QW_Globals.SHOP_ASSETS_PATH_DEV, QW_Globals.SHOP_ASSETS_PATH);
    }
}
