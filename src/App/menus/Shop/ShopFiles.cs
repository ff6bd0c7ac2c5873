using Engine.Diagnostics;
using Engine.IO;
using Quillwick.Data;
using Quillwick.Data.Shop;

namespace Quillwick.Menus.Shop;

/// <summary>
/// What both shop families share: where a shop picture named by the server lies on disk and on the server (each name checked
/// before it becomes a path), the two-day life of the cached pictures, the keys they keep in the preferences store, and
/// the profile they fall back on when none is current.
/// </summary>
public static class ShopFiles
{
    /// <summary>Preferences key of the moment after which the cached shop pictures are dropped.</summary>
    public const string SHOP_IMAGE_CACHE_EXPIRY_KEY = "ShopImagesExpiryDate";

    /// <summary>Preferences key of the catalogue's new-items version the last time a shop list was built.</summary>
    public const string SHOP_LAST_SEEN_NEW_ITEMS_VERSION_KEY = "LastSeenNewItemsVersion";

    /// <summary>How long cached shop pictures are kept.</summary>
    public static readonly TimeSpan CacheLife = TimeSpan.FromDays(2);

    /// <summary>The profile slot a shop makes current when none is: slot 1, the one the title selects (there is no slot 0).</summary>
    public const int FALLBACK_PROFILE = 1;

    /// <summary>The local clock; tests replace it.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>
    /// Drops the cached shop pictures at most once every two days: when the stored moment has passed (or is missing or
    /// unreadable), the next moment is stored two days ahead and the shop folder is deleted. True when the cache was dropped.
    /// </summary>
    public static bool CheckCachedShopImages()
    {
        DateTime now = Now();
        if (!QW_ExpiryStamp.HasPassed(SHOP_IMAGE_CACHE_EXPIRY_KEY, now))
        {
            return false;
        }

        QW_ExpiryStamp.Write(SHOP_IMAGE_CACHE_EXPIRY_KEY, now + CacheLife);
        QW_ShopUtils.DeleteLocalShopFiles();
        return true;
    }

    /// <summary>The cached file of a shop picture named by the server (shop folder + "/" + name); "" (logged) for a name that would leave the folder.</summary>
    public static string LocalShopFile(string name)
    {
        string folder = QW_ShopUtils.GetLocalShopDirectoryPath();
        if (SafePath.TryCombine(folder, name ?? "", out _, out string error))
        {
            return folder + "/" + name!.Replace('\\', '/');
        }

        Log.Warn("shop picture name refused: " + error);
        return "";
    }

    /// <summary>The server address of a shop picture (base + locale + "/" + the catalogue's shop image folder + "/" + name); "" for a refused name.</summary>
    public static string RemoteShopFile(string name)
    {
        if (!SafePath.IsAcceptableName(name ?? "", out string error))
        {
            Log.Warn("shop picture name refused: " + error);
            return "";
        }

        return QW_Globals.SHOP_ASSETS_PATH + QW_Globals.LOCALE_STRING + "/" + QW_IAPManager.instance.ShopConfig.ShopImagePath + "/" + name;
    }

    /// <summary>True for an address the picture loader may fetch: it holds "http://" or "https://".</summary>
    public static bool IsWebAddress(string url) =>
        url.Contains("http://", StringComparison.Ordinal) || url.Contains("https://", StringComparison.Ordinal);

    /// <summary>Makes profile 1 current when no profile is; a current profile stays.</summary>
    public static void EnsureCurrentProfile()
    {
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        if (profiles.CurrentProfile is null)
        {
            profiles.CurrentProfile = profiles.GetProfileVO(FALLBACK_PROFILE);
        }
    }

    /// <summary>Stores the catalogue's new-items version as the one last seen.</summary>
    public static void RememberNewItemsVersion()
    {
        if (QW_IAPManager.instance.ShopConfig is { } config)
        {
            Preferences.SetInt(SHOP_LAST_SEEN_NEW_ITEMS_VERSION_KEY, config.NewItemsVersion);
            Preferences.Save();
        }
    }
}
