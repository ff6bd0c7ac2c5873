using System.Globalization;
using System.Net;

namespace Engine.Net;

/// <summary>URL text helpers: form escaping (UTF-8 percent escapes, a space as "+") and the cache-busting query.</summary>
public static class UrlText
{
    private static readonly Random _shared = new();

    /// <summary>Escapes text for a URL query or form field: UTF-8 percent escapes with upper-case digits, a space becomes "+".</summary>
    public static string Escape(string text) => WebUtility.UrlEncode(text ?? "");

    /// <summary>Reverses <see cref="Escape"/>: percent escapes are decoded as UTF-8 and "+" becomes a space; malformed escapes stay as written.</summary>
    public static string Unescape(string text) => WebUtility.UrlDecode(text ?? "");

    /// <summary>Appends "?rnd=" (or "&amp;rnd=" when the address already has a query) and a random whole number from 0 to 9998, against caches.</summary>
    public static string AddCacheBuster(string url, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        int n;
        if (random is null)
        {
            lock (_shared)
            {
                n = _shared.Next(0, 9999);
            }
        }
        else
        {
            n = random.Next(0, 9999);
        }

        return url + (url.Contains('?', StringComparison.Ordinal) ? "&rnd=" : "?rnd=") + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>True when the address names a local file ("file://" followed by a path), in any letter case.</summary>
    public static bool IsFileUrl(string url) => url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The "file://" address of a local path, written literally (no escaping), as <see cref="FilePathOf"/> reads it back.</summary>
    public static string ToFileUrl(string path) => "file://" + (path ?? "").Replace('\\', '/');

    /// <summary>
    /// The local path of a "file://" address, taken literally: no percent decoding, so "#", "?" and spaces are part of the name.
    /// "file:///a/b" and "file:////a/b" both give "/a/b"; "file:///C:/a" gives "C:/a".
    /// </summary>
    public static string FilePathOf(string fileUrl)
    {
        if (!IsFileUrl(fileUrl))
        {
            throw new ArgumentException("not a file:// address", nameof(fileUrl));
        }

        string path = fileUrl[7..];
        int slashes = 0;
        while (slashes < path.Length && path[slashes] == '/')
        {
            slashes++;
        }

        if (slashes > 1)
        {
            path = path[(slashes - 1)..];
        }

        if (path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':')
        {
            path = path[1..];
        }

        return path;
    }
}
