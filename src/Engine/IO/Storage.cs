using Engine.Diagnostics;

namespace Engine.IO;

/// <summary>
/// The two file roots of the app: the persistent data folder (read-write) and the app package folder "assets" beside the
/// executable (read-only). The desktop program configures them at start; tests point them at fresh temporary folders.
/// </summary>
public static class Storage
{
    private static string? _dataFolder;
    private static string? _packageFolder;

    /// <summary>The persistent data folder (full path, created when first read). Unset, it falls back to a scratch folder in the temporary folder, with a warning.</summary>
    public static string DataFolder
    {
        get
        {
            if (_dataFolder is null)
            {
                // Never the user's real folder by accident: an unconfigured run (a test that forgot) writes to a scratch folder.
                _dataFolder = Path.Combine(Path.GetTempPath(), "engine-data-" + Environment.ProcessId);
                Log.Warn("data folder not configured; using " + _dataFolder);
            }

            Directory.CreateDirectory(_dataFolder);
            return _dataFolder;
        }
    }

    /// <summary>The read-only app package folder (full path); unset, the "assets" folder beside the executable.</summary>
    public static string PackageFolder => _packageFolder ??= Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Points the data folder and, when given, the package folder at the paths (made full; the data folder is created).</summary>
    public static void Configure(string dataFolder, string? packageFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _dataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(_dataFolder);
        if (packageFolder is not null)
        {
            _packageFolder = Path.GetFullPath(packageFolder);
        }
    }

    /// <summary>
    /// Picks the data folder for an app: the command line's "--data-dir" value when given (see <see cref="Hosting.HostOptions"/>),
    /// else the environment variable APPNAME_DATA_DIR (upper case), else $XDG_DATA_HOME/appname, else ~/.local/share/appname.
    /// </summary>
    public static string ResolveDataFolder(string appName, string? dataDirOption, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDirOption))
        {
            return Path.GetFullPath(dataDirOption);
        }

        string? fromEnv = environment(appName.ToUpperInvariant() + "_DATA_DIR");
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, appName);
        }

        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", appName);
    }

    /// <summary>The data folder joined with a relative path the app itself built ("/" separators); not checked.</summary>
    public static string DataPath(string relative) => JoinStored(DataFolder, relative);

    /// <summary>The package folder joined with a relative path the app itself built ("/" separators); not checked.</summary>
    public static string PackagePath(string relative) => JoinStored(PackageFolder, relative);

    /// <summary>The data folder joined with an outside name after the checks of <see cref="SafePath"/>; null (with a log line) when it fails them.</summary>
    public static string? CheckedDataPath(string outsideName) => Checked(DataFolder, outsideName);

    /// <summary>The package folder joined with an outside name after the checks of <see cref="SafePath"/>; null (with a log line) when it fails them.</summary>
    public static string? CheckedPackagePath(string outsideName) => Checked(PackageFolder, outsideName);

    /// <summary>The bytes of a file packed inside the app package, or null (with a log line) when it is missing or unreadable.</summary>
    public static byte[]? ReadPackageBytes(string relative)
    {
        string? path = CheckedPackagePath(relative);
        if (path is null)
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("package file unreadable: " + relative + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>The UTF-8 text of a file packed inside the app package (a leading byte-order mark is dropped), or null when it is missing or unreadable.</summary>
    public static string? ReadPackageText(string relative)
    {
        byte[]? bytes = ReadPackageBytes(relative);
        if (bytes is null)
        {
            return null;
        }

        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Resolves a resource path such as "Audio/SFX/UI/SndButton1" to package folder + "/resources/" + path + extension, trying the
    /// extensions in order (each with its leading dot); null when none exists or the path fails the outside-name checks.
    /// </summary>
    public static string? ResolveResource(string resourcePath, params string[] extensions)
    {
        ArgumentNullException.ThrowIfNull(extensions);
        string root = Path.Combine(PackageFolder, "resources");
        if (!SafePath.TryCombine(root, resourcePath, out string basePath, out string error))
        {
            Log.Warn("resource path refused: " + error);
            return null;
        }

        foreach (string ext in extensions)
        {
            string candidate = basePath + ext;
            if (File.Exists(candidate) && SafePath.IsUnder(root, Path.GetFullPath(candidate)))
            {
                return FileTree.ToStoredForm(candidate);
            }
        }

        return null;
    }

    private static string? Checked(string root, string name)
    {
        if (SafePath.TryCombine(root, name, out string path, out string error))
        {
            return FileTree.ToStoredForm(path);
        }

        Log.Warn("path refused: " + error);
        return null;
    }

    private static string JoinStored(string root, string relative) =>
        FileTree.ToStoredForm(root).TrimEnd('/') + "/" + relative.Replace('\\', '/').TrimStart('/');
}
