using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench.ColdStart;

/// <summary>
/// Times a cold start: the app and a bare raylib program that opens the same window are started one after the other,
/// alternately, and each is timed from its spawn until it has presented one frame and quit (both close their window
/// the same way; the app's quitting still takes longer, as it also writes its preferences on the fresh data folder and
/// ends more threads). Needs a display (run it under Xvfb).
///
///     xvfb-run -s "-screen 0 1280x1100x24" dotnet bench/bin/Release/net10.0/Bench.dll coldstart [runs [app]]
///
/// The app is what run.sh starts (artifacts/app, published with precompiled code), else the Release build of
/// src/Desktop, unless another program is named.
/// </summary>
internal static class ColdStartHarness
{
    private const string Window = "540x960";

    /// <summary>Runs the harness; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        if (!Options(args, "coldstart", out int runs, out string app))
        {
            return 2;
        }

        var appTimes = new List<double>();
        var bareTimes = new List<double>();
        var appCpu = new List<double>();
        var bareCpu = new List<double>();
        var appShown = new List<double>();
        var bareShown = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            string data = Directory.CreateTempSubdirectory("qw-coldstart-").FullName;
            try
            {
                // The first pair warms the file cache and is not counted.
                Start bare = TimeBareWindow(false);
                Start started = Time(app, ["--data-dir", data, "--frames", "1", "--window", Window]);

                // A third start, of the bare window reporting its frame, so that the report costs the first two nothing.
                Start reported = TimeBareWindow(true);
                if (i > 0)
                {
                    bareTimes.Add(bare.Wall);
                    appTimes.Add(started.Wall);
                    bareCpu.Add(bare.Cpu);
                    appCpu.Add(started.Cpu);
                    if (reported.Shown is { } bs && started.Shown is { } s)
                    {
                        bareShown.Add(bs);
                        appShown.Add(s);
                    }
                }
            }
            finally
            {
                Directory.Delete(data, true);
            }
        }

        // On a busy machine the wall time mostly measures the wait for a core; the processor time shows the work.
        double a = Median(appTimes), b = Median(bareTimes), ac = Median(appCpu), bc = Median(bareCpu);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| spawn to first frame, median of {runs} | bare window {b:0} ms | app {a:0} ms | ratio {a / b:0.00} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| processor time to first frame, median of {runs} | bare window {bc:0} ms | app {ac:0} ms | ratio {ac / bc:0.00} |"));

        // The figures above run to each program's end; this one stops at the line each writes once its frame is up.
        if (appShown.Count == appTimes.Count)
        {
            double s = Median(appShown), bs = Median(bareShown);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| spawn to the first frame's line, without the quitting, median of {runs} | bare window {bs:0} ms | app {s:0} ms | ratio {s / bs:0.00} |"));
        }
        else
        {
            Console.WriteLine("| spawn to the first frame's line | the app does not write \"" + DesktopHost.FIRST_FRAME_LOG + "\" |");
        }

        return 0;
    }

    /// <summary>
    /// The first start: the app on an empty data folder, from its spawn until the title logs that it offers the play
    /// button (the default pack unpacked and its lists loaded). The app opens the title at once (<c>--scene Title</c>):
    /// the splash only waits for three taps and starts nothing the title needs, so this is the start a child sees less
    /// the taps. The bare window is timed alternately for scale.
    /// </summary>
    public static int FirstStart(string[] args)
    {
        if (!Options(args, "first-start", out int runs, out string app))
        {
            return 2;
        }

        var appTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            string data = Directory.CreateTempSubdirectory("qw-firststart-").FullName;
            try
            {
                double bare = TimeBareWindow(false).Wall;
                double ready = TimeToLine(app, ["--data-dir", data, "--scene", "Title", "--window", Window, "--frames", "100000"], Quillwick.AppScenes.RookhavenColouringTitleScene.READY_LOG, 30_000);
                if (i > 0)
                {
                    bareTimes.Add(bare);
                    appTimes.Add(ready);
                }
            }
            finally
            {
                Directory.Delete(data, true);
            }
        }

        double a = Median(appTimes), b = Median(bareTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| first start to the play button, median of {runs} | bare window {b:0} ms | app {a:0} ms (best {appTimes.Min():0}, worst {appTimes.Max():0}) | ratio {a / b:0.00} |"));
        return 0;
    }

    /// <summary>
    /// The first start against each kind of content server: answering (the repository's content), silent (a loopback socket
    /// that accepts and never answers) and absent (nothing listens), each from spawn until the title offers play on an
    /// empty data folder, the median of <c>runs</c> starts (5 unless told).
    /// </summary>
    public static int FirstStartServers(string[] args)
    {
        if (!Options(args.Length > 0 ? args : ["5"], "first-start-servers", out int runs, out string app))
        {
            return 2;
        }

        string content = Path.Combine(Bench.BenchPaths.RepoRoot(), "tools", "ContentServer", "content");
        foreach (string server in new[] { "answering", "silent", "absent" })
        {
            using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            var held = new List<System.Net.Sockets.Socket>();
            Tools.ContentServer.RunningContentServer? running = null;
            string url;
            switch (server)
            {
                case "answering":
                    running = Tools.ContentServer.ContentServerApp.StartAsync(new Tools.ContentServer.ContentServerOptions { Port = 0, ContentRoot = content }).GetAwaiter().GetResult();
                    url = running.Address.ToString();
                    break;
                case "silent":
                    listener.Start();
                    _ = Task.Run(() =>
                    {
                        try
                        {
                            while (true)
                            {
                                System.Net.Sockets.Socket s = listener.AcceptSocket();
                                lock (held)
                                {
                                    held.Add(s);
                                }
                            }
                        }
                        catch (System.Net.Sockets.SocketException)
                        {
                            // The listener was stopped.
                        }
                    });
                    url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port + "/";
                    break;
                default:
                    // A port taken and let go again: nothing listens there.
                    listener.Start();
                    int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
                    listener.Stop();
                    url = "http://127.0.0.1:" + port + "/";
                    break;
            }

            var times = new List<double>();
            try
            {
                for (int i = 0; i < runs; i++)
                {
                    string data = Directory.CreateTempSubdirectory("qw-firststart-").FullName;
                    try
                    {
                        times.Add(TimeToLine(app, ["--data-dir", data, "--scene", "Title", "--window", Window, "--frames", "100000"], Quillwick.AppScenes.RookhavenColouringTitleScene.READY_LOG, 60_000,
                            new Dictionary<string, string>(StringComparer.Ordinal) { ["QUILLWICK_CONTENT_URL"] = url }));
                    }
                    finally
                    {
                        Directory.Delete(data, true);
                    }
                }
            }
            finally
            {
                listener.Stop();
                lock (held)
                {
                    held.ForEach(s => s.Dispose());
                }

                running?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| first start to the play button, server {server}, median of {runs} | {Median(times):0} ms (best {times.Min():0}, worst {times.Max():0}) |"));
        }

        return 0;
    }

    // The run count and the program to time from the command line; false (with a message) when there is no program.
    private static bool Options(string[] args, string mode, out int runs, out string app)
    {
        runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? Math.Max(1, r) : 10;
        app = (args.Length > 1 ? args[1] : FindApp()) ?? "";
        if (app.Length == 0)
        {
            Console.Error.WriteLine(mode + ": run ./run.sh or build src/Desktop first (no quillwick found)");
            return false;
        }

        return true;
    }

    // The bare window, started through this program's own "bare-window" mode.
    private static Start TimeBareWindow(bool report)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        string selfDll = typeof(ColdStartHarness).Assembly.Location;
        string[] mode = report ? ["bare-window", Window, "report"] : ["bare-window", Window];
        return Time(self, Path.GetFileNameWithoutExtension(self) == "dotnet" ? [selfDll, .. mode] : mode);
    }

    // Wall time from spawn until the program writes a line containing marker; the program is then ended.
    private static double TimeToLine(string exe, string[] args, string marker, int timeoutMs, Dictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach ((string key, string value) in environment ?? [])
        {
            info.Environment[key] = value;
        }

        // Release builds keep quiet unless asked to log.
        info.Environment["QUILLWICK_LOG"] = "1";
        double at = -1;
        using var seen = new ManualResetEventSlim();
        var sw = Stopwatch.StartNew();
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + exe);
        DataReceivedEventHandler watch = (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains(marker, StringComparison.Ordinal) && !seen.IsSet)
            {
                at = sw.Elapsed.TotalMilliseconds;
                seen.Set();
            }
        };
        p.OutputDataReceived += watch;
        p.ErrorDataReceived += watch;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = seen.Wait(timeoutMs);
        p.Kill(true);
        p.WaitForExit();
        return ok ? at : throw new InvalidOperationException(exe + " never logged \"" + marker + "\"");
    }

    /// <summary>
    /// The bare program: the window, one cleared frame, and out; with "report" after the size it writes the first
    /// frame's line once the frame is up.
    /// </summary>
    public static int BareWindow(string[] args)
    {
        string[] size = (args.Length > 0 ? args[0] : Window).Split('x');
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), "bare");
        RL.SetTargetFPS(60);
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.EndDrawing();

        // "loop": the window keeps drawing 60 cleared frames a second until it is closed (the idle benchmark's reference).
        while (args.Length > 1 && args[1] == "loop" && !RL.WindowShouldClose())
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            RL.EndDrawing();
        }

        if (args.Length > 1 && args[1] == "report")
        {
            ReportShown();
        }

        RL.CloseWindow();
        return 0;
    }

    // Straight into the output's file: readying the console would take longer than the frame.
    private static unsafe void ReportShown()
    {
        byte[] line = System.Text.Encoding.ASCII.GetBytes(DesktopHost.FIRST_FRAME_LOG + "\n");
        fixed (byte* bytes = line)
        {
            _ = WriteOut(1, bytes, line.Length);
        }
    }

    [DllImport("libc", EntryPoint = "write")]
    private static extern unsafe nint WriteOut(int fd, byte* buffer, nint count);

    // One timed start: spawn to exit, the processor time used, and spawn to the first frame's line when one came.
    private readonly record struct Start(double Wall, double Cpu, double? Shown);

    // Times a program from spawn to exit; the app writes its first frame's line when logging is asked for.
    private static Start Time(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["QUILLWICK_LOG"] = "1";
        double cpuBefore = ChildrenCpuMs();
        double shown = -1;
        var sw = Stopwatch.StartNew();
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + exe);
        DataReceivedEventHandler watch = (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains(DesktopHost.FIRST_FRAME_LOG, StringComparison.Ordinal))
            {
                double at = sw.Elapsed.TotalMilliseconds;
                Interlocked.CompareExchange(ref shown, at, -1);
            }
        };
        p.OutputDataReceived += watch;
        p.ErrorDataReceived += watch;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        double ms = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(exe + " exited with " + p.ExitCode);
        }

        // Waiting for the exit also waits for the last lines.
        double line = Interlocked.CompareExchange(ref shown, 0, 0);
        return new Start(ms, ChildrenCpuMs() - cpuBefore, line >= 0 ? line : null);
    }

    // User and system time of every child that has ended so far (getrusage of the children).
    private static unsafe double ChildrenCpuMs()
    {
        long* usage = stackalloc long[18];
        if (GetRUsage(-1, usage) != 0)
        {
            return 0;
        }

        return ((usage[0] + usage[2]) * 1000.0) + ((usage[1] + usage[3]) / 1000.0);
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern unsafe int GetRUsage(int who, long* usage);

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[(n / 2) - 1] + values[n / 2]) / 2;
    }

    /// <summary>The repository's Release build of the app, or null.</summary>
    internal static string? FindApp()
    {
        if (BenchPaths.FindRepoRoot() is not { } root)
        {
            return null;
        }

        string published = Path.Combine(root, "artifacts", "app", "quillwick");
        string built = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "quillwick");
        return File.Exists(published) ? published : File.Exists(built) ? built : null;
    }
}
