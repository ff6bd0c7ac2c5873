using System.Globalization;

namespace Quillwick.BuildSettings;

/// <summary>The running app's version.</summary>
public static class CurrentBundleVersion
{
    /// <summary>The running app's version text.</summary>
    public const string version = "1.4";
}

/// <summary>A version value of up to three whole numbers with the text it came from and a release date kept as text.</summary>
public class BundleVersionVO
{
    /// <summary>The first number.</summary>
    public int major;

    /// <summary>The second number (0 when missing).</summary>
    public int minor;

    /// <summary>The third number (0 when missing).</summary>
    public int revision;

    /// <summary>The text the value was made from.</summary>
    public string version;

    /// <summary>The release date text, never parsed.</summary>
    public string date;

    /// <summary>Parses "major[.minor[.revision[...]]]"; later parts are ignored. A part that is no 32-bit whole number throws a format error.</summary>
    public BundleVersionVO(string versionStr, string dateStr)
    {
        ArgumentNullException.ThrowIfNull(versionStr);
        string[] parts = versionStr.Split('.');
        int ma = ParsePart(parts[0]);
        int mi = parts.Length >= 2 ? ParsePart(parts[1]) : 0;
        int re = parts.Length >= 3 ? ParsePart(parts[2]) : 0;
        major = ma;
        minor = mi;
        revision = re;
        version = versionStr;
        date = dateStr ?? "";
    }

    /// <summary>Parses a version text, or returns null (with no exception) when it is not one.</summary>
    public static BundleVersionVO? TryParse(string? versionStr, string dateStr = "")
    {
        if (versionStr is null)
        {
            return null;
        }

        try
        {
            return new BundleVersionVO(versionStr, dateStr);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>True when this version is strictly later: major, then minor, then revision decide.</summary>
    public bool IsGreaterThan(BundleVersionVO otherVersion)
    {
        ArgumentNullException.ThrowIfNull(otherVersion);
        if (major != otherVersion.major)
        {
            return major > otherVersion.major;
        }

        if (minor != otherVersion.minor)
        {
            return minor > otherVersion.minor;
        }

        return revision > otherVersion.revision;
    }

    /// <summary>"major: M, minor: m, revision: r, date: d".</summary>
    public override string ToString() =>
        "major: " + major.ToString(CultureInfo.InvariantCulture) + ", minor: " + minor.ToString(CultureInfo.InvariantCulture)
        + ", revision: " + revision.ToString(CultureInfo.InvariantCulture) + ", date: " + date;

    private static int ParsePart(string part)
    {
        try
        {
            return int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (OverflowException e)
        {
            throw new FormatException("version part \"" + part + "\" is out of range", e);
        }
    }
}
