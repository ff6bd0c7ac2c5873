namespace Engine.Device;

/// <summary>The device services in use: the desktop's in the program, a <see cref="RecordingDevice"/> in tests.</summary>
public static class Device
{
    /// <summary>The services; unset, a <see cref="RecordingDevice"/> that performs nothing.</summary>
    public static IDeviceServices Current { get; set; } = new RecordingDevice();
}
