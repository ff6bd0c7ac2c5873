/*
 * Runs the content server as a console program, from the command line to shutdown. Main parses the
 * arguments into options, fills folders that were not given by searching upwards with FindUpwards,
 * and only then starts the server with those options. Help and a normal shutdown return 0; bad
 * arguments or a missing content folder return 2 before anything listens.
 */
namespace Tools.ContentServer;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        // Checked before parsing, so help wins wherever it stands, even next to options that Parse
        // would reject.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(ContentServerOptions.Usage);
            return 0;
        }

        ContentServerOptions? options = ContentServerOptions.Parse(args, out string error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ContentServerOptions.Usage);
            return 2;
        }

        // Parse rejects an empty value, so empty here means the option was not given. A failed
        // search leaves "", which the existence check below turns into exit code 2.
        if (options.ContentRoot.Length == 0)
        {
            options.ContentRoot = FindUpwards(Path.Combine("tools", "ContentServer", "content")) ?? "";
        }

        // Unlike the content folder, this one may stay empty: startup goes on and prints "(none)".
        if (options.DefaultPackFolder.Length == 0)
        {
            options.DefaultPackFolder = FindUpwards(Path.Combine("assets", "Packs", "default_pack")) ?? "";
        }

        if (options.OfflinePagesFolder.Length == 0)
        {
            options.OfflinePagesFolder = FindUpwards(Path.Combine("assets", "WebViews")) ?? "";
        }

        if (!Directory.Exists(options.ContentRoot))
        {
            Console.Error.WriteLine("content folder not found: \"" + options.ContentRoot + "\" (give one with --content DIR)");
            return 2;
        }

        await using RunningContentServer server = await ContentServerApp.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine("content server listening on " + server.Address);
        Console.WriteLine("  content:        " + Path.GetFullPath(options.ContentRoot));
        Console.WriteLine("  default pack:   " + (options.DefaultPackFolder.Length > 0 ? Path.GetFullPath(options.DefaultPackFolder) : "(none)"));
        Console.WriteLine("  web pages:      " + new Uri(server.Address, "pages/"));
        Console.WriteLine("  shop assets:    " + server.ShopAssetsAddress + "  (development: " + server.DevShopAssetsAddress + ")");
        Console.WriteLine("  statistics:     " + server.AnalyticsAddress + "  (recorded at " + new Uri(server.Address, "analytics/log") + ")");
        await server.App.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>The first existing folder at the relative path under the working folder, the program's folder or one of their parents.</summary>
    private static string? FindUpwards(string relative)
    {
        // The working folder's whole chain is tried before the program's folder. From /a/b the
        // candidates lie under /a/b, /a, then /; the nearest match wins.
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, relative);
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
