namespace Engine.Device;

/// <summary>
/// Headless device services: perform nothing and record every call as a line ("OpenUrl https://…", "Quit",
/// "RequestPermission android.permission.CAMERA", "ShareImage name.jpg 1234 bytes: message", "SaveImageToGallery name.jpg 1234 bytes")
/// for tests to assert on. Facts and answers are settable.
/// </summary>
public sealed class RecordingDevice : IDeviceServices
{
    private readonly List<string> _calls = [];

    /// <summary>The calls made, oldest first.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <inheritdoc/>
    public string DeviceModel { get; set; } = "Headless";

    /// <inheritdoc/>
    public string SystemLanguage { get; set; } = "English";

    /// <inheritdoc/>
    public int ApiLevel { get; set; } = DesktopDevice.DefaultApiLevel;

    /// <inheritdoc/>
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <inheritdoc/>
    public int GraphicsMemoryMB { get; set; } = DesktopDevice.DefaultGraphicsMemoryMB;

    /// <inheritdoc/>
    public GraphicsFacts? Graphics { get; set; }

    /// <summary>The answer given to every permission request.</summary>
    public PermissionResult PermissionAnswer { get; set; } = PermissionResult.Granted;

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        bool ok = DeviceLinks.IsOpenable(url);
        _calls.Add((ok ? "OpenUrl " : "OpenUrl refused ") + url);
        return ok;
    }

    /// <inheritdoc/>
    public void Quit()
    {
        _calls.Add("Quit");
        QuitRequested = true;
    }

    /// <inheritdoc/>
    public PermissionResult RequestPermission(string permission)
    {
        _calls.Add("RequestPermission " + permission);
        return PermissionAnswer;
    }

    /// <inheritdoc/>
    public bool ShareImage(byte[] encodedImage, string fileName, string message)
    {
        _calls.Add("ShareImage " + fileName + " " + (encodedImage?.Length ?? 0) + " bytes: " + message);
        return Put(encodedImage, fileName) && HasShareSheet;
    }

    /// <inheritdoc/>
    public bool SaveImageToGallery(byte[] encodedImage, string fileName)
    {
        _calls.Add("SaveImageToGallery " + fileName + " " + (encodedImage?.Length ?? 0) + " bytes");
        return Put(encodedImage, fileName);
    }

    /// <summary>The folder to tell the user of; when set, saved and shared pictures are written there, as a desktop does.</summary>
    public string PicturesFolder { get; set; } = "";

    /// <summary>False to play a device whose share sheet is missing: sharing then puts the picture away and answers false.</summary>
    public bool HasShareSheet { get; set; } = true;

    private bool Put(byte[]? encodedImage, string fileName)
    {
        if (encodedImage is not { Length: > 0 })
        {
            return false;
        }

        if (PicturesFolder.Length > 0)
        {
            System.IO.Directory.CreateDirectory(PicturesFolder);
            System.IO.File.WriteAllBytes(System.IO.Path.Combine(PicturesFolder, fileName), encodedImage);
        }

        return true;
    }

    /// <summary>Forgets the recorded calls and the quit request.</summary>
    public void Clear()
    {
        _calls.Clear();
        QuitRequested = false;
    }
}
