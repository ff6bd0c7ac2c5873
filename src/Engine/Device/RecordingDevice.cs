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
        return encodedImage is { Length: > 0 };
    }

    /// <inheritdoc/>
    public bool SaveImageToGallery(byte[] encodedImage, string fileName)
    {
        _calls.Add("SaveImageToGallery " + fileName + " " + (encodedImage?.Length ?? 0) + " bytes");
        return encodedImage is { Length: > 0 };
    }

    /// <summary>Forgets the recorded calls and the quit request.</summary>
    public void Clear()
    {
        _calls.Clear();
        QuitRequested = false;
    }
}
