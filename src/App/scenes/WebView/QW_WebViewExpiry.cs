using Engine.Diagnostics;
using Quillwick.Data.Shop;

namespace Quillwick.WebView;

/// <summary>The web pages' daily expiry stamp "WebviewExpiryDate": a missing, empty or unreadable stamp counts as passed.</summary>
public static class QW_WebViewExpiry
{
    /// <summary>The preferences key of the stamp.</summary>
    public const string WEBVEW_EXPIRY_KEY = "WebviewExpiryDate";

    /// <summary>When the stamp has passed, moves it to now plus one day; true when it did.</summary>
    public static bool CacheClearCheck(DateTime now)
    {
        DateTime expiry = QW_ExpiryStamp.Read(WEBVEW_EXPIRY_KEY) ?? now.AddDays(-1);
        if (now <= expiry)
        {
            return false;
        }

        Log.Info("CacheClearCheck() Expired!");
        DateTime next = now.AddDays(1);
        Log.Info("CacheClearCheck() Setting new expiry date: " + next);
        QW_ExpiryStamp.Write(WEBVEW_EXPIRY_KEY, next);
        return true;
    }

    /// <summary>
    /// A page's address for an exit link: "://" is put after each "https" that lacks it (the promotional pages may send
    /// the address without it); a complete address stays as it is.
    /// </summary>
    public static string WithSchemeSeparators(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return System.Text.RegularExpressions.Regex.Replace(url, "https(?!://)", "https://", System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    }

    /// <summary>The address with the store platform and locale added: "&amp;pl=" and "&amp;loc=" as decimal numbers.</summary>
    public static string WithPlatformAndLocale(string url) =>
        url + "&pl=" + ((int)QW_Globals.PLATFORM_ID).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + "&loc=" + QW_Globals.LOCALE_ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
