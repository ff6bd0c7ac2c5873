using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Quillwick.Colouring;
using Quillwick.Colouring.Menus;

namespace Bench.Colouring;

/// <summary>
/// One frame of the colouring scene while a tool is dragged across a 1536 × 2048 page at the "2x" set: the whole
/// frame's main-thread work (input, the stroke's stamping and the colour layer's upload into the null device).
/// </summary>
[MemoryDiagnoser]
public class PaintFrameBench
{
    private string _data = "";
    private HeadlessHost? _host;
    private int _step;
    private Vector2 _centre;

    /// <summary>The pen chooser's button: 1 pencil, 2 brush, 3 spray, 4 glitter, 5 pattern, 6 eraser.</summary>
    [Params(1, 2, 3, 4, 5, 6)]
    public int Pen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = ColouringSceneBed.PrepareData("quillwick-paint-");
        _host = new HeadlessHost();
        ColouringScene scene = ColouringSceneBed.OpenPage(_host) ?? throw new InvalidOperationException("the page did not load");
        _host.Step(3);
        PenMenu pens = scene.Owner.Find("PenMenu")!.GetComponent<PenMenu>()!;
        scene.Controller!.SetSelectedTool(pens.PenButtons[Pen - 1].GetComponent<PenButtonTool>()!.Tool);

        // A press held past the tap time starts the stroke; each measured frame then moves the pointer on.
        _centre = ColouringSceneTemplates.PageBounds.Center;
        _host.Input.Press(_host.ToScreen(_centre));
        _host.StepSeconds(0.3f);
        _host.Input.MoveTo(_host.ToScreen(_centre + new Vector2(20f, 0f)));
        _host.Step();
        if (!scene.Controller.IsDrawing)
        {
            throw new InvalidOperationException("no stroke under way at the page's centre");
        }

        _scene = scene;
    }

    private ColouringScene? _scene;

    /// <summary>The page's colour layer changed during the run: the frames did paint.</summary>
    public bool Painted => _scene?.Page?.IsModified ?? false;

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// painted: " + Painted);
        _host?.Input.Release();
        _host?.Step(2);
        Directory.Delete(_data, true);
    }

    [Benchmark]
    public void DragFrame()
    {
        _step++;
        float a = _step * 0.05f;
        _host!.Input.MoveTo(_host.ToScreen(_centre + new Vector2(MathF.Cos(a) * 200f, MathF.Sin(a * 0.7f) * 250f)));
        _host.Step();
    }
}
