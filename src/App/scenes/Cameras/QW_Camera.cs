using Engine.Scene;

namespace Quillwick.Cameras;

/// <summary>Answers whether a device camera may be used for profile photos.</summary>
public class QW_Camera : Component
{
    /// <summary>Always false: the desktop build has no device camera, so the profile photo road stays closed.</summary>
    public static bool CameraExists() => false;
}
