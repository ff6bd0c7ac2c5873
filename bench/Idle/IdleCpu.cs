using System.Diagnostics;
using System.Globalization;
using Bench.ColdStart;
using Bench.Colouring;

namespace Bench.Idle;

/// <summary>
/// Processor time while nothing moves, measured from outside: a bare raylib window drawing 60 cleared frames a second, the
/// app on the title, the app on a colouring page (the 1536 × 2048 page at "2x") and, when installed, Tux Paint on its
/// blank canvas, one after another in the same run. Each settles first, then its user and system time over the next
/// seconds is read from /proc. Prints each as a percentage of one core and as a ratio to the bare window.
/// Run: <c>xvfb-run -s "-screen 0 1280x1100x24" dotnet bench/bin/Release/net10.0/Bench.dll idle-cpu [seconds]</c>.
/// </summary>
internal static class IdleCpu
{
    private const string Window = "768x1024";

    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int s) ? s : 5;
        if (ColdStartHarness.FindApp() is not { } app)
        {
            Console.Error.WriteLine("idle-cpu: build src/Desktop in Release first");
            return 1;
        }

        string data = Directory.CreateTempSubdirectory("quillwick-idle-").FullName;
        try
        {
            string self = Environment.ProcessPath ?? "dotnet";
            string[] bareArgs = Path.GetFileNameWithoutExtension(self) == "dotnet"
                ? [typeof(IdleCpu).Assembly.Location, "bare-window", Window, "loop"]
                : ["bare-window", Window, "loop"];
            double bare = Measure(Start(self, bareArgs, data), 3, seconds);
            Report("bare raylib window, 60 frames a second", bare, bare);

            ProcessStartInfo title = Start(app, ["--data-dir", Path.Combine(data, "title"), "--window", Window, "--scene", "Title"], data);
            Report("app, title", Measure(title, 10, seconds), bare);

            // The page's own start-up work (labelling, the first save of its state) is left to end first.
            ProcessStartInfo page = TapToVisible.PageStart(app, Path.Combine(data, "page"), BenchPages.Real());
            Report("app, colouring page", Measure(page, 25, seconds), bare);

            if (TuxPaint.Find() is { } tux)
            {
                Report("Tux Paint, blank canvas", Measure(TuxPaint.Start(tux, Path.Combine(data, "tux")), 6, seconds), bare);
            }
            else
            {
                Console.WriteLine("Tux Paint is not installed (bench/setup.sh adds it): left out");
            }

            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static ProcessStartInfo Start(string exe, string[] args, string folder)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        TapToVisible.QuietSound(info, folder);
        return info;
    }

    private static void Report(string what, double percent, double bare) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {percent:F1} % of one core, {percent / bare:F3}× the bare window"));

    // Starts the program, lets it settle, then returns its processor time over the given seconds as a percentage of one core.
    private static double Measure(ProcessStartInfo info, int settle, int seconds)
    {
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            double before = CpuSeconds(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double used = CpuSeconds(p.Id) - before;
            return 100 * used / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            p.Kill(true);
            p.WaitForExit(5000);
        }
    }

    // User plus system time of the whole process (every thread), from /proc/PID/stat.
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }
}
