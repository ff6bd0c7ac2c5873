namespace Quillwick.BuildSettings.Builder;

/// <summary>The iOS project settings the build tooling applies; the app itself never reads them.</summary>
public class ConfigurableIOSXCodeSettings
{
    /// <summary>Property-list flags to add.</summary>
    public PlistDictionary plistSettingsToAdd = new();

    /// <summary>Property-list keys to remove.</summary>
    public List<string> plistSettingsToRemove = ["UIApplicationExitsOnSuspend"];

    /// <summary>Addresses allowed to load without transport security.</summary>
    public List<string> URLsToAllowArbitraryLoads = [];

    /// <summary>Whether bitcode is on.</summary>
    public bool EnableBitcode;

    /// <summary>The target architectures.</summary>
    public string Architecture = "$(ARCHS_STANDARD)";

    /// <summary>Extra linker and compiler settings.</summary>
    public PlistStringDictionary CustomLinkFlags = new();

    /// <summary>Frameworks to add, each with its flag.</summary>
    public PlistDictionary FrameworksToAdd = new();

    /// <summary>Frameworks to remove.</summary>
    public List<string> FrameworksToRemove = ["AdSupport.framework"];

    /// <summary>Fills the defaults.</summary>
    public ConfigurableIOSXCodeSettings()
    {
        plistSettingsToAdd.Add("Requires Fullscreen", true);
        plistSettingsToAdd.Add("UIRequiresFullScreen", true);
        plistSettingsToAdd.Add("ITSAppUsesNonExemptEncryption", false);
        plistSettingsToAdd.Add("GOOGLE_ANALYTICS_DEFAULT_ALLOW_AD_PERSONALIZATION_SIGNALS", false);
        CustomLinkFlags.Add("OTHER_LDFLAGS", "-ObjC");
        CustomLinkFlags.Add("GCC_C_LANGUAGE_STANDARD", "gnu99");
        CustomLinkFlags.Add("CLANG_ENABLE_MODULES", "YES");
        foreach (string f in (string[])["StoreKit.framework", "WebKit.framework", "CoreData.framework", "Security.framework", "AssetsLibrary.framework", "Photos.framework", "libz.tbd"])
        {
            FrameworksToAdd.Add(f, false);
        }
    }
}

/// <summary>The build configuration record of the build tooling; signing passwords are never stored here.</summary>
public class BuildSettingsData
{
    /// <summary>The project's name.</summary>
    public string ProjectName = "";

    /// <summary>Whether the build uses tracking.</summary>
    public bool UsesTracking = true;

    /// <summary>Whether the build uses the camera.</summary>
    public bool UsesCamera;

    /// <summary>Whether the build has the shop.</summary>
    public bool UsesShop;

    /// <summary>Extra compile symbols.</summary>
    public string CustomDefines = "";

    /// <summary>Items deleted from mobile builds.</summary>
    public List<string> PathsToItemsToDeleteInMobileBuild = [];

    /// <summary>Asset bundles kept in the build.</summary>
    public List<string> AssetBundlesToKeep = [];

    /// <summary>Path of the Android keystore.</summary>
    public string AndroidKeystorePath = "";

    /// <summary>Alias of the signing key.</summary>
    public string AndroidKeyAlias = "";

    /// <summary>The Android build system's name.</summary>
    public string androidBuildSystem = "Gradle";

    /// <summary>Whether an app bundle is built.</summary>
    public bool BuildAndroidAppBundle;

    /// <summary>Whether a custom Gradle is used.</summary>
    public bool UseCustomGradleVersion;

    /// <summary>Path of the custom Gradle.</summary>
    public string GradlePath = "";

    /// <summary>Whether a custom SDK is used.</summary>
    public bool UseCustomSDKVersion;

    /// <summary>Path of the custom SDK.</summary>
    public string SDKPath = "";

    /// <summary>Whether a custom NDK is used.</summary>
    public bool UseCustomNDKVersion;

    /// <summary>Path of the custom NDK.</summary>
    public string NDKPath = "";
}
