using Engine.Device;
using Engine.Hosting;
using Engine.IO;
using Engine.Platform;
using Engine.Scene;
using Quillwick.Loading;

namespace Quillwick.Desktop;

/// <summary>The app in the desktop window: its scenes and templates, the command line's sprite set, and quitting through the device.</summary>
internal sealed class QuillwickSetup : IGameSetup
{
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
        AppSetup.Register(world);
        SceneObject watch = world.CreateObject("DeviceQuitWatch");
        watch.Persistent = true;
        watch.AddComponent<DeviceQuitWatch>();

        // Going to the background may be the last the app sees of the process: keep what was set so far.
        AppLifecycle.Paused -= SavePreferences;
        AppLifecycle.Paused += SavePreferences;
    }

    private static void SavePreferences() => Preferences.Save();

    /// <summary>Ends the frame loop once the app has asked the device to quit.</summary>
    private sealed class DeviceQuitWatch : Component
    {
        protected override void OnLateFrame()
        {
            if (Device.Current.QuitRequested)
            {
                World.Quit();
            }
        }
    }
}
