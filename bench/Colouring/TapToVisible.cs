using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Imaging;
using TestSupport;

namespace Bench.Colouring;

/// <summary>
/// Tap to visible, measured from outside the program: the real window under an X server opens a 1536 × 2048 page with the
/// "2x" set; a small X client sends each click with XTest (press and release at once) and polls the clicked screen pixel with
/// XGetImage until it changes. Prints the median and the worst of the taps that filled a region.
/// Run: <c>dotnet run -c Release --project bench -- tap-to-visible [taps]</c> with DISPLAY set; the app timed is what run.sh
/// publishes (artifacts/app, precompiled), else the Release build of src/Desktop.
/// </summary>
internal static partial class TapToVisible
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    public static int Run(string[] args)
    {
        int wanted = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int n) ? n : 24;
        string root = BenchPaths.FindRepoRoot() ?? Directory.GetCurrentDirectory();
        string exe = Bench.ColdStart.ColdStartHarness.FindApp() ?? Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "quillwick");
        Console.WriteLine("the app: " + Path.GetRelativePath(root, exe));
        string data = Directory.CreateTempSubdirectory("quillwick-tap-").FullName;
        try
        {
            PixelImage page = BenchPages.Real();
            ProcessStartInfo info = PageStart(exe, data, page);
            using Process app = Process.Start(info)!;
            app.OutputDataReceived += (_, _) => { };
            app.ErrorDataReceived += (_, _) => { };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            int code;
            try
            {
                code = Measure(wanted, page);
            }
            finally
            {
                app.Kill(true);
                app.WaitForExit(5000);
            }

            if (Bench.Idle.TuxPaint.Find() is not { } tux)
            {
                Console.WriteLine("Tux Paint is not installed (bench/setup.sh adds it): left out");
                return code;
            }

            using Process peer = Process.Start(Bench.Idle.TuxPaint.Start(tux, Path.Combine(data, "tux")))!;
            peer.OutputDataReceived += (_, _) => { };
            peer.ErrorDataReceived += (_, _) => { };
            peer.BeginOutputReadLine();
            peer.BeginErrorReadLine();
            try
            {
                return Math.Max(code, MeasureTuxPaint(wanted));
            }
            finally
            {
                peer.Kill(true);
                peer.WaitForExit(5000);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>The app opening <paramref name="page"/> on the colouring page of a 768 × 1024 window at "2x", with a data folder of its own and quiet sound.</summary>
    internal static ProcessStartInfo PageStart(string exe, string data, PixelImage page)
    {
        Directory.CreateDirectory(Path.Combine(data, "assets", "pack1"));
        File.WriteAllBytes(Path.Combine(data, "assets", "pack1", "bench_lines.png"), ImageCodec.EncodePng(page.Pixels, page.Width, page.Height));
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{ \"int\": { \"hasDisplayedHelp\": 1 }, \"string\": {} }");
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--data-dir", data, "--window", "768x1024", "--resolution", "2x", "--open-page", "pack1/bench.png", "--frames", "20000" })
        {
            info.ArgumentList.Add(a);
        }

        QuietSound(info, data);
        return info;
    }

    /// <summary>
    /// Gives the program an ALSA configuration without devices, written into <paramref name="folder"/>: the sound library then
    /// plays into its own null output, paced like a sound card. (ALSA's null device takes samples as fast as they come, and
    /// the sound thread feeding it keeps a core busy.)
    /// </summary>
    internal static void QuietSound(ProcessStartInfo info, string folder)
    {
        Directory.CreateDirectory(folder);
        info.Environment["ALSA_CONFIG_PATH"] = Path.Combine(folder, "asound.conf");
        File.WriteAllText(info.Environment["ALSA_CONFIG_PATH"]!, "");
    }

    private static int Measure(int wanted, PixelImage page)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("tap-to-visible: no X display");
            return 1;
        }

        using ScreenReader screen = ScreenReader.Open();
        nint display = screen.Display;
        (int wx, int wy) = WindowOrigin();

        // The page rectangle of the scene: 740 × 756 units centred at (384, 510); the page is fitted into it.
        float scale = MathF.Min(740f / (page.Width * 0.5f), 756f / (page.Height * 0.5f)) * 0.5f;
        var clock = Stopwatch.StartNew();
        while (!IsWhite(Read(screen, wx + 384, wy + 1023 - 510)) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(50);
        }

        Thread.Sleep(1500);
        var times = new List<double>();
        var rnd = new Random(5);
        for (int attempt = 0; attempt < 4000 && times.Count < wanted; attempt++)
        {
            // A page pixel well inside a region: not a line pixel, nor next to one, still white on screen.
            int px = rnd.Next(40, page.Width - 40), py = rnd.Next(40, page.Height - 40);
            if (!Clear(page, px, py))
            {
                continue;
            }

            int sx = wx + (int)MathF.Round(384f + ((px - (page.Width / 2f)) * scale));
            int sy = wy + 1023 - (int)MathF.Round(510f + ((py - (page.Height / 2f)) * scale));
            if (!IsWhite(Read(screen, sx, sy)))
            {
                continue;
            }

            double ms = ClickAndTime(screen, sx, sy, c => IsWhite(c));
            if (ms < 1000)
            {
                times.Add(ms);
            }

            Thread.Sleep(150);
        }

        return Report("the app", times);
    }

    // Tux Paint's fill tool, clicked on its canvas with the colour switched between two palette buttons before each tap, so
    // that every tap fills the whole blank canvas anew; timed from the click to the clicked pixel's change on screen.
    private static int MeasureTuxPaint(int wanted)
    {
        using ScreenReader screen = ScreenReader.Open();
        nint display = screen.Display;
        (int wx, int wy) = WindowOrigin("--class", "tuxpaint");
        Thread.Sleep(3000);
        if (Environment.GetEnvironmentVariable("QW_BENCH_SHOTS") is { } shots)
        {
            SaveShot(screen, wx, wy, 800, 600, Path.Combine(shots, "tuxpaint.png"));
        }

        Click(display, wx + TuxFillTool.X, wy + TuxFillTool.Y);
        Thread.Sleep(300);
        var times = new List<double>();
        var rnd = new Random(5);
        for (int i = 0; i < wanted * 2 && times.Count < wanted; i++)
        {
            (int px, int py) = TuxColours[i % 2];
            Click(display, wx + px, wy + py);
            Thread.Sleep(150);
            int sx = wx + rnd.Next(TuxCanvas.X, TuxCanvas.XMax), sy = wy + rnd.Next(TuxCanvas.Y, TuxCanvas.YMax);
            uint before = Read(screen, sx, sy);
            double ms = ClickAndTime(screen, sx, sy, c => c == before);
            if (ms < 1000)
            {
                times.Add(ms);
            }

            Thread.Sleep(150);
        }

        return Report("Tux Paint", times);
    }

    // Where Tux Paint 0.9.28 shows its fill tool, two palette colours and its canvas, in an 800 × 600 window.
    private static readonly (int X, int Y) TuxFillTool = (24, 208);
    private static readonly (int X, int Y)[] TuxColours = [(253, 496), (463, 496)];
    private static readonly Engine.Mathematics.RectInt TuxCanvas = new(150, 200, 500, 220);

    private static void Click(nint display, int x, int y)
    {
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XTestFakeButtonEvent(display, 1, 1, 0);
        _ = XTestFakeButtonEvent(display, 1, 0, 0);
        _ = XFlush(display);
    }

    private static void SaveShot(ScreenReader screen, int x, int y, int width, int height, string path)
    {
        PixelImage shot = screen.Picture(x, y, width, height);
        File.WriteAllBytes(path, ImageCodec.EncodePng(shot.Pixels, width, height));
    }

    // Moves to the point, clicks there with no hold, and times from the click until the pixel is no longer as it was (at most a second).
    private static double ClickAndTime(ScreenReader screen, int sx, int sy, Func<uint, bool> unchanged)
    {
        nint display = screen.Display;
        _ = XTestFakeMotionEvent(display, -1, sx, sy, 0);
        _ = XFlush(display);
        Thread.Sleep(60);
        long t0 = Stopwatch.GetTimestamp();
        _ = XTestFakeButtonEvent(display, 1, 1, 0);
        _ = XTestFakeButtonEvent(display, 1, 0, 0);
        _ = XFlush(display);
        while (unchanged(Read(screen, sx, sy)) && Stopwatch.GetElapsedTime(t0) < TimeSpan.FromSeconds(1))
        {
        }

        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static int Report(string what, List<double> times)
    {
        if (times.Count == 0)
        {
            Console.Error.WriteLine("tap-to-visible: no tap filled anything in " + what);
            return 1;
        }

        times.Sort();
        double median = times[times.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: tap to visible over {times.Count} taps: median {median:F1} ms, worst {times[^1]:F1} ms, best {times[0]:F1} ms"));
        return 0;
    }

    private static bool Clear(PixelImage page, int x, int y)
    {
        for (int dy = -6; dy <= 6; dy++)
        {
            for (int dx = -6; dx <= 6; dx++)
            {
                if (page.Pixels[x + dx + ((y + dy) * page.Width)].A >= 128)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool IsWhite(uint c) => ((c >> 16) & 0xFF) > 245 && ((c >> 8) & 0xFF) > 245 && (c & 0xFF) > 245;

    private static uint Read(ScreenReader screen, int x, int y) => screen.Colours(x, y, 1, 1)[0];

    private static (int X, int Y) WindowOrigin(string by = "--name", string name = "^Quillwick$")
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            string id = Xdotool("search", "--onlyvisible", by, name).Split('\n')[0].Trim();
            if (id.Length > 0)
            {
                string geo = Xdotool("getwindowgeometry", "--shell", id);
                int x = int.Parse(geo.Split('\n').First(l => l.StartsWith("X=", StringComparison.Ordinal))[2..], CultureInfo.InvariantCulture);
                int y = int.Parse(geo.Split('\n').First(l => l.StartsWith("Y=", StringComparison.Ordinal))[2..], CultureInfo.InvariantCulture);
                return (x, y);
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("no window named " + name);
    }

    private static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return text;
    }

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
