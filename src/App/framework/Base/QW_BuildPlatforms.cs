namespace Quillwick;

/// <summary>The store platforms the code base builds for.</summary>
public enum QW_BuildPlatforms
{
    /// <summary>Apple's store.</summary>
    iOS = 0,

    /// <summary>Google Play.</summary>
    GooglePlay = 1,

    /// <summary>Amazon's store.</summary>
    Amazon = 2,

    /// <summary>Samsung's store.</summary>
    Samsung = 3,

    /// <summary>Desktop Mac.</summary>
    Mac = 4,

    /// <summary>Desktop Windows.</summary>
    Windows = 5,

    /// <summary>Desktop Linux.</summary>
    Linux = 6,
}

/// <summary>Per-store build options.</summary>
public class QW_BuildOptions
{
    /// <summary>A tracking id; nothing in the app reads it.</summary>
    public string trackingId = "";

    /// <summary>"trackingId: " followed by the id.</summary>
    public override string ToString() => "trackingId: " + trackingId;
}

/// <summary>Amazon's build options (nothing beyond the base).</summary>
public class QW_BuildOptionsAmazon : QW_BuildOptions
{
}

/// <summary>Google Play's build options.</summary>
public class QW_BuildOptionsGoogle : QW_BuildOptions
{
    /// <summary>Whether the build ships its assets in a separate expansion file.</summary>
    public bool spltApplicationBinary;
}
