using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Threading;
using Quillwick.UI;

namespace Bench.UI;

/// <summary>
/// Frame time of a colouring-menu list of 200 picture tiles while a finger keeps flicking it up and down, so thumbnails
/// keep loading (file read and decode off the main thread, texture upload on it) and unloading as tiles cross the band.
/// One operation is one frame; the budget at 60 frames a second is 16.7 ms.
/// </summary>
[MemoryDiagnoser]
public class MenuScrollBenchmarks
{
    private const int Tiles = 200;
    private const int FramesPerInvoke = 60;
    private HeadlessHost _host = null!;
    private QW_ScrollableMenu _menu = null!;
    private string _folder = "";
    private long _frame;
    private float _direction = 1f;
    private double _worstFrameMs;
    private long _worstFrame;
    private int _overBudget;
    private readonly System.Diagnostics.Stopwatch _watch = new();

    /// <summary>Writes 200 distinct 200 × 150 thumbnails and builds the menu with one tile per picture.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "qw-bench-menu-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _host = new HeadlessHost();
        QW_UISprites.Source = null;
        SceneObject root = _host.World.Build(() => UITemplates.BuildScrollableMenu(_host.World, ScrollableMenuLayout.Tiles));
        _menu = root.Find("Menu")!.GetComponent<QW_ScrollableMenu>()!;
        for (int i = 0; i < Tiles; i++)
        {
            string path = Path.Combine(_folder, "thumb" + i + ".png");
            File.WriteAllBytes(path, Thumbnail(i));
            SceneObject tile = _host.World.Build(() => UITemplates.BuildTile(_host.World, ScrollableMenuLayout.Tiles.Cell));
            QW_ScrollableMenuImageItem item = tile.GetComponent<QW_ScrollableMenuImageItem>()!;
            item.id = "tile" + i;
            item.imgPath = path;
            _menu.AddItem(item, -1);
        }

        _host.Step(3);
        _menu.LoadThumbs(3);
    }

    /// <summary>Deletes the pictures.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        // The mean hides spikes; the worst frame and the upload count show that pictures really streamed in.
        int uploads = GraphicsDevice.Current is HeadlessGraphicsDevice d ? d.UploadCount : -1;
        Console.WriteLine("// worst frame: " + _worstFrameMs.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " ms (frame " + _worstFrame + ") over " + _frame + " frames, " + _overBudget + " over 16.7 ms, " + uploads + " texture uploads");
        MainThread.Pump();
        Directory.Delete(_folder, true);
    }

    /// <summary>One frame of flicking: press, a 30-frame drag of 600 units, release and coast, turning at the list's ends.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void ScrollingFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++)
        {
            int phase = (int)(_frame++ % 90);
            var at = new Vector2(384, 500 + (_direction * 20 * Math.Min(phase, 30)));
            if (phase == 0)
            {
                float v = _menu.ScrollRect!.VerticalNormalizedPosition;
                _direction = v <= 0.02f ? -1f : v >= 0.98f ? 1f : _direction;
                _host.Input.Press(_host.ToScreen(new Vector2(384, 500)));
            }
            else if (phase <= 30)
            {
                _host.Input.MoveTo(_host.ToScreen(at));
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

    private static byte[] Thumbnail(int seed)
    {
        const int w = 200, h = 150;
        var pixels = new Color32[w * h];
        var rng = new Random(seed);
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)rng.Next(256), (byte)(i % w), (byte)(seed * 7), 255);
        }

        return ImageCodec.EncodePng(pixels, w, h);
    }
}
