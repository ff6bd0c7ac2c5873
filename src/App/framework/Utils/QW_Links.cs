using Engine.Diagnostics;

namespace Quillwick.Utils;

/// <summary>
/// The links of the configuration ("config/links/link" by id). A missing link (the lookup's "x") or an empty one is
/// answered with null and a log line, so that nothing is opened or loaded for it. Links to the maker's web pages are
/// rebased onto <see cref="PagesBase"/>, which points at the local content server's pages when QUILLWICK_CONTENT_URL is set.
/// </summary>
public static class QW_Links
{
    /// <summary>The configuration node of the links.</summary>
    public const string LINKS_NODE = "config/links/link";

    /// <summary>What the configuration lookup answers for a missing entry.</summary>
    public const string MISSING = "x";

    /// <summary>Where the maker's web pages live.</summary>
    public const string PAGES_BASE_LIVE = "https://www.quillwick.app/";

    /// <summary>Where the maker's web pages are answered in this run, ending in "/".</summary>
    public static string PagesBase { get; set; } = Environment.GetEnvironmentVariable("QUILLWICK_CONTENT_URL") is { Length: > 0 } local
        ? local.TrimEnd('/') + "/pages/"
        : PAGES_BASE_LIVE;

    /// <summary>The link with that id, rebased; null (logged) when the configuration has no such link or it is empty.</summary>
    public static string? Get(string linkId)
    {
        string value = string.IsNullOrEmpty(linkId) ? MISSING : QW_Utils.GetNodeValueFromConfigXML(LINKS_NODE, linkId, "id").Trim();
        if (value.Length == 0 || value == MISSING)
        {
            Log.Warn("[QW_Links] no link \"" + linkId + "\" in the configuration; nothing is opened");
            return null;
        }

        return Rebase(value);
    }

    /// <summary>A link to the maker's pages moved onto <see cref="PagesBase"/>; any other link unchanged.</summary>
    public static string Rebase(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        return PagesBase != PAGES_BASE_LIVE && link.StartsWith(PAGES_BASE_LIVE, StringComparison.OrdinalIgnoreCase)
            ? PagesBase + link[PAGES_BASE_LIVE.Length..]
            : link;
    }
}
