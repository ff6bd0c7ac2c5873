using System.Text.RegularExpressions;
using System.Xml;
using Engine.Diagnostics;
using Engine.IO;
using Quillwick.BuildSettings;

namespace Quillwick.Data.Shop;

/// <summary>
/// Keeps the newest app build named by the shop data and tells, when asked, whether the running app needs an update: at most
/// once per newly published version, otherwise at most once every <see cref="VERSION_CHECK_NUM_DAYS"/> days.
/// </summary>
public sealed partial class VersionChecker
{
    /// <summary>Days between periodic checks.</summary>
    public const int VERSION_CHECK_NUM_DAYS = 7;

    /// <summary>Preferences key of the moment from which the next periodic check may run.</summary>
    public const string VERSION_CHECK_EXPIRY_KEY = "VersionCheckExpiryDate";

    /// <summary>Preferences key of the newest version for which the update event was last raised.</summary>
    public const string VERSION_CHECK_LAST_VERSION_PROMPTED_KEY = "VersionCheckLastVersionPrompted";

    /// <summary>Event type: the newest version is later than the running one.</summary>
    public const string UPDATE_REQUIRED = "updateRequired";

    /// <summary>Event type: the running version is the newest.</summary>
    public const string UPDATE_NOT_REQUIRED = "updateNotRequired";

    private static VersionChecker? _instance;
    private string _updateMessage = "";

    /// <summary>The handler shape of <see cref="OnEvent"/>; the info is null for <see cref="UPDATE_NOT_REQUIRED"/>.</summary>
    public delegate void EventDelegate(VersionChecker versionChecker, string eventType, VersionInfoVO? versionInfo);

    /// <summary>Raised by <see cref="CheckIfBuildUpToDate"/> with <see cref="UPDATE_REQUIRED"/> or <see cref="UPDATE_NOT_REQUIRED"/>.</summary>
    public event EventDelegate? OnEvent;

    /// <summary>The one checker of the run, made on first read.</summary>
    public static VersionChecker instance => _instance ??= new VersionChecker();

    /// <summary>True once an update was found required in this run.</summary>
    public bool UpdateRequired { get; private set; }

    /// <summary>The running app's version, set by each check (null before the first).</summary>
    public BundleVersionVO? CurrentBundleVersionVO { get; private set; }

    /// <summary>The newest version read from the shop data in this run, or null.</summary>
    public BundleVersionVO? LatestBundleVersionVO { get; private set; }

    /// <summary>The local clock; tests replace it to move through the check period.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Forgets the checker of the run (tests); the next read of <see cref="instance"/> makes a fresh one.</summary>
    public static void ResetInstance() => _instance = null;

    /// <summary>Takes the newest build (version, date, message) from a "build" element; without one, or without a comparable version, nothing changes.</summary>
    public void ParseBuildXML(XmlElement? build)
    {
        string? versionText = build?.GetAttributeNode("version")?.Value;
        if (build is null || versionText is null)
        {
            return;
        }

        BundleVersionVO? latest = ParseVersion(versionText, build.GetAttribute("date"));
        if (latest is null)
        {
            Log.Warn("shop data names a build version that cannot be compared: '" + versionText + "'");
            return;
        }

        XmlNode? first = build["message"]?.FirstChild;
        _updateMessage = first?.Value ?? first?.InnerText ?? "";
        LatestBundleVersionVO = latest;
    }

    /// <summary>Compares the newest known version with the running one when a check is due, raising <see cref="OnEvent"/>.</summary>
    public void CheckIfBuildUpToDate()
    {
        CurrentBundleVersionVO = new BundleVersionVO(CurrentBundleVersion.version, "");
        if (!OkToCheckForLatestVersion() || LatestBundleVersionVO is not { } latest)
        {
            return;
        }

        if (!latest.IsGreaterThan(CurrentBundleVersionVO))
        {
            OnEvent?.Invoke(this, UPDATE_NOT_REQUIRED, null);
            return;
        }

        UpdateRequired = true;
        var info = new VersionInfoVO(CurrentBundleVersionVO.version, latest.version, latest.date, _updateMessage);
        Log.Info("update required: " + info);
        Preferences.SetString(VERSION_CHECK_LAST_VERSION_PROMPTED_KEY, latest.version);

        // A prompt also starts a new period, so the same version is not announced again the next day.
        QW_ExpiryStamp.Write(VERSION_CHECK_EXPIRY_KEY, Now().AddDays(VERSION_CHECK_NUM_DAYS));
        OnEvent?.Invoke(this, UPDATE_REQUIRED, info);
    }

    /// <summary>
    /// False while no newest version is known (the period is left alone); true when a newer version than the last one
    /// prompted is known, or when the check period has run out (a new period of <see cref="VERSION_CHECK_NUM_DAYS"/> days is then stored).
    /// </summary>
    public bool OkToCheckForLatestVersion()
    {
        if (LatestBundleVersionVO is null)
        {
            return false;
        }

        var current = new BundleVersionVO(CurrentBundleVersion.version, "");
        string storedPrompted = Preferences.GetString(VERSION_CHECK_LAST_VERSION_PROMPTED_KEY, "");
        BundleVersionVO lastPrompted = storedPrompted.Length == 0 ? current : ParseVersion(storedPrompted, "") ?? current;
        if (LatestBundleVersionVO is { } latest && latest.IsGreaterThan(lastPrompted))
        {
            return true;
        }

        DateTime now = Now();
        DateTime due = QW_ExpiryStamp.Read(VERSION_CHECK_EXPIRY_KEY) ?? now.AddDays(-1);
        if (now <= due)
        {
            return false;
        }

        QW_ExpiryStamp.Write(VERSION_CHECK_EXPIRY_KEY, now.AddDays(VERSION_CHECK_NUM_DAYS));
        return true;
    }

    /// <summary>A version of whole numbers joined by ".", or null for any other text (a corrupt stored or served value).</summary>
    internal static BundleVersionVO? ParseVersion(string text, string date) =>
        VersionPattern().IsMatch(text) ? BundleVersionVO.TryParse(text, date) : null;

    [GeneratedRegex(@"^[0-9]{1,9}(\.[0-9]{1,9})*$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionPattern();
}
