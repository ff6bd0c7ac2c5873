using System.Globalization;

namespace Engine.Hosting;

/// <summary>The desktop program's command-line options.</summary>
public sealed class HostOptions
{
    private readonly Dictionary<string, string> _extra = new(StringComparer.Ordinal);

    /// <summary>The data folder given by "--data-dir", or null for the default.</summary>
    public string? DataDirectory { get; private set; }

    /// <summary>The sprite resolution set forced by "--resolution" ("1x" or "2x"), or null to choose from the window size.</summary>
    public string? Resolution { get; private set; }

    /// <summary>Where "--screenshot" saves a PNG of the screen after <see cref="Frames"/> frames, or null.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames to draw before taking the screenshot and quitting ("--frames"; a still spell counts the sixtieths of a second it lasts); 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    /// <summary>Milliseconds every frame is held for ("--slow-frames"), so that tests can send input inside one slow frame; 0 holds none.</summary>
    public int SlowFrameMs { get; private set; }

    /// <summary>The window size given by "--window WxH" in pixels, or null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>True when "--help" (or "-h") was given.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Values of the program's own options, by option name (with its leading dashes).</summary>
    public IReadOnlyDictionary<string, string> Extra => _extra;

    /// <summary>The usage text, with lines for the program's own options appended.</summary>
    public static string Usage(string program, IEnumerable<string>? extraLines = null)
    {
        var lines = new List<string>
        {
            "usage: " + program + " [options]",
            "  --data-dir DIR        keep the app's data in DIR",
            "  --resolution 1x|2x    force the sprite resolution set",
            "  --window WxH          open the window at W by H pixels",
            "  --screenshot FILE     after --frames N frames, save the screen as a PNG to FILE and quit",
            "  --frames N            draw N frames, then quit",
            "  --slow-frames MS      hold every frame for MS milliseconds (input tests)",
            "  --help                show this text",
        };
        if (extraLines is not null)
        {
            lines.AddRange(extraLines);
        }

        return string.Join('\n', lines);
    }

    /// <summary>
    /// Parses the arguments ("--name value" or "--name=value"); <paramref name="extraOptions"/> names the program's own options
    /// that take a value. False with an error text for an unknown option, a missing or bad value.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error, IEnumerable<string>? extraOptions = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new HostOptions();
        var extra = new HashSet<string>(extraOptions ?? [], StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? inline = null;
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }

            if (name is "--help" or "-h")
            {
                options.ShowHelp = true;
                continue;
            }

            if (!IsValueOption(name) && !extra.Contains(name))
            {
                error = "unknown option " + args[i];
                return false;
            }

            string? value = inline;
            if (value is null && i + 1 < args.Count)
            {
                value = args[++i];
            }

            if (string.IsNullOrEmpty(value))
            {
                error = "option " + name + " needs a value";
                return false;
            }

            if (!options.Apply(name, value, out error))
            {
                return false;
            }
        }

        if (options.ScreenshotPath is not null && options.Frames <= 0)
        {
            error = "--screenshot needs --frames N";
            return false;
        }

        error = "";
        return true;
    }

    private static bool IsValueOption(string name) => name is "--data-dir" or "--resolution" or "--screenshot" or "--frames" or "--window" or "--slow-frames";

    private bool Apply(string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case "--data-dir":
                DataDirectory = value;
                return true;
            case "--resolution":
                if (value is not ("1x" or "2x"))
                {
                    error = "--resolution takes 1x or 2x, not " + value;
                    return false;
                }

                Resolution = value;
                return true;
            case "--screenshot":
                ScreenshotPath = value;
                return true;
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                {
                    error = "--frames takes a positive whole number, not " + value;
                    return false;
                }

                Frames = frames;
                return true;
            case "--slow-frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int ms) || ms > 10000)
                {
                    error = "--slow-frames takes milliseconds (0 to 10000), not " + value;
                    return false;
                }

                SlowFrameMs = ms;
                return true;
            case "--window":
                if (!TryParseSize(value, out int w, out int h))
                {
                    error = "--window takes WIDTHxHEIGHT (each 64 to 8192), not " + value;
                    return false;
                }

                WindowSize = (w, h);
                return true;
            default:
                _extra[name] = value;
                return true;
        }
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
