using Engine.Device;
using Engine.Headless;
using Engine.IO;
using Engine.Net;
using Engine.Web;
using Quillwick.WebView;
using TestSupport;

namespace App.Tests.Scenes.WebView;

/// <summary>A headless world with one panel over the fake web view, fresh storage, a fixed network report and a recording device.</summary>
internal sealed class WebViewTestBed : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly IDeviceServices _savedDevice = Device.Current;
    private readonly INetworkReachability _savedReachability = Reachability.Current;

    public WebViewTestBed(bool online = true, int windowWidth = 768, int windowHeight = 1024)
    {
        WebViewHost.Reset();
        WebViewHost.SetWindowSize(windowWidth, windowHeight);
        Reachability.Current = Network;
        Network.IsReachable = online;
        Device.Current = DeviceLog;
        Panel = Host.World.CreateObject("WebView").AddComponent<QWWebView>();
        Panel.OnReceivedMessage += (_, m) => Events.Add("exit " + m.rawMessage);
        Panel.OnLoadComplete += (_, ok, error) => Events.Add("loaded " + ok + " '" + error + "'");
        Panel.OnWebViewShouldClose += _ => Events.Add("close");
        Host.Step();
    }

    public HeadlessHost Host { get; } = new();

    public QWWebView Panel { get; }

    public FixedReachability Network { get; } = new(true);

    public RecordingDevice DeviceLog { get; } = new();

    /// <summary>What the panel raised, in order: "exit …", "loaded True ''", "close".</summary>
    public List<string> Events { get; } = [];

    public FakeWebViewBackend Backend => (FakeWebViewBackend)Panel.webViewComponent!.Backend;

    public string DataFolder => _env.DataFolder;

    /// <summary>Steps one frame and delivers the web view's reports, as the desktop loop does.</summary>
    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            WebViewHost.PumpAll();
        }
    }

    public void Seconds(float seconds)
    {
        double end = Engine.Time.GameTime.Time + seconds - 1e-6;
        while (Engine.Time.GameTime.Time < end)
        {
            Frame();
        }
    }

    /// <summary>Packs the given files (path under the package folder, text) and a manifest listing them.</summary>
    public void PackPages(params (string Path, string Text)[] files)
    {
        foreach ((string path, string text) in files)
        {
            _env.AddPackageFile(path, System.Text.Encoding.UTF8.GetBytes(text));
        }

        WriteManifest(string.Join("\n", files.Select(f => "/" + f.Path)) + "\n");
    }

    public void WriteManifest(string text) =>
        _env.AddPackageFile("resources/" + QWWebViewOfflinePages.MANIFEST_RESOURCE + ".txt", System.Text.Encoding.UTF8.GetBytes(text));

    public string FileAddress(string relative) => "file://" + Storage.DataPath(relative).Replace(" ", "%20", StringComparison.Ordinal);

    public void Dispose()
    {
        WebViewHost.Reset();
        Device.Current = _savedDevice;
        Reachability.Current = _savedReachability;
        _env.Dispose();
    }
}
