using System.Globalization;
using System.Runtime;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.IO;
using Engine.Raylib;
using Engine.Web;
using Quillwick.Desktop.TestScene;

namespace Quillwick.Desktop;

internal static class Program
{
    private const string AppName = "quillwick";

    // The exit status of a second copy started on a data folder already in use.
    private const int ALREADY_RUNNING = 3;

    private static int Main(string[] args)
    {
        Log.WriteToConsole = true;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        // Thumbnails come and go while menus scroll: keep full collections out of the frames.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        if (!HostOptions.TryParse(args, out HostOptions options, out string error, [.. TestSceneSetup.Options, QuillwickSetup.SCENE_OPTION, QuillwickSetup.OPEN_PAGE]))
        {
            Console.Error.WriteLine(AppName + ": " + error);
            Console.Error.WriteLine(HostOptions.Usage(AppName, [QuillwickSetup.SCENE_USAGE, QuillwickSetup.OPEN_PAGE_USAGE, .. TestSceneSetup.Usage]));
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage(AppName, [QuillwickSetup.SCENE_USAGE, QuillwickSetup.OPEN_PAGE_USAGE, .. TestSceneSetup.Usage]));
            return 0;
        }

        Storage.Configure(Storage.ResolveDataFolder(AppName, options.DataDirectory));

        // One copy of the app per data folder: a second one would write the same profile and preferences.
        using FolderLock? held = FolderLock.TryTake(Storage.DataFolder, out string why);
        if (held is null)
        {
            Console.Error.WriteLine(AppName + ": already running on the data folder " + Storage.DataFolder + (why.Length > 0 ? " (" + why + ")" : ""));
            return ALREADY_RUNNING;
        }

        Quillwick.Data.DataFolderSweep.Run();

        // The window tests' own scene runs when one of its options is given; otherwise the app starts.
        IGameSetup setup = TestSceneSetup.Options.Any(options.Extra.ContainsKey) ? new TestSceneSetup() : new QuillwickSetup();
        Device.Current = new DesktopDevice(new DesktopDeviceSettings { AppTitle = setup.Title });
        int code = DesktopHost.Run(setup, options, WireWebViews);
        Preferences.Save();
        return code;
    }

    // Web views live inside the game window: made on demand, pumped every frame, told of every resize, gone before the window.
    private static void WireWebViews(DesktopHost host)
    {
        (int width, int height) = host.WindowSize;
        WebViewHost.Factory = (w, h) => DesktopWebView.Create(new WebViewHostOptions
        {
            ParentWindowTitle = host.WindowTitle,
            WindowWidth = w,
            WindowHeight = h,
            ProgramName = AppName,
            OfflinePagesRoot = Storage.DataPath("WebViews"),
        });
        WebViewHost.SetWindowSize(width, height);
        host.AddFramePump(WebViewHost.PumpAll, static () => WebViewHost.Live.Count > 0);
        host.WindowResized += WebViewHost.SetWindowSize;
        host.Closing += WebViewHost.Reset;
    }
}
