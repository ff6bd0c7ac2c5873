namespace Engine.IO;

/// <summary>Checks names that come from outside (pack ids, zip entries, page names, server answers) before they become paths.</summary>
public static class SafePath
{
    /// <summary>
    /// Joins a relative outside name to a root folder. False with a reason when the name is empty, rooted, carries a drive,
    /// a ".." segment or a control character, or when the full path would leave the root.
    /// </summary>
    public static bool TryCombine(string root, string name, out string fullPath, out string error)
    {
        fullPath = "";
        if (!IsAcceptableName(name, out error))
        {
            return false;
        }

        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string candidate = Path.GetFullPath(Path.Combine(rootFull, name.Replace('\\', '/')));
        if (!IsUnder(rootFull, candidate))
        {
            error = "name leaves its folder: " + name;
            return false;
        }

        fullPath = candidate;
        error = "";
        return true;
    }

    /// <summary>Joins a relative outside name to a root folder, or returns null when the name fails the checks of <see cref="TryCombine"/>.</summary>
    public static string? Combine(string root, string name) =>
        TryCombine(root, name, out string path, out _) ? path : null;

    /// <summary>True when the name is relative, non-empty, without "..", root, drive or control characters (either slash counts as a separator).</summary>
    public static bool IsAcceptableName(string name, out string error)
    {
        if (string.IsNullOrEmpty(name))
        {
            error = "empty name";
            return false;
        }

        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                error = "name holds a control character";
                return false;
            }
        }

        string n = name.Replace('\\', '/');
        if (n[0] == '/')
        {
            error = "name is rooted: " + name;
            return false;
        }

        if (n.Length >= 2 && n[1] == ':' && char.IsAsciiLetter(n[0]))
        {
            error = "name carries a drive: " + name;
            return false;
        }

        foreach (string segment in n.Split('/'))
        {
            if (segment == "..")
            {
                error = "name climbs out with '..': " + name;
                return false;
            }
        }

        error = "";
        return true;
    }

    /// <summary>True when <paramref name="path"/> is the root itself or lies below it (both full paths).</summary>
    public static bool IsUnder(string root, string path)
    {
        string r = Path.TrimEndingDirectorySeparator(root);
        string p = Path.TrimEndingDirectorySeparator(path);
        if (string.Equals(r, p, StringComparison.Ordinal))
        {
            return true;
        }

        return p.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || (Path.DirectorySeparatorChar != '/' && p.StartsWith(r + '/', StringComparison.Ordinal));
    }
}
