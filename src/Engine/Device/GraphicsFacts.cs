namespace Engine.Device;

/// <summary>What the graphics driver says of itself once the window is open; 0 or "" where it says nothing.</summary>
public sealed record GraphicsFacts
{
    /// <summary>The driver's maker.</summary>
    public string Vendor { get; init; } = "";

    /// <summary>The graphics device's name.</summary>
    public string Renderer { get; init; } = "";

    /// <summary>The graphics API version the driver gives.</summary>
    public string Version { get; init; } = "";

    /// <summary>The shading language version, as "major.minor".</summary>
    public string ShadingLanguage { get; init; } = "";

    /// <summary>The device's video memory in megabytes; 0 when the driver does not tell.</summary>
    public int MemoryMB { get; init; }

    /// <summary>The side of the largest texture the device takes.</summary>
    public int MaxTextureSize { get; init; }

    /// <summary>The shader level as a whole number (shading language 3.30 reads 33); 0 when unknown.</summary>
    public int ShaderLevel
    {
        get
        {
            string[] parts = ShadingLanguage.Split(' ')[0].Split('.');
            return parts.Length >= 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int major)
                && int.TryParse(parts[1].Length > 1 ? parts[1][..1] : parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int minor)
                ? (major * 10) + minor
                : 0;
        }
    }
}
