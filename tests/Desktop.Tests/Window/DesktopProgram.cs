using System.Diagnostics;
using Xunit;

namespace Desktop.Tests.Window;

/// <summary>A fact that is skipped when there is no X display to open windows on (or, when it drives the pointer, no xdotool).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProgram.HasDisplay)
        {
            Skip = "no DISPLAY: window tests run under xvfb-run";
        }
    }

    /// <summary>Set when the test sends pointer or key events through xdotool.</summary>
    public bool NeedsXdotool
    {
        get => field;
        set
        {
            field = value;
            if (value && Skip is null && !File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
            {
                Skip = "xdotool is not installed";
            }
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

/// <summary>Starts the built desktop program with a throwaway data folder, its own home and XDG folders, and quiet audio.</summary>
internal sealed class DesktopProgram : IDisposable
{
    private readonly Process _process;
    private readonly string _home;
    private readonly System.Text.StringBuilder _output = new();

    private DesktopProgram(Process process, string home)
    {
        _process = process;
        _home = home;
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

        // The web view's cache and site data, and an album save, land in this run's own home, never the real one.
        string home = Directory.CreateTempSubdirectory("quillwick-home-").FullName;
        info.Environment["HOME"] = home;
        foreach ((string variable, string folder) in new[] { ("XDG_CONFIG_HOME", ".config"), ("XDG_DATA_HOME", ".local/share"), ("XDG_CACHE_HOME", ".cache"), ("XDG_STATE_HOME", ".local/state") })
        {
            info.Environment[variable] = Directory.CreateDirectory(Path.Combine(home, folder)).FullName;
        }

        info.Environment.Remove("XDG_PICTURES_DIR");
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

        return new DesktopProgram(Process.Start(info)!, home);
    }

    /// <summary>Runs xdotool with the arguments (failing the test when it fails or hangs); its standard output.</summary>
    public static string Xdotool(params string[] args) => WindowDriver.Xdotool(args);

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
        try
        {
            Directory.Delete(_home, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a helper process of the web view may still be writing its cache; the folder is under the temporary folder
        }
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
