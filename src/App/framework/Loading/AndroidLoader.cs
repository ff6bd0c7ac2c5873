using Engine.Device;
using Engine.Diagnostics;
using Engine.Scene;

namespace Quillwick.Loading;

/// <summary>The first scene's component: asks for the permissions the app needs, then opens the start-up scene at build index 1.</summary>
public class AndroidLoader : Component
{
    /// <summary>Build index of the start-up scene.</summary>
    public const int MAIN_APP_SCENE_INDEX = 1;

    /// <summary>The camera permission's system name.</summary>
    public const string CAMERA_PERMISSION = "android.permission.CAMERA";

    /// <summary>The storage-read permission's system name.</summary>
    public const string READ_STORAGE_PERMISSION = "android.permission.READ_EXTERNAL_STORAGE";

    /// <summary>
    /// Level 31 and up asks for the camera without waiting; above 23 the start-up scene loads at once, otherwise only once the
    /// storage permission is granted (else the first scene stays).
    /// </summary>
    protected override void OnCreated()
    {
        Log.Info("WHAT IS SDK LEVEL " + Device.Current.ApiLevel);
        if (Device.Current.ApiLevel >= 31)
        {
            _ = Device.Current.RequestPermission(CAMERA_PERMISSION);
        }

        if (Device.Current.ApiLevel > 23)
        {
            World.LoadScene(MAIN_APP_SCENE_INDEX);
            return;
        }

        if (Device.Current.RequestPermission(READ_STORAGE_PERMISSION) == PermissionResult.Granted)
        {
            World.LoadScene(MAIN_APP_SCENE_INDEX);
        }
    }
}
