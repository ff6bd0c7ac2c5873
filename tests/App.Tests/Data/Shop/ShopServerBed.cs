using System.IO.Compression;
using System.Text;
using Engine.Headless;
using Engine.Net;
using Quillwick;
using Quillwick.BuildSettings;
using Quillwick.Data;
using Quillwick.Data.Shop;
using TestSupport;
using Tools.ContentServer;
using Xunit;

namespace App.Tests.Data.Shop;

/// <summary>
/// A data folder with profile 1 current, a headless world, and the real content server on loopback over a copy of the
/// repository's content (the English shop files and the archives of packs 2 to 4), with the app's addresses pointed at it.
/// </summary>
internal sealed class ShopServerBed : IAsyncLifetime
{
    public const string ErrorText = "The shop is resting";

    private static readonly string _config = DataTestBed.Config.Replace(
        "<config>",
        "<config><copy><shop><store><text id='msg_error_shopdata_xml'>" + ErrorText + "</text></store></shop></copy>",
        StringComparison.Ordinal);

    private readonly TempFolder _content = new("qw-content");
    private readonly string _savedShopPath = QW_Globals.SHOP_ASSETS_PATH;
    private readonly QW_BuildPlatforms _savedPlatform = QW_Globals.PLATFORM_ID;
    private readonly INetworkReachability _savedReachability = Reachability.Current;
    private DataTestBed? _data;
    private RunningContentServer? _server;

    public ShopServerBed()
    {
        string en = Path.Combine(DataTestBed.RepoRoot, "tools/ContentServer/content", ContentServerOptions.DefaultAppFolder, "en");
        foreach (string file in new[] { "version.txt", "shopdata-google.xml" })
        {
            Directory.CreateDirectory(ShopFolder);
            File.Copy(Path.Combine(en, file), Path.Combine(ShopFolder, file));
        }

        Directory.CreateDirectory(PacksFolder);
        foreach (string pack in new[] { "pack2", "pack3", "pack4" })
        {
            File.Copy(Path.Combine(DataTestBed.RepoRoot, "tools/ContentServer/content/packs", pack + "_1x.zip"), Path.Combine(PacksFolder, pack + "_1x.zip"));
        }
    }

    /// <summary>The server's English shop folder of the copied content.</summary>
    public string ShopFolder => _content.File("content/" + ContentServerOptions.DefaultAppFolder + "/en");

    /// <summary>The server's folder of pack archives.</summary>
    public string PacksFolder => _content.File("content/packs");

    public RunningContentServer Server => _server!;

    public HeadlessHost Host { get; private set; } = null!;

    public DataTestBed Data => _data!;

    public string DataFolder => Data.DataFolder;

    public async Task InitializeAsync()
    {
        _data = new DataTestBed();
        QW_Globals.CONFIG_XML = new QW_XML_Parser(_config);
        QW_Globals.LOCALE_ID = QW_Globals.LOCALE_ID_EN;
        QW_ShopUtils.ResolutionSet = "1x";
        Reachability.Current = new FixedReachability(true);
        ResetRun();
        Host = new HeadlessHost();
        Host.World.CreateObject("BuildSettings").AddComponent<QW_BuildSettings>();
        _server = await ContentServerApp.StartAsync(new ContentServerOptions { Port = 0, ContentRoot = _content.File("content") });
        QW_Globals.SHOP_ASSETS_PATH = _server.ShopAssetsAddress.ToString();
    }

    public async Task DisposeAsync()
    {
        await StopServerAsync();
        ResetRun();
        QW_Globals.SHOP_ASSETS_PATH = _savedShopPath;
        QW_Globals.PLATFORM_ID = _savedPlatform;
        Reachability.Current = _savedReachability;
        _data?.Dispose();
        _content.Dispose();
    }

    /// <summary>Stops the server; later requests find nothing listening.</summary>
    public async Task StopServerAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
            _server = null;
        }
    }

    /// <summary>Forgets what the run holds (catalogue, version check, delivered flag, title message), as a new app run would.</summary>
    public static void ResetRun()
    {
        QW_IAPManager.ResetInstance();
        QW_PackManager.ResetInstance();
        VersionChecker.ResetInstance();
        ShopSceneXMLLoader.XML_LOADED = false;
        QW_Globals.TITLE_SCENE_MESSAGE = "";
    }

    /// <summary>Steps frames (letting answers arrive) until the condition holds; fails the test after 20 seconds.</summary>
    public void StepUntil(Func<bool> condition, Action? eachFrame = null)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "timed out waiting");
            Host.Step();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Makes a component on a new object of the world.</summary>
    public T Add<T>(string name)
        where T : Engine.Scene.Component, new() =>
        Host.World.Build(() => Host.World.CreateObject(name).AddComponent<T>());

    /// <summary>Writes a file of the server's English shop folder.</summary>
    public void WriteShopFile(string name, string text) => File.WriteAllText(Path.Combine(ShopFolder, name), text, new UTF8Encoding(false));

    /// <summary>Writes a pack archive on the server holding the given entries (name, text).</summary>
    public void WriteArchive(string packId, params (string Name, string Text)[] entries)
    {
        using var zip = ZipFile.Open(Path.Combine(PacksFolder, packId + "_1x.zip"), ZipArchiveMode.Create);
        foreach ((string name, string text) in entries)
        {
            using var w = new StreamWriter(zip.CreateEntry(name, CompressionLevel.NoCompression).Open());
            w.Write(text);
        }
    }

    /// <summary>A file of the data folder, relative.</summary>
    public string DataFile(string relative) => Path.Combine(DataFolder, relative);
}
