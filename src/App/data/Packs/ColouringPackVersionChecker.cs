using Engine.IO;
using Quillwick.BuildSettings;

namespace Quillwick.Data.Packs;

/// <summary>Decides when the default pack must be unpacked again: the preferences store keeps the app version it was last
/// unpacked completely for.</summary>
public static class ColouringPackVersionChecker
{
    /// <summary>The preferences key holding the app version of the last complete default-pack unpack.</summary>
    public const string PACK_VERSION_CHECK_KEY = "MoorvaleColouringPackVersion";

    /// <summary>The version read when the key is absent.</summary>
    public const string DEFAULT_PACK_VERSION = "1.0";

    /// <summary>True when the stored version ("1.0" when absent) differs from the app version. Stores nothing: the version
    /// is written only by <see cref="StorePackVersion"/> once an unpack has completed, so an interrupted one is retried.</summary>
    public static bool HasPackVersionChanged() =>
        Preferences.GetString(PACK_VERSION_CHECK_KEY, DEFAULT_PACK_VERSION) != CurrentBundleVersion.version;

    /// <summary>Stores the app version under the key and saves the preferences.</summary>
    public static void StorePackVersion()
    {
        Preferences.SetString(PACK_VERSION_CHECK_KEY, CurrentBundleVersion.version);
        Preferences.Save();
    }
}
