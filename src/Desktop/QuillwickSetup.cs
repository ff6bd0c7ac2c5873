using Engine.Hosting;
using Engine.IO;
using Engine.Platform;
using Engine.Raylib;
using Engine.Scene;
using Quillwick.Analytics;
using Quillwick.Colouring;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Scenes;

namespace Quillwick.Desktop;

/// <summary>The app in the desktop window: its scenes and templates, the command line's sprite set, preferences kept when the window loses focus.</summary>
internal sealed class QuillwickSetup : IGameSetup
{
    /// <summary>Opens a page of the local assets for colouring instead of the splash.</summary>
    public const string OPEN_PAGE = "--open-page";

    /// <summary>Usage line of <see cref="OPEN_PAGE"/>.</summary>
    public const string OPEN_PAGE_USAGE = "  --open-page FILE      colour FILE (relative to the data folder's assets) instead of starting at the splash";

    /// <summary>The option naming a scene to open instead of the splash.</summary>
    public const string SCENE_OPTION = "--scene";

    /// <summary>Usage line of <see cref="SCENE_OPTION"/>.</summary>
    public const string SCENE_USAGE = "  --scene NAME          open the scene NAME (e.g. ProfileSelection) instead of the splash";

    /// <inheritdoc/>
    public string Title => "Quillwick";

    /// <inheritdoc/>
    public string FirstScene => AppSetup.FIRST_SCENE;

    /// <inheritdoc/>
    public IEnumerable<string> EarlySprites(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string first = options.Extra.ContainsKey(OPEN_PAGE) ? "" : options.Extra.GetValueOrDefault(SCENE_OPTION) ?? QW_Globals.SCENE_SPLASH;
        return AppSetup.StartSprites(first == QW_Globals.SCENE_SPLASH);
    }

    /// <inheritdoc/>
    public void Register(World world, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        QW_MainApp.ForcedResolution = options.Resolution;
        QW_MainApp.FirstSceneName = options.Extra.GetValueOrDefault(SCENE_OPTION);
        AppSetup.Register(world);
        if (options.Extra.TryGetValue(OPEN_PAGE, out string? page))
        {
            QW_MainApp.FirstSceneName = QW_Globals.SCENE_COLOURING_GAME;
            QW_MainApp.FirstSceneBag = ColouringScene.PageBag(page);
        }

        // Going to the background may be the last the app sees of the process: keep what was set so far.
        AppLifecycle.Paused -= SavePreferences;
        AppLifecycle.Paused += SavePreferences;
        if (DesktopHost.Current is { } host)
        {
            host.Closing += OnClosing;

            // Closing the window leaves as back does: a changed picture is saved before the app quits.
            host.CloseRequested += () => QW_BaseScene.WindowClosing(world);
        }
    }

    // The session's closing events go out before the process ends; give them a moment on the wire.
    private static void OnClosing()
    {
        if (QW_Analytics.NotifyQuit())
        {
            Thread.Sleep(QuitPostGraceMs);
        }
    }

    private const int QuitPostGraceMs = 300;

    private static void SavePreferences() => Preferences.Save();
}
