using Engine.Hosting;
using Engine.IO;
using Engine.Platform;
using Engine.Raylib;
using Engine.Scene;
using Quillwick.Analytics;
using Quillwick.Loading;

namespace Quillwick.Desktop;

/// <summary>The app in the desktop window: its scenes and templates, the command line's sprite set, preferences kept when the window loses focus.</summary>
internal sealed class QuillwickSetup : IGameSetup
{
    /// <summary>The option naming a scene to open instead of the splash.</summary>
    public const string SCENE_OPTION = "--scene";

    /// <summary>Usage line of <see cref="SCENE_OPTION"/>.</summary>
    public const string SCENE_USAGE = "  --scene NAME          open the scene NAME (e.g. ProfileSelection) instead of the splash";

    /// <inheritdoc/>
    public string Title => "Quillwick";

    /// <inheritdoc/>
    public string FirstScene => AppSetup.FIRST_SCENE;

    /// <inheritdoc/>
    public void Register(World world, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        QW_MainApp.ForcedResolution = options.Resolution;
        QW_MainApp.FirstSceneName = options.Extra.GetValueOrDefault(SCENE_OPTION);
        AppSetup.Register(world);

        // Going to the background may be the last the app sees of the process: keep what was set so far.
        AppLifecycle.Paused -= SavePreferences;
        AppLifecycle.Paused += SavePreferences;
        if (DesktopHost.Current is { } host)
        {
            host.Closing += OnClosing;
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
