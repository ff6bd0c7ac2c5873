using Desktop.Tests.Tour;
using Engine.Mathematics;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>Clicks whose press and release both fall inside one frame held slow on purpose, on the roads that poll the pointer and on buttons.</summary>
[Collection("Window")]
public sealed class QuickClickWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 768, Height = 1024, Seed = 7;
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-quick-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void Quick_clicks_inside_slow_frames_open_a_pack_from_the_packs_menu_and_pass_the_gates_digits()
    {
        string shots = Environment.GetEnvironmentVariable("QUILLWICK_QUICK_DIR") is { Length: > 0 } dir ? dir : Path.Combine(_folder, "shots");
        using OutsideApp app = OutsideApp.Start(Path.Combine(_folder, "data"), null, shots, output, OutsideApp.SeededGate(Seed), Width + "x" + Height, "--slow-frames", "100");
        app.ToTitle();

        // The title's play button; offline, the packs menu opens under a notice, whose OK button clears it; then the first
        // pack's tile in the packs menu's scrolling list.
        app.Tap(384, 300, "ColouringMenuPacks", quick: true);
        app.Expect("the offline notice", s => Screen.Near(s.At(150, 500), new Color32(255, 246, 228, 255), 30));
        app.ClickAndWatch(384, 424, quick: true);
        app.Expect("the first pack card", s => !White(s.At(236, 753)) && !Screen.Near(s.At(150, 500), new Color32(255, 246, 228, 255), 30));
        app.Settled().Save("quick-packs-menu");
        app.Tap(236, 753, "ColouringMenuDrawings", quick: true);
        app.Capture().Save("quick-pack-pages");

        // Back on the title, the grown-ups' button and the gate's keypad, every key a quick click.
        app.Escape("> ColouringMenuPacks<");
        app.Escape("> Title<");
        app.Settled();
        app.QuickClick(702, Height - 66);
        app.Expect("the adult gate", s => Screen.Near(s.At(150, 700), new Color32(255, 244, 225, 255), 30));
        app.AnswerGate(Seed, quick: true);

        app.Settled().Save("quick-gate-answered");
        int before = app.Output.Length;
        app.QuickClick(384 + 130, 162);
        app.ExpectLog("> ParentsArea<", "the grown-ups' area after the right answer, typed with quick clicks", before);
        Assert.False(app.HasExited);
    }

    private static bool White(Color32 c) => c.R > 235 && c.G > 235 && c.B > 235;
}
