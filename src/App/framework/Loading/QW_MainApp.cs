using Engine.Device;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Rendering;
using Engine.Time;
using Quillwick.Analytics;
using Quillwick.BuildSettings;
using Quillwick.Data;
using Quillwick.Scenes;

namespace Quillwick.Loading;

/// <summary>
/// The start-up scene "MainApp": fixes the frame rate, starts analytics, switches the log off in release builds, runs the
/// scene start-up (no top bar here), chooses the sprite set, copies the development switches, parses the configuration
/// document and opens "Splash" with the logos showing. Orientation lock and sleep timeout have no meaning on the desktop.
/// </summary>
public class QW_MainApp : QW_BaseScene
{
    /// <summary>Name of the child that holds the logos.</summary>
    public const string LOGOS_NAME = "Logos";

    /// <summary>The frame rate the app aims for.</summary>
    public const int TARGET_FRAME_RATE = 60;

    /// <summary>Screens longer than this many pixels along their height (portrait) or width (landscape) may use the "2x" sprite set.</summary>
    public const int HIGH_RESOLUTION_HEIGHT = 1024;

    /// <summary>The "2x" sprite set needs more graphics memory than this many megabytes.</summary>
    public const int HIGH_RESOLUTION_MIN_GRAPHICS_MB = 120;

    /// <summary>Template setting; nothing reads it.</summary>
    public string platform = "1x";

    /// <summary>The configuration document's text (null when the package has none).</summary>
    public string? configXmlFile;

    /// <summary>Development mode, copied to <see cref="QW_Globals.DEVELOPMENT_MODE"/>.</summary>
    public bool devMode;

    /// <summary>Copied to <see cref="QW_Globals.DEVELOPMENT_MODE_INDICATOR"/>.</summary>
    public bool showDevModeIndicator = true;

    /// <summary>Template setting; nothing reads it.</summary>
    public bool loadStoreXML;

    /// <summary>The sprite set forced on the command line ("1x" or "2x"), or null to choose from the window.</summary>
    public static string? ForcedResolution { get; set; }

    /// <summary>True in debug builds; release builds switch the engine log off at start-up unless QUILLWICK_LOG is "1".</summary>
    public static bool IsDebugBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>
    /// The sprite set: the forced one, else "2x" when the graphics memory exceeds 120 MB and the screen is longer than 1024
    /// pixels along its height when portrait or along its width when landscape (wider than high), else "1x".
    /// </summary>
    public static string GetPlatform(int screenPixelWidth, int screenPixelHeight, int graphicsMemoryMB)
    {
        if (ForcedResolution is { } forced)
        {
            return forced;
        }

        bool landscape = screenPixelWidth > screenPixelHeight;
        bool large = landscape ? screenPixelWidth > HIGH_RESOLUTION_HEIGHT : screenPixelHeight > HIGH_RESOLUTION_HEIGHT;
        return graphicsMemoryMB > HIGH_RESOLUTION_MIN_GRAPHICS_MB && large ? SpriteCollection.Set2x : SpriteCollection.Set1x;
    }

    /// <summary>The sprite set for the current window and the device's graphics memory.</summary>
    public string GetPlatform() => GetPlatform((int)Input.ScreenSize.X, (int)Input.ScreenSize.Y, Device.Current.GraphicsMemoryMB);

    /// <summary>A scene to open instead of "Splash" (the command line's choice), or null; an unknown name is logged and ignored.</summary>
    public static string? FirstSceneName { get; set; }

    /// <summary>The bag handed to <see cref="FirstSceneName"/>; none for the splash.</summary>
    public static KeyValueObject? FirstSceneBag { get; set; }

    /// <summary>Shows the logos, then asks the loader for "Splash" (or the chosen first scene).</summary>
    public void LoadFirstScene()
    {
        ShowLogo();
        string first = QW_Globals.SCENE_SPLASH;
        if (FirstSceneName is { Length: > 0 } name)
        {
            if (World.Registry.HasScene(name))
            {
                first = name;
            }
            else
            {
                Log.Warn("no scene named \"" + name + "\"; starting with " + first);
            }
        }

        _loader?.loadLevel(first, first == QW_Globals.SCENE_SPLASH ? null : FirstSceneBag);
    }

    /// <summary>Activates the child "Logos" so they show while the next scenes load.</summary>
    public void ShowLogo() => Owner.FindChild(LOGOS_NAME)?.SetActive(true);

    /// <summary>Opens the first scene whatever <paramref name="success"/> says.</summary>
    public virtual void HandleOnXMLLoaded(bool success, string errors) => LoadFirstScene();

    /// <summary>The start-up steps in order around the scene start-up.</summary>
    protected override void ViewStart()
    {
        GameTime.TargetFrameRate = TARGET_FRAME_RATE;
        QW_Analytics.instance.Init();
        QW_Analytics.instance.Setup(QW_Globals.ANALYTICS_APP_ID);
        BuildEnvSettings.IsDevelopmentBuild = IsDebugBuild;
        if (!IsDebugBuild && Environment.GetEnvironmentVariable("QUILLWICK_LOG") != "1")
        {
            Log.Enabled = false;
        }

        base.ViewStart();
        SpriteCollection.CurrentSet = GetPlatform();
        QW_Globals.DEVELOPMENT_MODE = devMode;
        QW_Globals.DEVELOPMENT_MODE_INDICATOR = showDevModeIndicator;
        if (QW_Globals.DEVELOPMENT_MODE)
        {
            QW_Globals.SHOP_ASSETS_PATH = QW_Globals.SHOP_ASSETS_PATH_DEV;
        }

        QW_Globals.CONFIG_XML = ParseConfiguration(configXmlFile);
        LoadFirstScene();
    }

    /// <summary>The configuration document; a missing or malformed text is logged and an empty document used, so lookups answer "x".</summary>
    public static QW_XML_Parser ParseConfiguration(string? text)
    {
        if (text is null)
        {
            Log.Error("the configuration document is missing; texts will read \"x\"");
            return new QW_XML_Parser("<config/>");
        }

        return QW_XML_Parser.TryParse(text, "configuration document") ?? new QW_XML_Parser("<config/>");
    }
}
