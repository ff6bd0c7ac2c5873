namespace Engine.Device;

/// <summary>The answer to a runtime permission request.</summary>
public enum PermissionResult
{
    /// <summary>The permission was refused.</summary>
    Denied = 0,
    /// <summary>The permission was granted.</summary>
    Granted = 1,
    /// <summary>The system wants the app to explain and ask again.</summary>
    ShouldAsk = 2,
}

/// <summary>What the app asks of the device: links, quitting, facts, permissions, sharing and the picture gallery.</summary>
public interface IDeviceServices
{
    /// <summary>The device's model name.</summary>
    string DeviceModel { get; }

    /// <summary>The system language as its English name (for example "English", "French").</summary>
    string SystemLanguage { get; }

    /// <summary>The OS API level the app reports.</summary>
    int ApiLevel { get; }

    /// <summary>The number of processors.</summary>
    int ProcessorCount { get; }

    /// <summary>Graphics memory in megabytes.</summary>
    int GraphicsMemoryMB { get; }

    /// <summary>What the graphics driver tells of itself, once a window is open; null where none has been read.</summary>
    GraphicsFacts? Graphics => null;

    /// <summary>True once a quit has been requested; the host ends the frame loop when it sees it.</summary>
    bool QuitRequested { get; }

    /// <summary>Opens an http, https or mailto address outside the app; false (with a log line) for any other text.</summary>
    bool OpenUrl(string url);

    /// <summary>Asks the host to end the app after the current frame.</summary>
    void Quit();

    /// <summary>Asks for a runtime permission by its system name and returns the answer.</summary>
    PermissionResult RequestPermission(string permission);

    /// <summary>Hands an encoded picture (PNG or JPG bytes) and a message to the share sheet; false when it could not.</summary>
    bool ShareImage(byte[] encodedImage, string fileName, string message);

    /// <summary>Saves an encoded picture (PNG or JPG bytes) to the photo gallery; false when it could not.</summary>
    bool SaveImageToGallery(byte[] encodedImage, string fileName);

    /// <summary>The folder where saved and shared pictures are put, to tell the user; empty when the device keeps them in a gallery of its own.</summary>
    string PicturesFolder { get; }
}
