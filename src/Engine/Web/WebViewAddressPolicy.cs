namespace Engine.Web;

/// <summary>Which addresses a web view may go to and which pages it takes messages from.</summary>
public static class WebViewAddressPolicy
{
    /// <summary>True when the app may ask the view to load the address: http, https, file or about:blank.</summary>
    public static bool IsLoadable(string address)
    {
        string scheme = SchemeOf(address);
        return scheme is "http" or "https" or "file" || IsBlank(address);
    }

    /// <summary>
    /// True when the page (its main frame or an inner frame) may go to the address: the blank page, an inline frame, or
    /// an address of the loaded page's own site (<paramref name="requested"/>, judged as <see cref="IsTrustedSender"/>
    /// judges a sender), which for a file page means a file inside <paramref name="offlineRoot"/>. New windows are never opened.
    /// </summary>
    public static bool IsNavigationAllowed(string address, bool newWindow, string? requested, string? offlineRoot)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (newWindow)
        {
            return false;
        }

        // about:srcdoc backs inline frames; links out of the app go through the page's exit-link messages instead
        return IsBlank(address) || string.Equals(address, "about:srcdoc", StringComparison.OrdinalIgnoreCase)
            || IsTrustedSender(address, requested, offlineRoot);
    }

    /// <summary>True when the address is the blank page.</summary>
    public static bool IsBlank(string address) => string.Equals(address, "about:blank", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// True when a message from a page showing <paramref name="pageAddress"/> is accepted for a view asked to load
    /// <paramref name="requested"/>: a file page inside <paramref name="offlineRoot"/> (or the requested file's folder),
    /// or a web page of the requested host and port over the requested scheme or https.
    /// </summary>
    public static bool IsTrustedSender(string? pageAddress, string? requested, string? offlineRoot)
    {
        if (string.IsNullOrEmpty(pageAddress) || string.IsNullOrEmpty(requested))
        {
            return false;
        }

        string pageScheme = SchemeOf(pageAddress), requestedScheme = SchemeOf(requested);
        if (requestedScheme == "file")
        {
            if (pageScheme != "file")
            {
                return false;
            }

            string? root = offlineRoot != null ? TrimSlash(offlineRoot) : FolderOf(FilePathOf(requested));
            string? page = FilePathOf(pageAddress);
            return root != null && page != null && !HasParentStep(page) && page.StartsWith(root + "/", StringComparison.Ordinal);
        }

        if (requestedScheme is not ("http" or "https") || pageScheme is not ("http" or "https"))
        {
            return false;
        }

        if (!Uri.TryCreate(pageAddress, UriKind.Absolute, out Uri? page2) || !Uri.TryCreate(requested, UriKind.Absolute, out Uri? asked))
        {
            return false;
        }

        // an upgrade from http to https keeps the site; a downgrade does not
        bool schemeOk = pageScheme == requestedScheme || pageScheme == "https";
        return schemeOk && string.Equals(page2.IdnHost, asked.IdnHost, StringComparison.OrdinalIgnoreCase)
            && (page2.Port == asked.Port || (pageScheme != requestedScheme && page2.IsDefaultPort && asked.IsDefaultPort));
    }

    /// <summary>The lower-case scheme of an address, or "" when it has none.</summary>
    public static string SchemeOf(string address)
    {
        int colon = address.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return "";
        }

        for (int i = 0; i < colon; i++)
        {
            char c = address[i];
            bool ok = char.IsAsciiLetter(c) || (i > 0 && (char.IsAsciiDigit(c) || c is '+' or '-' or '.'));
            if (!ok)
            {
                return "";
            }
        }

        return address[..colon].ToLowerInvariant();
    }

    // The file path of a file address, decoded, without query or fragment; null when it is not a local path.
    private static string? FilePathOf(string address)
    {
        string rest = address[(address.IndexOf(':', StringComparison.Ordinal) + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            int slash = rest.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0 || (slash > 0 && !string.Equals(rest[..slash], "localhost", StringComparison.OrdinalIgnoreCase)))
            {
                return null;
            }

            rest = rest[slash..];
        }

        int cut = rest.IndexOfAny(['?', '#']);
        if (cut >= 0)
        {
            rest = rest[..cut];
        }

        string path = Uri.UnescapeDataString(rest);
        return path.StartsWith('/') ? path : null;
    }

    private static string? FolderOf(string? path)
    {
        if (path == null)
        {
            return null;
        }

        int slash = path.LastIndexOf('/');
        return slash > 0 ? path[..slash] : null;
    }

    private static string TrimSlash(string folder) => folder.Length > 1 ? folder.TrimEnd('/') : folder;

    private static bool HasParentStep(string path) => path.Split('/').Contains("..");
}
