using Quillwick.Utils;

namespace Quillwick.Data.Shop;

/// <summary>What the update alert shows: the running and newest versions, the newest build's date and its message.</summary>
public class VersionInfoVO
{
    private readonly string _currentVersion;
    private readonly string _latestVersion;
    private readonly string _date;
    private readonly string _message;

    /// <summary>Keeps the texts; the message passes through <see cref="QW_Utils.SanitizeString"/> (so "\n" becomes a line break).</summary>
    public VersionInfoVO(string currentVersion, string latestVersion, string date, string message)
    {
        _currentVersion = currentVersion ?? "";
        _latestVersion = latestVersion ?? "";
        _date = date ?? "";
        _message = QW_Utils.SanitizeString(message ?? "");
    }

    /// <summary>The running app's version text.</summary>
    public string CurrentVersion => _currentVersion;

    /// <summary>The newest published version text.</summary>
    public string LatestVersion => _latestVersion;

    /// <summary>The newest build's date text.</summary>
    public string Date => _date;

    /// <summary>The update message, sanitised.</summary>
    public string Message => _message;

    /// <summary>"CurrentVersion: c, LatestVersion: l, Date: d, Message: m", for the log.</summary>
    public override string ToString() =>
        "CurrentVersion: " + _currentVersion + ", LatestVersion: " + _latestVersion + ", Date: " + _date + ", Message: " + _message;
}
