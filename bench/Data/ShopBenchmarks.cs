using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Engine.IO;
using Engine.Net;
using Engine.Scene;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Shop;
using Quillwick.Menus.Scenes;
using Quillwick.Menus.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.UI;
using Tools.ContentServer;

namespace Bench.Data;

/// <summary>
/// Getting a 10 MB pack from the local content server through a shop scene's pack downloader: one operation is one whole
/// get (request, unpack and install on a worker, XML load), frames stepped all the while. The worst main-thread frame of
/// all gets is printed at the end; the budget is 16.7 ms.
/// </summary>
public class ShopDownloadBenchmarks
{
    private const string PackId = "pack2";
    private string _root = "";
    private RunningContentServer? _server;
    private HeadlessHost _host = null!;
    private ShopScenePackDownloader _downloader = null!;
    private readonly System.Diagnostics.Stopwatch _watch = new();
    private double _worstFrameMs;
    private int _frames;
    private int _overBudget;

    /// <summary>A content folder whose pack2 archive carries 10 MB of incompressible pictures, the server on it, and a downloader.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qw-bench-shop-" + Environment.ProcessId);
        string packs = Path.Combine(_root, "content/packs");
        Directory.CreateDirectory(packs);
        string archive = Path.Combine(packs, PackId + "_1x.zip");
        File.Copy(Path.Combine(BenchPaths.RepoRoot(), "tools/ContentServer/content/packs", PackId + "_1x.zip"), archive);
        using (ZipArchive zip = ZipFile.Open(archive, ZipArchiveMode.Update))
        {
            var rng = new Random(7);
            for (int i = 0; i < 10; i++)
            {
                byte[] noise = new byte[1024 * 1024];
                rng.NextBytes(noise);
                using Stream s = zip.CreateEntry("assets/" + PackId + "/extra_" + i + ".bin", CompressionLevel.NoCompression).Open();
                s.Write(noise);
            }
        }

        Storage.Configure(Path.Combine(_root, "data"), Path.Combine(_root, "package"));
        Directory.CreateDirectory(Path.Combine(_root, "package"));
        Preferences.Reset();
        QW_Globals.CONFIG_XML = new QW_XML_Parser("<config />");
        QW_Globals.LOCALE_ID = QW_Globals.LOCALE_ID_EN;
        QW_ShopUtils.ResolutionSet = "1x";
        Reachability.Current = new FixedReachability(true);
        QW_UserProfileManager.instance.CurrentProfile = QW_UserProfileManager.instance.GetProfileVO(1);
        QW_UserProfileManager.instance.CurrentProfile.installedIAPPacks.SetKeyValue(PackId, "true");
        _server = ContentServerApp.StartAsync(new ContentServerOptions { Port = 0, ContentRoot = Path.Combine(_root, "content") }).GetAwaiter().GetResult();
        QW_Globals.SHOP_ASSETS_PATH = _server.ShopAssetsAddress.ToString();
        _host = new HeadlessHost();
        _downloader = _host.World.Build(() => _host.World.CreateObject("Shop").AddComponent<ShopScenePackDownloader>());
        _host.Step();
    }

    /// <summary>Prints the worst frame, stops the server and removes the scratch folder.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// worst frame: " + _worstFrameMs.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " ms over " + _frames + " frames, " + _overBudget + " over 16.7 ms");
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    /// <summary>One get of the 10 MB pack, over the one installed before.</summary>
    [Benchmark]
    public bool GetTenMegabytePack()
    {
        bool? done = null;
        _downloader.OnDownloadComplete = (ok, _, _) => done = ok;
        _downloader.DownloadPack(PackId);
        while (done is null)
        {
            _watch.Restart();
            _host.Step();
            double ms = _watch.Elapsed.TotalMilliseconds;
            _frames++;
            _overBudget += ms > 16.7 ? 1 : 0;
            _worstFrameMs = Math.Max(_worstFrameMs, ms);
        }

        return done.Value ? true : throw new InvalidOperationException("the get failed");
    }
}

/// <summary>Building the pack shop's list of 100 catalogue entries (tiles, their buttons wired, the details panel): one operation is one build.</summary>
[MemoryDiagnoser]
public class ShopListBenchmarks
{
    private HeadlessHost _host = null!;
    private ColouringMenuShopScene _shop = null!;
    private string _root = "";

    /// <summary>A headless shop scene with a catalogue of 100 entries.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qw-bench-shoplist-" + Environment.ProcessId);
        Storage.Configure(Path.Combine(_root, "data"), Path.Combine(_root, "package"));
        Directory.CreateDirectory(Path.Combine(_root, "package"));
        Preferences.Reset();
        QW_Globals.CONFIG_XML = new QW_XML_Parser("<config />");
        Reachability.Current = new FixedReachability(false);
        var xml = new System.Text.StringBuilder("<shopData><iapList>");
        for (int i = 0; i < 100; i++)
        {
            xml.Append("<iap sku='pack").Append(i).Append("' storeID='s").Append(i).Append("'><packs><pack>pack").Append(i)
                .Append("</pack></packs><copy><title>Pack ").Append(i).Append("</title><subtitle>Pages</subtitle><info_title>I</info_title>")
                .Append("<info_description>D</info_description><info_colour>#336699</info_colour></copy><image type='png'>pack").Append(i).Append("</image></iap>");
        }

        QW_IAPManager.instance.AddXMLList(xml.Append("</iapList></shopData>").ToString());
        _host = new HeadlessHost();
        SceneRegistry r = _host.World.Registry;
        FrameworkTemplates.Register(r);
        UITemplates.Register(r);
        TileTemplates.Register(r);
        ShopTemplates.Register(r);
        r.RegisterTemplate(QW_UIControls.resourceName, QW_UIControlsTemplate.Build);
        _host.World.LoadSceneNow(QW_Globals.SCENE_COLOURING_MENU_SHOP);
        _host.Step(3);
        _shop = _host.World.Roots.First(o => o.Name == QW_Globals.SCENE_COLOURING_MENU_SHOP).GetComponent<ColouringMenuShopScene>()!;
    }

    /// <summary>Removes the scratch folder.</summary>
    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    /// <summary>Takes the previous list away (not timed).</summary>
    [IterationSetup]
    public void RemoveList()
    {
        _shop.Menu?.RemoveAllItems();
        _host.World.RunDestroys();
    }

    /// <summary>Builds the list of 100 entries from the catalogue.</summary>
    [Benchmark]
    public int BuildHundredEntryList()
    {
        _shop.SetupMenu();
        return _shop.ShopTiles.Count;
    }
}
