using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Utils;

namespace Quillwick.BuildSettings;

/// <summary>Tells the running app which store build it is: at creation sets <see cref="QW_Globals.PLATFORM_ID"/> and the store's options.</summary>
public class QW_BuildSettings : Component
{
    /// <summary>The platform chosen in the scene; the build's store variant always replaces it.</summary>
    public QW_BuildPlatforms platform;

    /// <summary>Options of the iOS build.</summary>
    public QW_BuildOptions iOS = new();

    /// <summary>Options of the Google Play build.</summary>
    public QW_BuildOptionsGoogle GooglePlay = new();

    /// <summary>Options of the Amazon build.</summary>
    public QW_BuildOptionsAmazon Amazon = new();

    /// <summary>Options of the Samsung build.</summary>
    public QW_BuildOptions Samsung = new();

    /// <summary>Applies the Google Play variant: platform 1, its split flag and options, and two log lines.</summary>
    protected override void OnCreated() => Apply();

    /// <summary>Sets the platform, the expansion-file split flag and the build options (what the creation hook does).</summary>
    public void Apply()
    {
        QW_Globals.PLATFORM_ID = platform;
        QW_Globals.PLATFORM_ID = QW_BuildPlatforms.GooglePlay;
        Log.Info("<color=orange>** Platform = Google Play</color>");
        OBBDownloader.splitApplicationBinary = GooglePlay.spltApplicationBinary;
        QW_Globals.BUILD_OPTIONS = QW_Globals.PLATFORM_ID switch
        {
            QW_BuildPlatforms.iOS => iOS,
            QW_BuildPlatforms.GooglePlay => GooglePlay,
            QW_BuildPlatforms.Amazon => Amazon,
            QW_BuildPlatforms.Samsung => Samsung,
            _ => QW_Globals.BUILD_OPTIONS,
        };
        Log.Info("<color=orange>QW_Globals.PLATFORM_ID: " + QW_Globals.PLATFORM_ID + ", int value: " + (int)QW_Globals.PLATFORM_ID + "</color>");
    }
}

/// <summary>A label that shows the build number in development builds and removes itself in release builds.</summary>
public class BuildEnvSettings : Component
{
    /// <summary>The build number shown in development builds.</summary>
    public const string BUILD_NUMBER = "_EDITOR_";

    /// <summary>Marks a split-package build; read by nothing.</summary>
    public const string SPLIT_APK = "_SPLIT_APK_";

    /// <summary>Whether this is a development build (the start-up sets it from its development switch).</summary>
    public static bool IsDevelopmentBuild;

    /// <summary>Release builds destroy the label's object; development builds show "####" in test mode, else "#" + the build number.</summary>
    protected override void OnCreated()
    {
        if (!IsDevelopmentBuild)
        {
            Owner.Destroy();
            return;
        }

        string label = QW_Globals.TEST_MODE ? "####" : "#" + BUILD_NUMBER;
        if (GetComponent<QW_TextField>() is { } field)
        {
            field.text = label;
        }
        else if (GetComponent<TextRenderer>() is { } tr)
        {
            tr.Text = label;
        }
    }
}
