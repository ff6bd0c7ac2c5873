namespace Tools.ContentServer;

/// <summary>Turns names from requests into files under the content folder, refusing anything that could leave it.</summary>
public static class ContentPaths
{
    /// <summary>The locale folder names the app asks for; any other locale is unknown.</summary>
    public static readonly IReadOnlyList<string> Locales = ["de", "dk", "en", "fr", "it", "nl", "no", "pl", "se"];

    /// <summary>The locale whose folder answers for a locale that has no folder of its own.</summary>
    public const string FallbackLocale = "en";

    /// <summary>Whether the text is one plain file or folder name: letters, digits, "_", "-" and ".", not starting with ".".</summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name[0] == '.')
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The full path of a "/"-separated relative name under the root, or null when the name is not relative, has an unsafe part or leaves the root.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(relative))
        {
            return null;
        }

        string[] parts = relative.Split('/');
        foreach (string part in parts)
        {
            if (!IsSafeName(part))
            {
                return null;
            }
        }

        // The name check already keeps ".." and separators out; the prefix check is the last word.
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(fullRoot, Path.Combine(parts)));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The existing file under the root for the first of the relative names that resolves to one, or null.</summary>
    public static string? FirstExisting(string root, IEnumerable<string> relatives)
    {
        foreach (string relative in relatives)
        {
            string? full = Resolve(root, relative);
            if (full is not null && File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }
}
