using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;
using System.Xml;
using System.Xml.XPath;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Cam;
using Quillwick.Data;

namespace Quillwick.Utils;

/// <summary>Static helpers: configuration texts, text clean-up, byte forms, XML layout, colours, geometry and tag search.</summary>
public class QW_Utils
{
    /// <summary>The web host of the Amazon Appstore's app pages, used by <see cref="ParseAmazonStoreLink"/>.</summary>
    public static string AMAZON_STORE_WEB_HOST = "www.amazon.com";

    private const string AmazonAppLinkPrefix = "amzn://apps/android?";

    /// <summary>The cleaned inner text of the first configuration node at nodePath[@attributeName=attributeId], or "x" when the document or node is missing.</summary>
    public static string GetNodeValueFromConfigXML(string nodePath, string attributeId, string attributeName)
    {
        ArgumentNullException.ThrowIfNull(nodePath);
        ArgumentNullException.ThrowIfNull(attributeId);
        ArgumentNullException.ThrowIfNull(attributeName);
        QW_XML_Parser? config = QW_Globals.CONFIG_XML;
        if (config is null)
        {
            return "x";
        }

        string query = nodePath + "[@" + attributeName + "=" + XPathLiteral(attributeId) + "]";
        try
        {
            XmlNode? node = config.GetNode(query);
            return node is null ? "x" : SanitizeString(node.InnerText);
        }
        catch (Exception e) when (e is XPathException or XmlException or IOException or UnauthorizedAccessException)
        {
            Log.Error("configuration text \"" + attributeId + "\" at " + nodePath + " unreadable: " + e.Message);
            return "x";
        }
    }

    /// <summary>An XPath 1.0 string literal that matches <paramref name="text"/> exactly, whatever quotes it holds.</summary>
    public static string XPathLiteral(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('\'', StringComparison.Ordinal))
        {
            return "'" + text + "'";
        }

        if (!text.Contains('"', StringComparison.Ordinal))
        {
            return "\"" + text + "\"";
        }

        // XPath 1.0 literals have no escapes: join apostrophe-free pieces with quoted apostrophes.
        var sb = new StringBuilder("concat(");
        string[] parts = text.Split('\'');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(", \"'\", ");
            }

            sb.Append('\'').Append(parts[i]).Append('\'');
        }

        return sb.Append(')').ToString();
    }

    /// <summary>Backslash-n becomes a line feed, "%26" becomes "&amp;", then typographic punctuation folds to ASCII.</summary>
    public static string SanitizeString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        string s = str.Replace("\\n", "\n", StringComparison.Ordinal).Replace("%26", "&", StringComparison.Ordinal);
        return ReplaceIncompatableQuotes(s);
    }

    /// <summary>Folds dashes, curly quotes, primes, the double low line and the ellipsis to their ASCII forms; nothing else changes.</summary>
    public static string ReplaceIncompatableQuotes(string buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var sb = new StringBuilder(buffer.Length);
        foreach (char c in buffer)
        {
            switch (c)
            {
                case '\u2013':
                case '\u2014':
                case '\u2015':
                    sb.Append('-');
                    break;
                case '\u2017':
                    sb.Append('_');
                    break;
                case '\u2018':
                case '\u2019':
                case '\u201B':
                case '\u2032':
                    sb.Append('\'');
                    break;
                case '\u201A':
                    sb.Append(',');
                    break;
                case '\u201C':
                case '\u201D':
                case '\u201E':
                case '\u2033':
                    sb.Append('"');
                    break;
                case '\u2026':
                    sb.Append("...");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }

        return sb.ToString();
    }

    /// <summary>The document as XML text indented by tabs with CR LF line breaks, led by a "utf-16" declaration; "" for an empty document.</summary>
    public static string BeautifyXML(XmlDocument doc)
    {
        ArgumentNullException.ThrowIfNull(doc);
        if (!doc.HasChildNodes)
        {
            return "";
        }

        var settings = new XmlWriterSettings
        {
            Indent = true,
            IndentChars = "\t",
            NewLineChars = "\r\n",
            NewLineHandling = NewLineHandling.Replace,
            Encoding = Encoding.UTF8,
        };
        var sb = new StringBuilder();
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (var writer = XmlWriter.Create(sw, settings))
        {
            doc.Save(writer);
        }

        return sb.ToString();
    }

    /// <summary>The text's UTF-16 code units, two bytes each, low byte first, no byte-order mark.</summary>
    public static byte[] StringToByteArray(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var bytes = new byte[str.Length * 2];
        for (int i = 0; i < str.Length; i++)
        {
            bytes[2 * i] = (byte)(str[i] & 0xFF);
            bytes[(2 * i) + 1] = (byte)(str[i] >> 8);
        }

        return bytes;
    }

    /// <summary>The text whose code-unit bytes these are; an odd byte count throws an argument error.</summary>
    public static string ByteArrayToString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length % 2 != 0)
        {
            throw new ArgumentException("an odd number of bytes holds no whole code units", nameof(bytes));
        }

        return string.Create(bytes.Length / 2, bytes, static (span, b) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = (char)(b[2 * i] | (b[(2 * i) + 1] << 8));
            }
        });
    }

    /// <summary>Red, green and blue as six upper-case hexadecimal digits; alpha is ignored.</summary>
    public static string ColourToHex(Color32 color) =>
        color.R.ToString("X2", CultureInfo.InvariantCulture) + color.G.ToString("X2", CultureInfo.InvariantCulture) + color.B.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>An opaque colour from six hexadecimal digits after an optional "#" (either case; later characters ignored); "" gives black. Too short throws out-of-range, non-hex throws a format error.</summary>
    public static ColorF HexToColour(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length == 0)
        {
            return ColorF.Black;
        }

        int start = hex[0] == '#' ? 1 : 0;
        if (hex.Length < start + 6)
        {
            throw new ArgumentOutOfRangeException(nameof(hex), "a colour needs six hexadecimal digits");
        }

        byte r = ParseHexByte(hex, start), g = ParseHexByte(hex, start + 2), b = ParseHexByte(hex, start + 4);
        return new Color32(r, g, b, 255).ToColor();
    }

    /// <summary>Like <see cref="HexToColour"/> but a bad text gives <paramref name="fallback"/> and one log line.</summary>
    public static ColorF HexToColourOr(string? hex, ColorF fallback)
    {
        try
        {
            return HexToColour(hex ?? "");
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            Log.Warn("not a colour: \"" + hex + "\"");
            return fallback;
        }
    }

    /// <summary>On a device that is not Amazon's, a link holding "amzn://apps/android?" becomes the store's web address with the text after its first 20 characters; else unchanged.</summary>
    public static string ParseAmazonStoreLink(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Device.Current.DeviceModel.ToLowerInvariant().Contains("amazon", StringComparison.Ordinal)
            && url.ToLowerInvariant().Contains(AmazonAppLinkPrefix, StringComparison.Ordinal))
        {
            return "http://" + AMAZON_STORE_WEB_HOST + "/gp/mas/dl/android?" + url[AmazonAppLinkPrefix.Length..];
        }

        return url;
    }

    /// <summary>URL-escapes the text (UTF-8, a space becomes "+"), then replaces every <paramref name="charToFind"/> by <paramref name="charToReplace"/>.</summary>
    public static string EscapeString(string str, string charToFind, string charToReplace)
    {
        ArgumentNullException.ThrowIfNull(str);
        string escaped = WebUtility.UrlEncode(str);
        return string.IsNullOrEmpty(charToFind) ? escaped : escaped.Replace(charToFind, charToReplace ?? "", StringComparison.Ordinal);
    }

    /// <summary>Descendants of the parent whose tag equals <paramref name="tagType"/>, depth-first pre-order; only direct children unless recursive.</summary>
    public static List<SceneObject> GetChildrenWithTagType(SceneObject parentObject, string tagType, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(parentObject);
        var list = new List<SceneObject>();
        foreach (SceneObject child in parentObject.Children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            if (child.Tag == tagType)
            {
                list.Add(child);
            }

            if (recursive && child.Children.Count > 0)
            {
                list.AddRange(GetChildrenWithTagType(child, tagType, true));
            }
        }

        return list;
    }

    /// <summary>Quadratic ease-in-out from startVal by changeVal over duration; times outside are not clamped.</summary>
    public static float EaseInOut(float curTime, float startVal, float changeVal, float duration)
    {
        float u = curTime / (duration * 0.5f);
        if (u < 1f)
        {
            return startVal + (changeVal * 0.5f * u * u);
        }

        float w = u - 1f;
        return startVal - (changeVal * 0.5f * ((w * (w - 2f)) - 1f));
    }

    /// <summary>The distance between two points.</summary>
    public static float GetDistance(Vector2 vec1, Vector2 vec2) => MathF.Sqrt(((vec1.X - vec2.X) * (vec1.X - vec2.X)) + ((vec1.Y - vec2.Y) * (vec1.Y - vec2.Y)));

    /// <summary>The distance between the points (x1, y1) and (x2, y2).</summary>
    public static float GetDistance(float x1, float y1, float x2, float y2) => GetDistance(new Vector2(x1, y1), new Vector2(x2, y2));

    /// <summary>Direction from start to end in degrees; 0 along +x, 90 along +y.</summary>
    public static float GetAngle(Vector2 start, Vector2 end) => (float)(Math.Atan2(end.Y - start.Y, end.X - start.X) * 180.0 / Math.PI);

    /// <summary>Direction from start to end in radians (despite the name).</summary>
    public static float GetDegrees(Vector2 start, Vector2 end) => (float)Math.Atan2(end.Y - start.Y, end.X - start.X);

    /// <summary>The vector of length <paramref name="speed"/> pointing at <paramref name="angle"/> degrees, z 0.</summary>
    public static Vector3 GetXY(float speed, float angle)
    {
        double a = angle * Math.PI / 180.0;
        return new Vector3((float)(Math.Cos(a) * speed), (float)(Math.Sin(a) * speed), 0f);
    }

    /// <summary>The largest uniform scale (s, s) at which a thing of originalSize fits inside newSize.</summary>
    public static Vector2 Resize(Vector2 originalSize, Vector2 newSize)
    {
        float r = newSize.Y / newSize.X;
        float s = originalSize.X > originalSize.Y / r ? newSize.X / originalSize.X : newSize.Y / originalSize.Y;
        return new Vector2(s, s);
    }

    /// <summary>The smallest uniform scale (s, s) at which a thing of originalSize covers newSize.</summary>
    public static Vector2 ResizeToFit(Vector2 originalSize, Vector2 newSize)
    {
        float a = newSize.X / originalSize.X, b = newSize.Y / originalSize.Y;
        float s = b > a ? b : a;
        return new Vector2(s, s);
    }

    /// <summary>The length corrected for the camera zoom: pt × the default zoom / the main camera's zoom (pt when there is no camera).</summary>
    public static float ZoomPoint(float pt)
    {
        Camera? cam = Camera.Main;
        return cam is null || cam.Zoom == 0f ? pt : pt * QW_GameCamera.defaultZoom / cam.Zoom;
    }

    /// <summary>A new quad mesh spanning −1 to 1 on x and y.</summary>
    public static QW_QuadMesh CreateMesh() => new(
        [new Vector3(1, 1, 0), new Vector3(1, -1, 0), new Vector3(-1, 1, 0), new Vector3(-1, -1, 0)],
        [new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0, 0)],
        [0, 1, 2, 2, 1, 3],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);

    private static byte ParseHexByte(string hex, int at) =>
        byte.Parse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}

/// <summary>A small mesh: vertices, texture coordinates, triangle indices and normals.</summary>
public sealed record QW_QuadMesh(Vector3[] vertices, Vector2[] uv, int[] triangles, Vector3[] normals);
