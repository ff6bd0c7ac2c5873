using System.Globalization;
using System.Xml;
using Engine.IO;
using Engine.Mathematics;
using Quillwick.Utils;

namespace Quillwick.Data.Packs;

/// <summary>Raised when a pack XML document cannot be turned into pack records; the caller treats that pack as unreadable.</summary>
public sealed class PackXmlException : FormatException
{
    /// <summary>Creates the error with its reason.</summary>
    public PackXmlException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its reason and the parse error behind it.</summary>
    public PackXmlException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Creates the error with a generic reason.</summary>
    public PackXmlException()
        : base("unreadable pack XML")
    {
    }
}

/// <summary>The value rules of the pack XML: flags, invariant numbers, colours, and the checks on ids and image paths
/// that come from outside and later become file names; and the quiet file delete the pack managers share.</summary>
public static class PackXmlReader
{
    /// <summary>The longest pack id accepted.</summary>
    public const int MAX_PACK_ID_LENGTH = 64;

    /// <summary>The longest pack XML accepted, in characters (a real one is a few KB; a big pack of several hundred pages stays far below this).</summary>
    public const int MAX_PACK_XML_CHARS = 1024 * 1024;

    /// <summary>Parses a pack XML text: at most <see cref="MAX_PACK_XML_CHARS"/> characters, well-formed without a DTD, root
    /// "pack"; false with the reason otherwise.</summary>
    public static bool TryParsePackDocument(string? text, out XmlDocument? doc, out string error)
    {
        doc = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty pack XML";
            return false;
        }

        if (text.Length > MAX_PACK_XML_CHARS)
        {
            error = "pack XML of " + text.Length + " characters is over the cap of " + MAX_PACK_XML_CHARS;
            return false;
        }

        if (!Engine.Xml.SafeXml.TryParse(text, out XmlDocument? parsed, out error))
        {
            return false;
        }

        if (parsed!.DocumentElement?.Name != "pack")
        {
            error = "no \"pack\" root";
            return false;
        }

        doc = parsed;
        return true;
    }

    /// <summary>Reads a pack XML text the way the page lists do (<see cref="TryParsePackDocument"/>, then its colouring pages):
    /// the document and its contents, or false with the reason.</summary>
    public static bool TryReadPack(string? text, out XmlDocument? doc, out ColouringPackContents? contents, out string error)
    {
        contents = null;
        if (!TryParsePackDocument(text, out doc, out error))
        {
            return false;
        }

        try
        {
            contents = new ColouringPackContents(doc!);
            return true;
        }
        catch (PackXmlException e)
        {
            doc = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>True when the id is 1 to 64 ASCII letters, digits, "_" or "-": safe as a file and folder name on every platform.</summary>
    public static bool IsValidPackId(string? packId)
    {
        if (string.IsNullOrEmpty(packId) || packId.Length > MAX_PACK_ID_LENGTH)
        {
            return false;
        }

        foreach (char c in packId)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the image path is relative, without "..", root, drive or control characters, and stays under a folder.</summary>
    public static bool IsSafeImagePath(string? path) =>
        !string.IsNullOrEmpty(path) && SafePath.TryCombine("/assets-root", path, out _, out _);

    /// <summary>The flag rule: absent keeps the default; present, "no" and "false" (any letter case) give false, anything else true.</summary>
    public static bool Flag(XmlNode node, string name, bool defaultValue)
    {
        string? v = Attr(node, name);
        if (v is null)
        {
            return defaultValue;
        }

        string lower = v.ToLowerInvariant();
        return lower != "no" && lower != "false";
    }

    /// <summary>A whole-number attribute in invariant decimal, or the default when absent; a value that does not parse throws.</summary>
    public static int Int(XmlNode node, string name, int defaultValue)
    {
        string? v = Attr(node, name);
        if (v is null)
        {
            return defaultValue;
        }

        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            throw new PackXmlException("attribute " + name + " is not a whole number: \"" + v + "\"");
        }

        return n;
    }

    /// <summary>A decimal attribute with "." as the point, or the default when absent; a value that does not parse, or is not finite, throws.</summary>
    public static float Float(XmlNode node, string name, float defaultValue)
    {
        string? v = Attr(node, name);
        return v is null ? defaultValue : ParseFloat(v, "attribute " + name);
    }

    /// <summary>A decimal text with "." as the point; a text that does not parse, or is not finite, throws.</summary>
    public static float ParseFloat(string text, string what)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
        {
            throw new PackXmlException(what + " is not a decimal number: \"" + text + "\"");
        }

        return f;
    }

    /// <summary>The attribute's text, or null when the node has no such attribute.</summary>
    public static string? Attr(XmlNode node, string name) => node.Attributes?[name]?.Value;

    /// <summary>The inner text of the first node the path selects; a missing node throws.</summary>
    public static string RequiredText(XmlNode context, string path)
    {
        XmlNode? n = context.SelectSingleNode(path);
        return n is null ? throw new PackXmlException("missing " + path) : n.InnerText;
    }

    /// <summary>An opaque colour from a colour text; a text that is no colour throws.</summary>
    public static ColorF Colour(string text, string what)
    {
        try
        {
            return QW_Utils.HexToColour(text.Trim());
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            throw new PackXmlException(what + " is not a colour: \"" + text + "\"", e);
        }
    }

    /// <summary>The pack id of a pack element: present and passing <see cref="IsValidPackId"/>, else throws.</summary>
    public static string RequiredPackId(XmlNode pack)
    {
        string? id = Attr(pack, "id");
        if (id is null)
        {
            throw new PackXmlException("pack element has no id");
        }

        return IsValidPackId(id) ? id : throw new PackXmlException("pack id refused: \"" + id + "\"");
    }

    /// <summary>The thumbnail path of an image path: "c_" inserted after the last "/", or at the start when there is none.</summary>
    public static string ThumbnailPath(string imagePath)
    {
        ArgumentNullException.ThrowIfNull(imagePath);
        int slash = imagePath.LastIndexOf('/');
        return imagePath[..(slash + 1)] + "c_" + imagePath[(slash + 1)..];
    }

    /// <summary>Deletes the file when it exists; a disk error is logged, not thrown.</summary>
    public static void TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Diagnostics.Log.Warn("could not delete " + path + ": " + e.Message);
        }
    }
}
