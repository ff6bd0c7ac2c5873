using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Headless;
using Engine.Imaging;
using Engine.IO;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Threading;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Loading;
using Quillwick.Menus.Scenes;
using Quillwick.Menus.Tiles;
using Quillwick.UI;

namespace Bench.Menus;

/// <summary>
/// My creations with 200 saved drawings over 20 packs of 30 pages: building the menu (scene start to every tile made, on
/// the main thread), and frames while a finger keeps flicking the list end to end with thumbnails loading and unloading.
/// The budgets are 16 ms for the build and 16.7 ms for every frame.
/// </summary>
[MemoryDiagnoser]
public class MyCreationsBenchmarks
{
    private const int Packs = 20;
    private const int PagesPerPack = 30;
    private const int Drawings = 200;
    private const int FramesPerInvoke = 60;
    private readonly System.Diagnostics.Stopwatch _watch = new();
    private string _root = "";
    private HeadlessHost _host = null!;
    private ColouringMenuMyCreationsScene? _menu;
    private long _frame;
    private float _direction = 1f;
    private double _worstFrameMs;
    private int _overBudget;
    private long _worstFrame;

    /// <summary>Writes the packs and the saved drawings (each with its drawing data and a preview), registers the menus and loads the pack XMLs.</summary>
    [GlobalSetup(Target = nameof(OpenScene))]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qw-bench-creations-" + Environment.ProcessId);
        Storage.Configure(Path.Combine(_root, "data"), Path.Combine(_root, "package"));
        AudioDevice.Current = new SilentAudioDevice();
        QW_Globals.CONFIG_XML = new QW_XML_Parser(File.ReadAllText(Path.Combine(BenchPaths.RepoRoot(), "assets/config.xml")));
        for (int p = 0; p < Packs; p++)
        {
            string id = "pack" + p.ToString(CultureInfo.InvariantCulture);
            var xml = new System.Text.StringBuilder("<pack id=\"" + id + "\" version=\"1.0\"><config><title>T</title><subtitle>S</subtitle><colour>#FF8C42</colour></config><colouring>");
            for (int i = 0; i < PagesPerPack; i++)
            {
                string page = id + "_page" + i.ToString(CultureInfo.InvariantCulture);
                xml.Append(CultureInfo.InvariantCulture, $"<asset id=\"{page}\" priority=\"{i % 4}\"><image>{id}/{page}.png</image></asset>");
            }

            xml.Append("</colouring></pack>");
            AtomicFile.WriteAllText(Storage.DataPath("assets/xml/en/" + id + ".xml"), xml.ToString());
        }

        _host = new HeadlessHost();
        QW_UISprites.Source = null;
        SceneRegistry r = _host.World.Registry;
        FrameworkTemplates.Register(r);
        PopupTemplates.Register(r);
        UITemplates.Register(r);
        PackTemplates.Register(r);
        TileTemplates.Register(r);
        r.RegisterTemplate(QW_UIControls.resourceName, QW_UIControlsTemplate.Build);
        MenuSceneTemplates.Register(r);
        QW_UserProfileManager.instance.CurrentProfile = QW_UserProfileManager.instance.GetProfileVO(1);

        // Ten saved pictures on each of 20 pages spread over the packs.
        for (int d = 0; d < Drawings; d++)
        {
            string imageId = "pack" + (d % Packs).ToString(CultureInfo.InvariantCulture) + "_page" + (d / Packs % 3).ToString(CultureInfo.InvariantCulture);
            string folder = DrawingManager.instance.DrawingsRootFolder + "/" + imageId + "/" + (134000000000000000L + d).ToString(CultureInfo.InvariantCulture);
            Directory.CreateDirectory(folder);
            File.WriteAllText(folder + "/drawing.xml", "<drawing/>");
            File.WriteAllBytes(folder + "/" + imageId + ".png", Preview(d));
        }

        ColouringPackManager.ResetInstance();
        ColouringPackManager packs = ColouringPackManager.instance;
        DateTime end = DateTime.UtcNow.AddSeconds(30);
        while (!packs.XMLsLoaded && DateTime.UtcNow < end)
        {
            _host.Step();
            Thread.Sleep(1);
        }

        if (!packs.XMLsLoaded)
        {
            throw new InvalidOperationException("packs did not load");
        }
    }

    /// <summary>Reports the frames and removes the scratch folder.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frame > 0)
        {
            Console.WriteLine("// worst frame: " + _worstFrameMs.ToString("F3", CultureInfo.InvariantCulture) + " ms (frame " + _worstFrame + ") over " + _frame + " frames, " + _overBudget + " over 16.7 ms, " + (_menu?.Tiles.Count ?? 0) + " tiles");
        }

        MainThread.Pump();
        QW_UserProfileManager.instance.CurrentProfile = null;
        Directory.Delete(_root, true);
    }

    /// <summary>The whole scene load: the scene's objects, its start (a full collection, the top bar) and every tile.</summary>
    [Benchmark]
    public int OpenScene()
    {
        OpenMenu();
        return _menu!.Tiles.Count;
    }

    /// <summary>Opens the menu once for the build runs.</summary>
    [GlobalSetup(Target = nameof(BuildMenu))]
    public void SetupBuild()
    {
        Setup();
        OpenMenu();
    }

    /// <summary>Empties the list before each build and lets the removed tiles go.</summary>
    [IterationSetup(Target = nameof(BuildMenu))]
    public void EmptyMenu()
    {
        _menu!.Menu!.RemoveAllItems();
        _host.Step();
        _host.Step();
    }

    /// <summary>Building the menu: the image folders listed, the pages indexed once, and a tile made per saved drawing.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public int BuildMenu()
    {
        _menu!.SetupMenu();
        return _menu.Tiles.Count;
    }

    /// <summary>Opens the menu once for the scrolling runs and lets the first thumbnails come in.</summary>
    [GlobalSetup(Target = nameof(ScrollingFrame))]
    public void SetupScrolling()
    {
        Setup();
        OpenMenu();
        for (int i = 0; i < 30; i++)
        {
            _host.Step();
            MainThread.Pump();
        }
    }

    /// <summary>One frame of flicking: press, a 30-frame drag of 600 units, release and coast, turning at the list's ends.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void ScrollingFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++)
        {
            int phase = (int)(_frame++ % 90);
            if (phase == 0)
            {
                float v = _menu!.Menu!.ScrollRect!.VerticalNormalizedPosition;
                _direction = v <= 0.02f ? -1f : v >= 0.98f ? 1f : _direction;
                _host.Input.Press(_host.ToScreen(new Vector2(384, 500)));
            }
            else if (phase <= 30)
            {
                _host.Input.MoveTo(_host.ToScreen(new Vector2(384, 500 + (_direction * 20 * phase))));
            }
            else if (phase == 31)
            {
                _host.Input.Release();
            }

            _watch.Restart();
            _host.Step();
            double ms = _watch.Elapsed.TotalMilliseconds;
            _overBudget += ms > 16.7 ? 1 : 0;
            if (ms > _worstFrameMs)
            {
                _worstFrameMs = ms;
                _worstFrame = _frame;
            }
        }
    }

    private void OpenMenu()
    {
        _host.World.LoadSceneNow(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS);
        _host.Step();
        _menu = _host.World.Roots.First(o => o.Name == QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS).GetComponent<ColouringMenuMyCreationsScene>();
        if (_menu is null || _menu.Tiles.Count != Drawings)
        {
            throw new InvalidOperationException("the menu holds " + (_menu?.Tiles.Count ?? -1) + " tiles");
        }
    }

    private static byte[] Preview(int seed)
    {
        const int w = 200, h = 150;
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(seed * 5), (byte)(i % w), (byte)(i / w), 255);
        }

        return ImageCodec.EncodePng(pixels, w, h);
    }
}
