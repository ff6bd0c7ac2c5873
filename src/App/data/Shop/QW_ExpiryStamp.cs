using System.Globalization;
using Engine.IO;

namespace Quillwick.Data.Shop;

/// <summary>
/// Date-and-time stamps in the preferences store: written in the current culture's general form and read back the same way.
/// A missing, empty or unreadable stamp counts as already past.
/// </summary>
public static class QW_ExpiryStamp
{
    /// <summary>The stamp stored under the key, or null when it is missing, empty or does not parse.</summary>
    public static DateTime? Read(string key)
    {
        string text = Preferences.GetString(key, "");
        if (text.Length == 0)
        {
            return null;
        }

        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out DateTime when)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out when))
        {
            return when;
        }

        return null;
    }

    /// <summary>Stores the moment under the key and saves the store.</summary>
    public static void Write(string key, DateTime when)
    {
        Preferences.SetString(key, when.ToString("G", CultureInfo.CurrentCulture));
        Preferences.Save();
    }

    /// <summary>True when <paramref name="now"/> is later than the stored moment, or the stamp is missing or unreadable.</summary>
    public static bool HasPassed(string key, DateTime now) => Read(key) is not { } when || now > when;
}
