using System.Diagnostics;
using Xunit;

namespace Desktop.Tests.Window;

/// <summary>A fact that is skipped when there is no X display to open windows on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProgram.HasDisplay)
        {
            Skip = "no DISPLAY: window tests run under xvfb-run";
        }
    }
}

/// <summary>A theory that is skipped when there is no X display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopProgram.HasDisplay)
        {
            Skip = "no DISPLAY: window tests run under xvfb-run";
        }
    }
}

/// <summary>Starts the built desktop program with a throwaway data folder and quiet audio.</summary>
internal sealed class DesktopProgram : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _output = new();

    private DesktopProgram(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>What the program wrote to its standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// The program built beside this test: src/Desktop's output of the same configuration, else the copy in this test's
    /// own output folder.
    /// </summary>
    public static string FindExecutable()
    {
        string here = AppContext.BaseDirectory.TrimEnd('/');
        string config = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        for (DirectoryInfo? d = new(here); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quillwick.slnx")))
            {
                string exe = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "quillwick");
                if (File.Exists(exe))
                {
                    return exe;
                }
            }
        }

        string local = Path.Combine(here, "quillwick");
        Assert.True(File.Exists(local), "the quillwick executable was not found; build src/Desktop first");
        return local;
    }

    public static DesktopProgram Start(string dataDir, params string[] args) => Start(dataDir, new Dictionary<string, string>(), args);

    /// <summary>Starts the program with extra environment variables.</summary>
    public static DesktopProgram Start(string dataDir, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        string exe = FindExecutable();
        Directory.CreateDirectory(dataDir);
        var info = new ProcessStartInfo(exe)
        {
            WorkingDirectory = Path.GetDirectoryName(exe)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach ((string name, string value) in environment)
        {
            info.Environment[name] = value;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
        {
            string alsa = Path.Combine(dataDir, "asound.conf");
            File.WriteAllText(alsa, "pcm.!default { type null }\n");
            info.Environment["ALSA_CONFIG_PATH"] = alsa;
        }

        return new DesktopProgram(Process.Start(info)!);
    }

    /// <summary>Runs xdotool with the arguments (failing the test when it fails or hangs); its standard output.</summary>
    public static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20000), "xdotool hung");
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + p.StandardError.ReadToEnd());
        return text;
    }

    /// <summary>Waits for the program to end by itself; false when it is still running after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }
}
