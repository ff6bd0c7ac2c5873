using System.Globalization;
using Engine.Diagnostics;
using Engine.IO;

namespace Engine.Device;

/// <summary>Settings of the desktop device, for what the desktop cannot tell and for the folders tests move.</summary>
public sealed record DesktopDeviceSettings
{
    /// <summary>The app's display name; pictures go to a subfolder of this name in the user's Pictures folder.</summary>
    public required string AppTitle { get; init; }

    /// <summary>Where saved and shared pictures go; null for the Pictures folder's app subfolder.</summary>
    public string? PicturesFolder { get; init; }

    /// <summary>The OS API level to report.</summary>
    public int ApiLevel { get; init; } = DesktopDevice.DefaultApiLevel;

    /// <summary>The graphics memory to report, in megabytes, while the driver has told none.</summary>
    public int GraphicsMemoryMB { get; init; } = DesktopDevice.DefaultGraphicsMemoryMB;

    /// <summary>The program that opens links and folders.</summary>
    public string OpenProgram { get; init; } = "xdg-open";

    /// <summary>Starts outside programs; tests pass a recording one.</summary>
    public IProcessLauncher Launcher { get; init; } = new ProcessLauncher();

    /// <summary>Reads environment variables; tests pass their own.</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;
}

/// <summary>
/// Device services on a Linux desktop: links open through xdg-open as one argument, permissions are granted at once, the API
/// level reads 33, pictures are saved in the user's Pictures folder (sharing saves there and opens the folder); all logged.
/// </summary>
public sealed class DesktopDevice : IDeviceServices
{
    /// <summary>The API level reported unless a setting says otherwise (above 30, so no storage permission is needed).</summary>
    public const int DefaultApiLevel = 33;

    /// <summary>The graphics memory reported unless a setting says otherwise, in megabytes.</summary>
    public const int DefaultGraphicsMemoryMB = 1024;

    private readonly DesktopDeviceSettings _settings;

    /// <summary>Creates the services with the settings.</summary>
    public DesktopDevice(DesktopDeviceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        DeviceModel = ReadModel();
        SystemLanguage = LanguageFromEnvironment(settings.Environment);
        PicturesFolder = settings.PicturesFolder ?? Path.Combine(UserPicturesFolder(settings.Environment), settings.AppTitle);
    }

    /// <inheritdoc/>
    public string DeviceModel { get; }

    /// <inheritdoc/>
    public string SystemLanguage { get; }

    /// <inheritdoc/>
    public int ApiLevel => _settings.ApiLevel;

    /// <inheritdoc/>
    public int ProcessorCount => System.Environment.ProcessorCount;

    /// <inheritdoc/>
    public int GraphicsMemoryMB => Graphics is { MemoryMB: > 0 } g ? g.MemoryMB : _settings.GraphicsMemoryMB;

    /// <inheritdoc/>
    public GraphicsFacts? Graphics { get; set; }

    /// <inheritdoc/>
    public string PicturesFolder { get; }

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        if (!DeviceLinks.IsOpenable(url))
        {
            Log.Warn("refused to open a link that is not http, https or mailto: " + url);
            return false;
        }

        Log.Info("opening link " + url);
        return _settings.Launcher.Start(_settings.OpenProgram, [url]);
    }

    /// <inheritdoc/>
    public void Quit()
    {
        Log.Info("quit requested");
        QuitRequested = true;
    }

    /// <inheritdoc/>
    public PermissionResult RequestPermission(string permission)
    {
        Log.Info("permission granted: " + permission);
        return PermissionResult.Granted;
    }

    /// <inheritdoc/>
    public bool ShareImage(byte[] encodedImage, string fileName, string message)
    {
        string? path = SavePicture(encodedImage, fileName);
        if (path is null)
        {
            return false;
        }

        Log.Info("shared picture " + path + (string.IsNullOrEmpty(message) ? "" : " with message: " + message));
        return _settings.Launcher.Start(_settings.OpenProgram, [PicturesFolder]);
    }

    /// <inheritdoc/>
    public bool SaveImageToGallery(byte[] encodedImage, string fileName)
    {
        string? path = SavePicture(encodedImage, fileName);
        if (path is not null)
        {
            Log.Info("saved picture to gallery: " + path);
        }

        return path is not null;
    }

    /// <summary>The English name of the language in LC_ALL, LC_MESSAGES or LANG (for example "fr_FR.UTF-8" gives "French"); "English" when unset or unknown.</summary>
    public static string LanguageFromEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (string key in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = environment(key);
            if (string.IsNullOrEmpty(value))
            {
                continue;
            }

            string tag = value.Split('.', '@')[0].Replace('_', '-');
            if (tag is "C" or "POSIX" || tag.Length < 2)
            {
                return "English";
            }

            try
            {
                CultureInfo c = CultureInfo.GetCultureInfo(tag);
                while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture))
                {
                    c = c.Parent;
                }

                // The system makes up a culture for an unknown tag; its "English name" is then the tag itself.
                bool unknown = string.IsNullOrEmpty(c.EnglishName) || c.Equals(CultureInfo.InvariantCulture)
                    || c.EnglishName.Equals(c.Name, StringComparison.OrdinalIgnoreCase) || c.EnglishName.StartsWith("Unknown", StringComparison.Ordinal);
                return unknown ? "English" : c.EnglishName;
            }
            catch (CultureNotFoundException)
            {
                return "English";
            }
        }

        return "English";
    }

    private string? SavePicture(byte[] encodedImage, string fileName)
    {
        if (encodedImage is not { Length: > 0 })
        {
            Log.Warn("no picture to save");
            return null;
        }

        string name = DeviceLinks.SafeFileName(fileName, "picture.jpg");
        string stem = Path.GetFileNameWithoutExtension(name);
        string ext = Path.GetExtension(name);
        string path = Path.Combine(PicturesFolder, name);
        for (int i = 1; File.Exists(path); i++)
        {
            path = Path.Combine(PicturesFolder, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ext);
        }

        return AtomicFile.TryWriteAllBytes(path, encodedImage) ? path : null;
    }

    private static string UserPicturesFolder(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        string home = environment("HOME") is { Length: > 0 } h ? h : System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, "Pictures");
    }

    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/class/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                string name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0 && name.Length < 100)
                {
                    return name;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("device model unreadable: " + e.Message);
        }

        return "Linux desktop";
    }
}
