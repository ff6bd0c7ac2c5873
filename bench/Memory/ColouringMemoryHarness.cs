using System.Diagnostics;
using System.Globalization;
using Bench.ColdStart;

namespace Bench.Memory;

/// <summary>
/// Resident memory of the app while it colours a 2x page. A throwaway data folder is readied by one run of the title (which
/// unpacks the default pack), then the app is started twice for the same number of frames at the 2x sprite set:
/// at the title, and on the lion page of the default pack (1536 × 2048). The peak resident set of each run is sampled from
/// /proc; the colouring scene's share (page, tools, panels and their textures, which a software GL driver keeps in the
/// process) is the difference, given per page pixel. The page model's own bytes per pixel come from PageLoadBench.
/// Needs a display (run it under Xvfb).
///
///     xvfb-run -s "-screen 0 1280x1100x24" dotnet bench/bin/Release/net10.0/Bench.dll memory [frames [app]]
/// </summary>
internal static class ColouringMemoryHarness
{
    private const string Page = "pack1/pack1_lion.png";

    /// <summary>Runs the harness; returns the exit code.</summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) ? Math.Max(60, f) : 400;
        string? app = args.Length > 1 ? args[1] : ColdStartHarness.FindApp();
        if (app is null)
        {
            Console.Error.WriteLine("memory: build src/Desktop first (no quillwick next to the repository's Desktop project)");
            return 2;
        }

        string data = Directory.CreateTempSubdirectory("qw-memory-").FullName;
        try
        {
            string[] common = ["--data-dir", data, "--resolution", "2x", "--frames", frames.ToString(CultureInfo.InvariantCulture)];
            PeakRss(app, [.. common, "--scene", "Title"]);
            string lines = Path.Combine(data, "assets", Path.ChangeExtension(Page, null) + "_lines.png");
            if (!File.Exists(lines))
            {
                Console.Error.WriteLine("memory: the title did not unpack the default pack into " + data);
                return 1;
            }

            long title = PeakRss(app, [.. common, "--scene", "Title"]);
            long colouring = PeakRss(app, [.. common, "--open-page", Page]);
            (int w, int h) = PngSize(lines);
            double perPixel = (colouring - title) / (double)((long)w * h);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| peak resident set, {frames} frames at 2x | title {title / 1048576.0:0} MiB | colouring a {w} × {h} page {colouring / 1048576.0:0} MiB | the colouring scene's share {perPixel:0.0} B per page pixel |"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // Samples VmRSS every 50 ms while the program runs; the largest value seen, in bytes.
    private static long PeakRss(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + exe);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        string status = "/proc/" + p.Id.ToString(CultureInfo.InvariantCulture) + "/status";
        while (!p.WaitForExit(50))
        {
            try
            {
                string? line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                if (line is not null)
                {
                    peak = Math.Max(peak, 1024 * long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
                }
            }
            catch (IOException)
            {
                // the process ended between the wait and the read
            }
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(exe + " exited with " + p.ExitCode);
        }

        return peak;
    }

    // Width and height from a PNG's header chunk.
    private static (int Width, int Height) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using FileStream s = File.OpenRead(file);
        s.ReadExactly(head);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}
