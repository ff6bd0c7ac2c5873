namespace Engine.Device;

/// <summary>Which addresses may be handed to the system outside the app.</summary>
public static class DeviceLinks
{
    /// <summary>True for an absolute http, https or mailto address without control characters or surrounding blanks.</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Trim().Length != url.Length)
        {
            return false;
        }

        foreach (char c in url)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto;
    }

    /// <summary>A file name safe to create in the pictures folder: the last path part with only letters, digits, '-', '_' and '.', or the fallback.</summary>
    public static string SafeFileName(string? name, string fallback)
    {
        string last = Path.GetFileName((name ?? "").Replace('\\', '/'));
        var chars = last.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').ToArray();
        string clean = new string(chars).TrimStart('.');
        return clean.Length == 0 ? fallback : clean;
    }
}
