using System.Globalization;

namespace Tools.ContentServer;

/// <summary>Where the server listens, where its files lie and how it answers; filled from the command line or by tests.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The production shop-asset folder's name on the server; the development folder is this name + "_dev".</summary>
    public const string DefaultAppFolder = "glenmarrowcolouringapp1";

    /// <summary>The statistics endpoint's path on the maker's server.</summary>
    public const string DefaultAnalyticsPath = "/clients/kelvar/analytics/qwstats_stathandler.php";

    /// <summary>The port used when none is given.</summary>
    public const int DefaultPort = 5080;

    /// <summary>Port on 127.0.0.1; 0 lets the system pick a free one.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>The content folder: the shop-asset folders and "packs/" with the pack archives.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>Folder holding "default_pack_1x.zip" and "default_pack_2x.zip", served for <see cref="DefaultPackId"/>; empty for none.</summary>
    public string DefaultPackFolder { get; set; } = "";

    /// <summary>The app's offline pages ("assets/WebViews"), which answer for the page files the content folder lacks; empty for none.</summary>
    public string OfflinePagesFolder { get; set; } = "";

    /// <summary>Id of the pack that ships with the app, whose archives lie in <see cref="DefaultPackFolder"/>.</summary>
    public string DefaultPackId { get; set; } = "pack1";

    /// <summary>Name of the production shop-asset folder (<see cref="DefaultAppFolder"/> unless told otherwise).</summary>
    public string AppFolder { get; set; } = DefaultAppFolder;

    /// <summary>Path of the statistics endpoint that records analytics posts.</summary>
    public string AnalyticsPath { get; set; } = DefaultAnalyticsPath;

    /// <summary>File to which every analytics post is appended as one line; empty keeps them in memory only.</summary>
    public string AnalyticsLogFile { get; set; } = "";

    /// <summary>Whether each request is written to the console as one line.</summary>
    public bool LogRequests { get; set; }

    /// <summary>The switches that slow down or break answers for tests; changeable while the server runs.</summary>
    public TestSwitches Switches { get; } = new();

    /// <summary>The command-line usage text.</summary>
    public const string Usage =
        "usage: ContentServer [--port N] [--content DIR] [--default-packs DIR] [--offline-pages DIR] [--folder NAME]\n" +
        "                     [--analytics-log FILE] [--analytics-reply TEXT] [--delay-ms N]\n" +
        "                     [--fail-downloads STATUS] [--truncate-downloads BYTES] [--abort-downloads BYTES]\n" +
        "                     [--trickle-downloads BYTES_PER_SECOND] [--quiet]";

    /// <summary>Reads the command line into new options; returns null and sets <paramref name="error"/> for a bad or unknown option.</summary>
    public static ContentServerOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new ContentServerOptions { LogRequests = true };
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name == "--quiet")
            {
                o.LogRequests = false;
                continue;
            }

            if (i + 1 >= args.Count)
            {
                error = name.StartsWith("--", StringComparison.Ordinal) ? "missing value for " + name : "unknown argument " + name;
                return null;
            }

            string value = args[++i];
            bool ok = name switch
            {
                "--port" => TryInt(value, 0, 65535, v => o.Port = v),
                "--content" => Set(value, v => o.ContentRoot = v),
                "--default-packs" => Set(value, v => o.DefaultPackFolder = v),
                "--offline-pages" => Set(value, v => o.OfflinePagesFolder = v),
                "--folder" => Set(value, v => o.AppFolder = v),
                "--analytics-log" => Set(value, v => o.AnalyticsLogFile = v),
                "--analytics-reply" => Set(value, v => o.Switches.AnalyticsInitReply = v) || value.Length == 0,
                "--delay-ms" => TryInt(value, 0, 600_000, v => o.Switches.DelayMs = v),
                "--fail-downloads" => TryInt(value, 400, 599, v => o.Switches.FailDownloadStatus = v),
                "--truncate-downloads" => TryInt(value, 0, int.MaxValue, v => o.Switches.TruncateDownloadBytes = v),
                "--abort-downloads" => TryInt(value, 0, int.MaxValue, v => o.Switches.AbortDownloadAfterBytes = v),
                "--trickle-downloads" => TryInt(value, 0, int.MaxValue, v => o.Switches.TrickleDownloadBytesPerSecond = v),
                _ => false,
            };
            if (!ok)
            {
                error = "bad option " + name + " " + value;
                return null;
            }
        }

        return o;
    }

    private static bool Set(string value, Action<string> set)
    {
        set(value);
        return value.Length > 0;
    }

    private static bool TryInt(string value, int min, int max, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            return false;
        }

        set(v);
        return true;
    }
}
